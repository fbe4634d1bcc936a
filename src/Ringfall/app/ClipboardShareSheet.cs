using Ringfall.Engine;

namespace Ringfall;

/// <summary>The desktop's share sheet: the link and subject go to the clipboard and a short notice says so.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public const string CopiedNotice = "Link copied to the clipboard. Paste it anywhere to share Ringfall!";

    public void ShareUrl(string url, string subject)
    {
        Host host = Host.Current;
        if (host.App.Clipboard is IClipboard clipboard)
        {
            clipboard.SetText(subject + " " + url);
            DialogTips.Instance.ShowTips(CopiedNotice);
        }
        else
        {
            host.Log.Info($"Share \"{subject}\": {url}");
        }
    }
}
