using System.Diagnostics;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>Opens web and mail links in the desktop's handler through xdg-open, never through a shell.</summary>
internal sealed class XdgUrlOpener(Log log) : IUrlOpener
{
    private const string Command = "xdg-open";

    /// <summary>Whether xdg-open is on the PATH: without it a click would start nothing and show nothing.</summary>
    public bool CanOpen => FindOnPath(Command, Environment.GetEnvironmentVariable("PATH")) is not null;

    /// <summary>The full path of an executable file named <paramref name="name"/> in one of the folders of <paramref name="path"/>, or null.</summary>
    internal static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try
            {
                candidate = Path.Combine(dir, name);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            if ((File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
        }
        return null;
    }

    public void Open(string url)
    {
        ProcessStartInfo? psi = CreateStartInfo(url);
        if (psi is null)
        {
            log.Error($"Refused to open link '{url}': only http, https and mailto links are opened.");
            return;
        }
        try
        {
            Process? p = Process.Start(psi);
            if (p is null) return;
            p.EnableRaisingEvents = true;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) log.Warn($"xdg-open: {e.Data}"); };
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) log.Warn($"xdg-open exited with code {p.ExitCode} for '{url}'.");
                p.Dispose();
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open link '{url}': {e.Message}");
        }
    }

    /// <summary>The command for a link, or null when the link is not an absolute http(s) or mailto address.</summary>
    internal static ProcessStartInfo? CreateStartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return null;
        if (uri.Scheme is not ("http" or "https" or "mailto")) return null;
        string target = uri.AbsoluteUri;
        foreach (char c in target)
        {
            if (char.IsControl(c)) return null;
        }
        ProcessStartInfo psi = new(Command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(target);
        return psi;
    }
}
