using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;

namespace Sumora.Game.Menus;

/// <summary>
/// The music and effects volumes the player set in the settings, kept in the stored preferences as
/// whole percentages and handed to the engine's mix. The music and effects switches stay what they
/// were: a switched-off channel is silent whatever its volume.
/// </summary>
public static class SoundVolumes
{
    public const string MusicVolumeKey = "MUSIC_VOLUME";
    public const string EffectsVolumeKey = "EFFECTS_VOLUME";
    public const int Full = 100;

    /// <summary>The stored percentage, 0 to 100; full when nothing (or nothing sensible) is stored.</summary>
    public static int Stored(IPreferences prefs, SoundChannel channel)
    {
        var key = KeyOf(channel);
        return prefs.HasKey(key) ? Math.Clamp(prefs.GetInt(key, Full), 0, Full) : Full;
    }

    public static void ApplyStored(Engine e)
    {
        var mix = AudioMix.For(e);
        mix.Music = Stored(e.Preferences, SoundChannel.Music) / (float)Full;
        mix.Effects = Stored(e.Preferences, SoundChannel.Effects) / (float)Full;
    }

    /// <summary>Sets a channel's volume now and keeps it.</summary>
    public static void Set(Engine e, SoundChannel channel, int percent)
    {
        percent = Math.Clamp(percent, 0, Full);
        var mix = AudioMix.For(e);
        if (channel == SoundChannel.Music) mix.Music = percent / (float)Full;
        else mix.Effects = percent / (float)Full;
        e.Preferences.SetInt(KeyOf(channel), percent);
    }

    private static string KeyOf(SoundChannel channel) => channel == SoundChannel.Music ? MusicVolumeKey : EffectsVolumeKey;
}
