using System.Numerics;

namespace DidovavoZE.App;

/// <summary>One weather preset: how the screens light and tint the scene, and how strongly noise draws the swarms.
/// Colours are r, g, b, a in X, Y, Z, W.</summary>
public sealed class AtmosphereProfile
{
    private const int KindCount = 5;

    public AtmosphereProfile(
        AtmosphereKind kind,
        string displayName,
        string shortLabel,
        float lightIntensity,
        float soundAttractionMultiplier,
        Vector4 skyColor,
        Vector4 uiTint)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        ArgumentNullException.ThrowIfNull(shortLabel);
        Kind = kind;
        DisplayName = displayName;
        ShortLabel = shortLabel;
        LightIntensity = lightIntensity;
        SoundAttractionMultiplier = soundAttractionMultiplier;
        SkyColor = skyColor;
        UiTint = uiTint;
    }

    public AtmosphereKind Kind { get; }

    public string DisplayName { get; }

    public string ShortLabel { get; }

    public float LightIntensity { get; }

    /// <summary>The only value the rules read: it scales the attention handed to the swarm tick.</summary>
    public float SoundAttractionMultiplier { get; }

    public Vector4 SkyColor { get; }

    public Vector4 UiTint { get; }

    // The presets are immutable, so one instance per kind serves every frame without allocating.
    private static readonly AtmosphereProfile[] Presets =
    [
        ClearDuskValues(AtmosphereKind.ClearDusk),
        new(AtmosphereKind.SmokeDrift, "Smoke drift", "SMOKE", 0.62f, 0.82f,
            new Vector4(0.12f, 0.12f, 0.11f, 1f), new Vector4(0.8f, 0.78f, 0.62f, 1f)),
        new(AtmosphereKind.HeavyRain, "Heavy rain", "RAIN", 0.52f, 0.72f,
            new Vector4(0.06f, 0.09f, 0.11f, 1f), new Vector4(0.52f, 0.74f, 0.9f, 1f)),
        new(AtmosphereKind.Blackout, "Blackout", "DARK", 0.26f, 0.68f,
            new Vector4(0.01f, 0.012f, 0.018f, 1f), new Vector4(0.7f, 0.78f, 0.95f, 1f)),
        new(AtmosphereKind.AshFall, "Ash fall", "ASH", 0.42f, 0.88f,
            new Vector4(0.11f, 0.1f, 0.095f, 1f), new Vector4(0.82f, 0.7f, 0.64f, 1f)),
    ];

    /// <summary>The preset of a kind; a value outside the five reads as clear dusk but keeps the given kind.</summary>
    public static AtmosphereProfile ForKind(AtmosphereKind kind) =>
        (int)kind is >= 0 and < KindCount ? Presets[(int)kind] : ClearDuskValues(kind);

    /// <summary>The kind after this one, wrapping from ash fall back to clear dusk.</summary>
    public static AtmosphereKind Next(AtmosphereKind kind) => (AtmosphereKind)((((int)kind + 1) % KindCount + KindCount) % KindCount);

    private static AtmosphereProfile ClearDuskValues(AtmosphereKind kind) =>
        new(kind, "Clear dusk", "DUSK", 0.95f, 1f, new Vector4(0.035f, 0.044f, 0.052f, 1f), new Vector4(0.72f, 0.92f, 0.86f, 1f));
}
