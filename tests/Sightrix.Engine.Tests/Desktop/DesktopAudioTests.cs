/*
 * Checks desktop audio from both ends: a device that opens and drains the mixer, and a driver that
 * cannot be opened. Both tests open a real host through Desk and step it by hand. The second
 * changes SDL's driver hint and the log capture, which outlive the host, so it must put both back.
 */
using SDL;
using Sightrix.Engine;
using static SDL.SDL3;

namespace Sightrix.Engine.Tests.Desktop;

[Collection("Desktop")]
public sealed class DesktopAudioTests
{
    [Fact]
    public void The_audio_device_pulls_the_mixer_on_the_dummy_driver()
    {
        using var host = Desk.Open(audio: true);
        Assert.True(host.AudioOpen);
        Assert.Equal("dummy", host.AudioDriver);
        var mixer = host.World.RequireService<AudioMixer>();
        var clip = new AudioClip("blip", new float[2400], 48000); // 50 ms
        // The clip does not loop, so its voice ends by itself; a looping one would keep the wait
        // below running to its deadline.
        mixer.Play(clip, mixer.FindGroup("Weapon"), 1f, 1f, false, this);
        Assert.Equal(1, mixer.ActiveVoices);
        // The device drains it in a few of its periods; the deadline only stops a device that never pulls.
        var until = DateTime.UtcNow + Sightrix.Testing.HangGuard.Limit;
        while (mixer.ActiveVoices > 0 && DateTime.UtcNow < until) { host.Run(1); Thread.Sleep(5); }
        Assert.Equal(0, mixer.ActiveVoices);
        // The 2400 samples of the clip must have gone through the device, so a voice that was
        // merely dropped does not pass.
        Assert.True(host.AudioFramesRendered >= 2400);
    }

    [Fact]
    public void No_audio_device_is_one_log_line_and_the_game_goes_on()
    {
        var lines = new List<string>();
        var before = Log.Captured;
        Log.Captured = lines;
        // Override priority makes this value win over an audio driver set in the environment.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            using var host = Desk.Open(audio: true);
            Assert.False(host.AudioOpen);
            host.Run(3);
            Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) && l.Contains("silent"));
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when the hint is
            // reset.
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            Log.Captured = before;
        }
    }
}
