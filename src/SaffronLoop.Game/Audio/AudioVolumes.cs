using SaffronLoop.Engine;

namespace SaffronLoop.Game.Audio;

/// <summary>
/// The player's volume levels of the options screen, kept in the settings as whole percent (0 to 100, 100 when
/// absent). They scale what the mutes let through and never stand in for them: a muted game stays silent
/// whatever the levels, and unmuting gives the levels back.
/// </summary>
public static class AudioVolumes
{
    public const string MasterVolumeKey = "MasterVolumePercent";
    public const string MusicVolumeKey = "MusicVolumePercent";
    public const string EffectsVolumeKey = "EffectsVolumePercent";

    /// <summary>The listener volume while sound is not muted.</summary>
    public static float Master
    {
        get => Read(MasterVolumeKey);
        set => Write(MasterVolumeKey, value);
    }

    /// <summary>Scales the music's own volume.</summary>
    public static float Music
    {
        get => Read(MusicVolumeKey);
        set => Write(MusicVolumeKey, value);
    }

    /// <summary>The volume of the UI and game sounds.</summary>
    public static float Effects
    {
        get => Read(EffectsVolumeKey);
        set => Write(EffectsVolumeKey, value);
    }

    /// <summary>Sets the listener volume from the sound mute and the master level.</summary>
    public static void ApplyListener(bool muted) => AudioListener.Volume = muted ? 0f : Master;

    private static float Read(string key) => Math.Clamp(Settings.GetInt(key, 100), 0, 100) / 100f;

    private static void Write(string key, float value)
    {
        float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        Settings.SetInt(key, (int)MathF.Round(v * 100f));
    }
}
