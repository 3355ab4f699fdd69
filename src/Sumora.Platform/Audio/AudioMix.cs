namespace Sumora.Platform.Audio;

/// <summary>The two kinds of sound a player sets apart: the music and every other effect.</summary>
public enum SoundChannel
{
    Effects,
    Music,
}

/// <summary>
/// The engine's volume per channel, 0 to 1, by which every source of that channel is scaled; a
/// playing voice follows a change by the next frame.
/// </summary>
public sealed class AudioMix
{
    private float _music = 1f, _effects = 1f;

    /// <summary>Goes up at every change, so sources can tell that they are behind.</summary>
    public int Version { get; private set; }

    public float Music { get => _music; set => Set(ref _music, value); }
    public float Effects { get => _effects; set => Set(ref _effects, value); }

    public float For(SoundChannel channel) => channel == SoundChannel.Music ? _music : _effects;

    public static AudioMix For(Engine engine) => engine.Services.Get(_ => new AudioMix());

    private void Set(ref float field, float value)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (v == field) return;
        field = v;
        Version++;
    }
}
