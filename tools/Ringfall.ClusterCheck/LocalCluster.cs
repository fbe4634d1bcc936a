using System.Diagnostics;
using System.Globalization;

namespace Ringfall.ClusterCheck;

/// <summary>
/// A cluster that deploy/local-cluster started in a folder: its ports (from cluster.env) and its processes (from
/// the *.pids files). Kills a process as a crash would, and starts it again with its own command line, as its
/// supervisor would, keeping the pids files true for "down".
/// </summary>
public sealed class LocalCluster
{
    private LocalCluster(string dir, int basePort, string redisNodes, Uri front)
    {
        Dir = dir;
        BasePort = basePort;
        RedisNodes = redisNodes;
        Front = front;
    }

    public string Dir { get; }

    public int BasePort { get; }

    public string RedisNodes { get; }

    public Uri Front { get; }

    public Uri Server(int index) => new($"http://127.0.0.1:{BasePort + 10 + index}");

    public static LocalCluster Read(string dir)
    {
        var values = File.ReadAllLines(Path.Combine(dir, "cluster.env"))
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        return new LocalCluster(dir, int.Parse(values["BASE_PORT"], CultureInfo.InvariantCulture), values["REDIS_NODES"], new Uri(values["FRONT"]));
    }

    private string PidFile(string group) => Path.Combine(Dir, group + ".pids");

    public int Pid(string group, int index) => int.Parse(File.ReadAllLines(PidFile(group))[index], CultureInfo.InvariantCulture);

    /// <summary>SIGKILL: no clean-up of any kind, as a crash or a power cut of that node.</summary>
    public (string[] CommandLine, string WorkingDir) Kill(string group, int index)
    {
        var pid = Pid(group, index);
        var commandLine = File.ReadAllText($"/proc/{pid}/cmdline").TrimEnd('\0').Split('\0');
        var cwd = new DirectoryInfo($"/proc/{pid}/cwd").ResolveLinkTarget(false)?.FullName ?? Dir;
        using var process = Process.GetProcessById(pid);
        process.Kill();
        process.WaitForExit(5000);
        return (commandLine, cwd);
    }

    /// <summary>SIGTERM, and wait until the process has gone.</summary>
    public (string[] CommandLine, string WorkingDir) Stop(string group, int index)
    {
        var pid = Pid(group, index);
        var commandLine = File.ReadAllText($"/proc/{pid}/cmdline").TrimEnd('\0').Split('\0');
        var cwd = new DirectoryInfo($"/proc/{pid}/cwd").ResolveLinkTarget(false)?.FullName ?? Dir;
        using (var kill = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        using var process = Process.GetProcessById(pid);
        process.WaitForExit(20_000);
        return (commandLine, cwd);
    }

    /// <summary>Starts a stopped process again, in its own session, its output added to its log.</summary>
    public void Restart(string group, int index, (string[] CommandLine, string WorkingDir) how, string log)
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, WorkingDirectory = how.WorkingDir };
        info.ArgumentList.Add("sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec \"$0\" \"$@\" >>\"$RINGFALL_CHECK_LOG\" 2>&1 </dev/null");
        foreach (var arg in how.CommandLine)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["RINGFALL_CHECK_LOG"] = Path.Combine(Dir, log);
        using var process = Process.Start(info)!;
        var lines = File.ReadAllLines(PidFile(group));
        lines[index] = process.Id.ToString(CultureInfo.InvariantCulture);
        File.WriteAllLines(PidFile(group), lines);
    }
}
