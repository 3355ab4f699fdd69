namespace Sumora.Platform.Audio;

/// <summary>A mono clip of 32-bit float samples in [-1, 1].</summary>
public sealed class AudioClip(string name, int sampleRate, float[] samples)
{
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public float[] Samples { get; } = samples;
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Backend-owned data (an uploaded sound), released with the backend.</summary>
    internal object? BackendData;
}
