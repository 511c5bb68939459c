using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// The attack pose of a first-person weapon at a normalised progress: an offset of the weapon's root in
/// metres, Euler angles in degrees and a mechanism value 0..1 that drives its moving parts. All zero at rest.
/// </summary>
public readonly record struct FieldWeaponAttackPose(Vector3 Offset, Vector3 Euler, float Mechanism)
{
    /// <summary>
    /// The pose of a weapon id at a progress: firearms kick (peak at 13 %), the spear and the bare hand thrust
    /// (peak at 34 %), the knife, club and hatchet wind up and swing (peaks at 15 % and 45.6 %). Any id is
    /// accepted; one not named uses the firearm kick with factor 1. Exactly at rest at progress 0 and 1.
    /// </summary>
    public static FieldWeaponAttackPose Evaluate(string? id, float progress)
    {
        float p = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        if (p <= 0f || p >= 1f)
        {
            return default;
        }

        switch (id)
        {
            case "spear":
            {
                float a = Pulse(p, 0.34f);
                return new FieldWeaponAttackPose(new Vector3(-0.06f * a, 0.024f * a, 0.29f * a), new Vector3(-3f * a, -4f * a, 0f), a);
            }

            case "unarmed":
            {
                float a = Pulse(p, 0.34f);
                return new FieldWeaponAttackPose(new Vector3(-0.016f * a, 0.015f * a, 0.055f * a), Vector3.Zero, a);
            }

            case "field-knife" or "wooden-club" or "hatchet":
            {
                float w = p < 0.3f ? MathF.Sin(MathF.PI * p / 0.3f) : 0f;
                float s = p < 0.2f ? 0f : Pulse((p - 0.2f) / 0.8f, 0.32f);
                float k = id switch
                {
                    "field-knife" => 0.7f,
                    "hatchet" => 1.05f,
                    _ => 1f,
                };
                return new FieldWeaponAttackPose(
                    new Vector3((0.025f * w) - (0.17f * s), (0.035f * w) - (0.05f * s), 0.055f * s),
                    new Vector3(k * ((52f * s) - (14f * w)), k * ((12f * w) - (34f * s)), k * ((15f * w) - (43f * s))),
                    s);
            }

            default:
            {
                float a = Pulse(p, 0.13f);
                float k = id switch
                {
                    "shotgun" => 1.35f,
                    "revolver" => 1.1f,
                    "carbine" => 0.6f,
                    _ => 1f,
                };
                return new FieldWeaponAttackPose(new Vector3(0f, 0.004f * a * k, -0.04f * a * k), new Vector3(-8f * a * k, 1.5f * a * k, 0f), a);
            }
        }
    }

    /// <summary>A smooth rise to 1 at <paramref name="peak"/> and a smooth fall back to 0 at 1.</summary>
    public static float Pulse(float p, float peak) =>
        p <= peak ? SidearmMotion.Smooth(p / peak) : 1f - SidearmMotion.Smooth((p - peak) / (1f - peak));
}
