namespace Engine.Audio;

/// <summary>Which volume a sound follows: the effects' or the music's.</summary>
public enum SoundKind
{
    Effect,
    Music,
}

/// <summary>A sound ready to play: mono samples between -1 and 1 at a sample rate, and the volume it follows.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate, SoundKind kind = SoundKind.Effect)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Kind = kind;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public SoundKind Kind { get; }

    public double Seconds => (double)Samples.Length / SampleRate;
}
