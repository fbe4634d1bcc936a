using Ringfall.Engine;

namespace Velmora;

/// <summary>Small operations shared by the game.</summary>
public static partial class Utilities
{
    /// <summary>A weighted coin: true when the weight is at least a draw from 0 to 99.</summary>
    public static bool GetRandomByWeigth(int weigthToTrue)
    {
        int n = Rng.Range(0, 100);
        return weigthToTrue >= n;
    }
}
