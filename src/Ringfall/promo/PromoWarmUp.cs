using System.Reflection;
using System.Runtime.CompilerServices;

using Ringfall;
using Ringfall.Engine;

using Velmora.Net;

namespace Velmora.OwnAd;

/// <summary>
/// Compiles the promotion's main-thread code and readies the JSON reader of the list on a worker thread when
/// the overlay starts, so the first reply and the first GIF do not spend frame time in the just-in-time compiler.
/// </summary>
internal static class PromoWarmUp
{
    private static readonly Type[] Types =
    [
        typeof(OwnAdShow), typeof(ItemForOwnAd), typeof(OwnAdNetCfg), typeof(OwnAdLocaData), typeof(GIFPlay),
        typeof(BestGifCache), typeof(GifFrameSet), typeof(PromoClock), typeof(Loom), typeof(WebRequestDownloadItem),
        typeof(DownloadItem), typeof(FileTool), typeof(FileManager), typeof(JsonFileManager), typeof(Extensions_String),
        // What the first reply and GIF run through in the engine.
        typeof(GameObject), typeof(Transform), typeof(Lifecycle), typeof(RoutineScheduler), typeof(Log), typeof(Text),
        typeof(Image), typeof(RectTransform), typeof(Texture2D), typeof(WebRequest), typeof(WaitForSeconds),
    ];

    public static void Run()
    {
        // The list reader builds its type metadata once: first, as the reply may come soon.
        _ = JsonFileManager.FromJson<List<OwnAdCfg?>>("[{\"appName\":\"\"}]");
        _ = JsonFileManager.ToJson(new List<OwnAdCfg?>());
        _ = "".GetRichStr(StrOperatType.Orange);
        try
        {
            // The first exception of a run is slow to throw; the installed-app check throws on the desktop.
            throw new PlatformNotSupportedException("warm-up");
        }
        catch (PlatformNotSupportedException)
        {
        }
        foreach (Type t in Types)
        {
            foreach (Type nested in t.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public).Prepend(t))
            {
                if (nested.ContainsGenericParameters) continue;
                foreach (MethodInfo m in nested.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException)
                    {
                        // Nothing to compile ahead for this one; it is compiled on first call as usual.
                    }
                }
            }
        }
    }
}
