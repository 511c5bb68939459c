using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

// The two stored volumes: read once at creation, saved half a second after the last change.
public sealed partial class AudioCuePlayer
{
    private const float SettingsSaveDelaySeconds = 0.5f;

    private bool settingsDirty;
    private double saveSettingsAt;

    /// <summary>True while a volume change waits to be saved.</summary>
    public bool HasUnsavedSettings => settingsDirty;

    /// <summary>The effects slider: a non-finite value keeps the current volume, others are clamped to 0..1.</summary>
    public void SetSfxVolume(float volume)
    {
        SfxVolume = AudioMixMath.ValidVolume(volume, SfxVolume);
        QueueSettingsSave();
        ApplySfxMix();
    }

    /// <summary>The ambience slider; at 0 the beds and the threat loop stop at once.</summary>
    public void SetAmbienceVolume(float volume)
    {
        AmbienceVolume = AudioMixMath.ValidVolume(volume, AmbienceVolume);
        if (AmbienceVolume <= 0f)
        {
            foreach (var source in ambience)
            {
                source?.Stop();
                source?.Volume = 0f;
            }
        }

        QueueSettingsSave();
        ApplySfxMix();
    }

    /// <summary>Saves both volumes 0.5 s from now; a later change pushes the save back, so a slider drag saves once.</summary>
    public void QueueSettingsSave()
    {
        settingsDirty = true;
        saveSettingsAt = Now + SettingsSaveDelaySeconds;
    }

    private void LoadSettings()
    {
        IPreferenceStore preferences = Runtime.Preferences;
        SfxVolume = AudioMixMath.ValidVolume(preferences.GetFloat(SfxPreference, DefaultSfxVolume), DefaultSfxVolume);
        AmbienceVolume = AudioMixMath.ValidVolume(preferences.GetFloat(AmbiencePreference, DefaultAmbienceVolume), DefaultAmbienceVolume);
    }

    private void SaveSettings()
    {
        if (!settingsDirty)
        {
            return;
        }

        // The mark clears even when the flush fails: the values stay pending in the store and go out with its next flush.
        settingsDirty = false;
        IPreferenceStore preferences = Runtime.Preferences;
        try
        {
            preferences.SetFloat(SfxPreference, SfxVolume);
            preferences.SetFloat(AmbiencePreference, AmbienceVolume);
            preferences.Flush();
        }
        catch (Exception exception)
        {
            Runtime.Log.Warning(EngineLog.Prefix + "audio settings could not be saved: " + exception.Message);
        }
    }
}
