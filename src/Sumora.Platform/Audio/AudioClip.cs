namespace Sumora.Platform.Audio;

/// <summary>A mono clip of 32-bit float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _make;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Count = samples.Length;
    }

    private AudioClip(string name, int sampleRate, int count, Func<float[]> make)
    {
        Name = name;
        SampleRate = sampleRate;
        Count = count;
        _make = make;
    }

    /// <summary>
    /// A clip whose samples are made the first time they are asked for: without a sound device
    /// nothing asks, and a long clip (the music) then costs no memory.
    /// </summary>
    public static AudioClip Generated(string name, int sampleRate, int count, Func<float[]> make) =>
        new(name, sampleRate, count, make);

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>How many samples the clip has, known without making them.</summary>
    public int Count { get; }

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsMade => _samples != null;

    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            var made = _make!();
            if (made.Length != Count) throw new InvalidOperationException($"The clip '{Name}' was made with {made.Length} samples, not the {Count} it was declared with.");
            _samples = made;
            _make = null;
            return made;
        }
    }

    public float Length => Count / (float)SampleRate;
}
