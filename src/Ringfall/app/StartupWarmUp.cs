using System.Security.Cryptography;
using System.Text.Json;

using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// Start-up work that needs no host, begun on a worker as the process starts, so it runs while the window opens
/// and the fonts are made: the shipped level databases are read (and handed to the first load of each), and the
/// JSON readers of the records read before the first frame build their type metadata, which is the costly part
/// of a first read. Nothing here changes what is read or how; a load that comes first simply waits or reads
/// for itself.
/// </summary>
public static class StartupWarmUp
{
    private static int _started;

    /// <summary>Starts the work once per process; <paramref name="resourceRoot"/> is the shipped resources' folder.</summary>
    public static void Begin(string? resourceRoot = null)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        string root = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        List<Action> reads = new(2);
        foreach (string path in (ReadOnlySpan<string>)["Levels/MainLevels", "Levels/ClipLevels"])
        {
            if (ResourceStore.FindFile(root, path) is string file && LevelPrefetch.Plan(file) is Action read) reads.Add(read);
        }
        Thread worker = new(() => Run(reads)) { IsBackground = true, Name = "Start-up warm-up" };
        worker.Start();
    }

    private static void Run(List<Action> reads)
    {
        foreach (Action read in reads) read();
        try
        {
            // Type metadata of the records read before the first frame, in the options that read them.
            _ = GameServicesAccount.Json.GetTypeInfo(typeof(GameServicesAccount));
            _ = JsonSerializer.Deserialize<GameServicesAccount>("{\"leaderboards\":[{}],\"achievements\":[{}]}", GameServicesAccount.Json);
            GameServicesStore.WarmUpJson();
            _ = SerializationHelper.FromJson<List<ModelCfg>>("[{}]");
            _ = SerializationHelper.FromJson<UserModelData>("{}");
            _ = SerializationHelper.FromJson<UserInfo>("{}");
            _ = SerializationHelper.ToJson(new UserInfo());
            // The first DES cipher of a process loads the crypto library.
            using DES des = DES.Create();
            using ICryptoTransform enc = des.CreateEncryptor(new byte[8], new byte[8]);
        }
        catch (Exception)
        {
            // Only a warm-up: the real reads report their own problems.
        }
    }
}
