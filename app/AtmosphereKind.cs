namespace DidovavoZE.App;

/// <summary>The five weather presets, in the order the weather cycles through them.</summary>
public enum AtmosphereKind
{
    ClearDusk = 0,
    SmokeDrift = 1,
    HeavyRain = 2,
    Blackout = 3,
    AshFall = 4,
}
