using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// The player's three field-control settings in the stored preferences: left-handed layout, fire by touch, and the
/// control scale. Readers read the store on every access; every change is flushed at once and announced through
/// <see cref="Changed"/>. The start-up installs the runtime's store; until then a store for this run alone keeps
/// the settings. Main thread only.
/// </summary>
public static class FieldControlPreferences
{
    public const string Prefix = "DidovavoZE.Controls.";
    public const string LeftHandedKey = Prefix + "LeftHanded";
    public const string TouchFireKey = Prefix + "TouchFire";
    public const string ScaleKey = Prefix + "Scale";
    public const float DefaultControlScale = 1f;
    public const float MinimumControlScale = 0.85f;
    public const float MaximumControlScale = 1.15f;

    private static readonly InMemoryPreferenceStore SessionStore = new();

    /// <summary>Raised after every change has been written.</summary>
    public static event Action? Changed;

    /// <summary>Where the settings live; null means a store for this run only.</summary>
    public static IPreferenceStore? Preferences { get; set; }

    /// <summary>True only when the stored value is exactly 1 (default 0).</summary>
    public static bool LeftHanded => Store.GetInt(LeftHandedKey, 0) == 1;

    /// <summary>True only when the stored value is exactly 1 (default 1).</summary>
    public static bool TouchFireEnabled => Store.GetInt(TouchFireKey, 1) == 1;

    /// <summary>The stored scale clamped to 0.85..1.15; a stored value that is not a finite number reads as 1.</summary>
    public static float ControlScale => SanitizeScale(Store.GetFloat(ScaleKey, DefaultControlScale));

    private static IPreferenceStore Store => Preferences ?? SessionStore;

    public static void SetLeftHanded(bool value)
    {
        Store.SetInt(LeftHandedKey, value ? 1 : 0);
        Save();
    }

    public static void SetTouchFireEnabled(bool value)
    {
        Store.SetInt(TouchFireKey, value ? 1 : 0);
        Save();
    }

    /// <summary>Stores the scale clamped to 0.85..1.15, or 1 when it is not a finite number.</summary>
    public static void SetControlScale(float value)
    {
        Store.SetFloat(ScaleKey, SanitizeScale(value));
        Save();
    }

    /// <summary>Deletes the three settings, so the defaults apply again.</summary>
    public static void Reset()
    {
        Store.DeleteKey(LeftHandedKey);
        Store.DeleteKey(TouchFireKey);
        Store.DeleteKey(ScaleKey);
        Save();
    }

    /// <summary>
    /// Flushes the store and raises <see cref="Changed"/>. A failed flush still raises it (the value read back has
    /// changed and the screens should show it) and then throws, keeping the change pending for the next flush.
    /// </summary>
    public static void Save()
    {
        try
        {
            Store.Flush();
        }
        finally
        {
            Changed?.Invoke();
        }
    }

    private static float SanitizeScale(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, MinimumControlScale, MaximumControlScale) : DefaultControlScale;
}
