/*
 * Checks against the real libasound that a failed open is counted by AlsaQuiet once Install has
 * succeeded; where Install answers false the test ends early and passes.
 */
using System.Runtime.InteropServices;

using Ringfall.Desktop.Audio;

namespace Ringfall.Desktop.Tests;

public class AlsaQuietTests
{
    [DllImport("libasound.so.2", EntryPoint = "snd_pcm_open")]
    private static extern int PcmOpen(out nint pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);

    [Fact]
    public void The_sound_librarys_own_messages_reach_the_quiet_handler_instead_of_the_terminal()
    {
        // Machines without libasound have nothing to keep quiet.
        if (!AlsaQuiet.Install()) return;
        int before = AlsaQuiet.Silenced;

        // No device has this name, so the open fails and makes the library report an error.
        int result = PcmOpen(out _, "ringfall-no-such-device", 0, 0);

        Assert.True(result < 0);
        Assert.True(AlsaQuiet.Silenced > before);
        Assert.True(AlsaQuiet.Install());
    }
}
