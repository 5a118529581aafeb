using Engine;
using Engine.Audio;

/// <summary>
/// The player's sound choices, kept in the preference store with the progress and put into the runtime's audio
/// at once: the effects' and music's volumes (0 to 1) and mute.
/// </summary>
public static class PlayerSoundSettings
{
    public const string EFFECTS_VOLUME_KEY = "effects_volume";
    public const string MUSIC_VOLUME_KEY = "music_volume";
    public const string MUTED_KEY = "sound_muted";

    public const float DefaultEffectsVolume = 0.8f;
    public const float DefaultMusicVolume = 0.4f;

    public static float EffectsVolume => Volume(EFFECTS_VOLUME_KEY, DefaultEffectsVolume);

    public static float MusicVolume => Volume(MUSIC_VOLUME_KEY, DefaultMusicVolume);

    public static bool Muted => PlayerPrefs.GetInt(MUTED_KEY, 0) == 1;

    /// <summary>Puts the stored choices into <paramref name="audio"/>.</summary>
    public static void Apply(AudioSystem audio)
    {
        audio.EffectsVolume = EffectsVolume;
        audio.MusicVolume = MusicVolume;
        audio.Muted = Muted;
    }

    public static void SetEffectsVolume(float value) => Store(EFFECTS_VOLUME_KEY, value);

    public static void SetMusicVolume(float value) => Store(MUSIC_VOLUME_KEY, value);

    public static void SetMuted(bool muted)
    {
        PlayerPrefs.SetInt(MUTED_KEY, muted ? 1 : 0);
        PlayerPrefs.Save();
        if (Runtime.Current is { } runtime)
        {
            Apply(runtime.Audio);
        }
    }

    private static void Store(string key, float value)
    {
        PlayerPrefs.SetFloat(key, Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
        PlayerPrefs.Save();
        if (Runtime.Current is { } runtime)
        {
            Apply(runtime.Audio);
        }
    }

    /// <summary>A stored volume, or the default when it is missing or out of range.</summary>
    private static float Volume(string key, float fallback)
    {
        float value = PlayerPrefs.GetFloat(key, fallback);
        return float.IsFinite(value) && value is >= 0f and <= 1f ? value : fallback;
    }
}
