using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Sightrix.Engine;

/// <summary>
/// The sound card end of the mixer: an SDL audio stream on the default playback device whose callback asks the
/// mixer for as many stereo float frames as the device wants. The mixer locks its voices, so the callback may
/// run on SDL's audio thread. No device: one log line and silence.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IDisposable
{
    private SDL_AudioStream* stream;
    private GCHandle self;
    private volatile AudioMixer? mixer;
    private float[] buffer = new float[4096];
    private int sampleRate;

    public bool IsOpen => stream != null;
    public string? Driver { get; private set; }
    public long FramesRendered;

    public static SdlAudioOutput? Open(AudioMixer mixer)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warn($"no audio device ({SDL_GetError()}); the game runs silent");
            return null;
        }
        var o = new SdlAudioOutput { mixer = mixer, sampleRate = mixer.SampleRate };
        o.self = GCHandle.Alloc(o);
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = mixer.SampleRate };
        o.stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Pull, GCHandle.ToIntPtr(o.self));
        if (o.stream == null)
        {
            Log.Warn($"cannot open the audio device ({SDL_GetError()}); the game runs silent");
            o.self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        o.Driver = SDL_GetCurrentAudioDriver();
        SDL_ResumeAudioStreamDevice(o.stream);
        return o;
    }

    /// <summary>Follows the world's mixer when the game replaces it; a new sample rate changes the stream's input format.</summary>
    public void Use(AudioMixer m)
    {
        if (ReferenceEquals(m, mixer)) return;
        if (m.SampleRate != sampleRate && stream != null)
        {
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = m.SampleRate };
            SDL_SetAudioStreamFormat(stream, &spec, null);
            sampleRate = m.SampleRate;
        }
        mixer = m;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(IntPtr user, SDL_AudioStream* s, int additional, int total)
    {
        if (additional <= 0) return;
        if (GCHandle.FromIntPtr(user).Target is not SdlAudioOutput o) return;
        o.Fill(s, additional);
    }

    private void Fill(SDL_AudioStream* s, int bytes)
    {
        int floats = bytes / sizeof(float);
        floats -= floats & 1;
        if (floats <= 0) return;
        if (buffer.Length < floats) buffer = new float[floats];
        var span = buffer.AsSpan(0, floats);
        try { mixer?.Render(span); }
        catch (Exception) { span.Clear(); } // a fault in mixing must never take down the audio thread
        FramesRendered += floats / 2;
        fixed (float* p = buffer) SDL_PutAudioStreamData(s, (IntPtr)p, floats * sizeof(float));
    }

    public void Dispose()
    {
        if (stream == null) return;
        SDL_DestroyAudioStream(stream);
        stream = null;
        self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
