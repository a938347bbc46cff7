/*
 * Pairs a sound's samples with their rate, which the constructor checks; the array is kept, not
 * copied.
 */
namespace Sightrix.Engine;

/// <summary>A sound as mono PCM samples in [-1, 1], usually synthesised in code.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds: 24000 samples at 48000 give 0.5. The constructor's range rules out a zero
    /// divisor.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }
}
