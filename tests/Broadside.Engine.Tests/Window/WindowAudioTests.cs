using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>
/// The window's sound: with a device (a sound server), raylib's backend plays the table; without one
/// (CI, a machine without sound), every sound call is a no-op and nothing fails.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class WindowAudioTests
{
    private static readonly SoundEntry[] s_Table =
    {
        new() { Name = "boom", Length = 0.3f, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Decay = 0.2f } } },
        new() { Name = "sea", Loop = true, Length = 1f, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Filter = FilterKind.LowPass, Cutoff = 400 } } },
    };

    [WindowFact]
    public void The_window_plays_through_the_device_or_says_once_that_there_is_none() => WindowThread.Run(() =>
    {
        using (var host = new WindowHost(new WindowOptions { ConsoleLog = false }))
        {
            // Attached after the host started (a new host starts the log afresh).
            using var log = new LogCapture();
            Audio.Define(s_Table.Select(s => s with { }).ToArray());
            Audio.PlayLoop("sea");
            Audio.PlayMusic("sea");
            for (var i = 0; i < 30; i++)
            {
                Audio.Play("boom", 0.5f, 1.2f);
                host.RunOneFrame(1 / 60.0);
            }
            if (host.HasAudio) Assert.IsType<RaylibAudioBackend>(Audio.Backend);
            else Assert.IsType<NullAudioBackend>(Audio.Backend);
            Assert.Empty(log.Errors);
        }
        // Closed: faded out (with a device) and back to silence.
        Assert.IsType<NullAudioBackend>(Audio.Backend);
    });
}
