using Ringfall.Engine;

namespace Ringfall;

/// <summary>A weighted coin on a generator seeded from the millisecond tick count.</summary>
public static class UtilsMethod
{
    /// <summary>True with chance weightWithTrue in 99; calls within one millisecond agree.</summary>
    public static bool GetRandomBoolWitWeigth(int weightWithTrue)
    {
        Random random = new(Host.Current.TickCount);
        int n = random.Next(1, 100);
        return weightWithTrue >= n;
    }
}
