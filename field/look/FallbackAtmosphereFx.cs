/*
 * Shows the weather around the fallback view with a single particle emitter that is restyled for
 * each atmosphere kind. Apply is the way in: it builds the emitter through EnsureParticles if
 * needed, returns when the kind is unchanged, and otherwise sets render mode, texture and the
 * values passed to Style. The component owns the material and texture it creates and releases them
 * when it is destroyed.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>The weather particles in front of the fallback camera: dust, smoke, rain, blackout motes or ash by the
/// atmosphere kind. The particle system is made on first use and restyled only when the kind changes.</summary>
public sealed class FallbackAtmosphereFx : Component
{
    public const string ShaderPath = "Shaders/FieldAtmosphere";
    public const string MaterialName = "DidovavoZE Atmosphere Particles";
    /// <summary>
    /// Leaves room for each style, whose steady count is rate times lifetime: rain needs 72 x 1.25
    /// = 90, ash 81, smoke 55. A denser style must stay under this cap or emission will be cut
    /// short.
    /// </summary>
    public const int MaximumParticles = 128;

    public static readonly Vector3 LocalPosition = new(0f, 3f, 11f);
    public static readonly Vector3 EmitterBox = new(14f, 4f, 14f);

    private ParticleEmitter? particles;
    private Material? particleMaterial;
    private Texture2D? particleTexture;
    /// <summary>
    /// Starts at -1 so that the first Apply also styles the emitter for a kind whose value is 0.
    /// </summary>
    private int appliedKind = -1;

    /// <summary>The particle system, null until the first <see cref="Apply"/>.</summary>
    public ParticleEmitter? Particles => particles;

    public int AppliedKind => appliedKind;

    public void Apply(AtmosphereKind kind)
    {
        // Runs before the comparison, so the emitter exists after any call to Apply.
        ParticleEmitter emitter = EnsureParticles();
        if ((int)kind == appliedKind)
        {
            return;
        }

        appliedKind = (int)kind;
        // The start speed is 0, so this velocity is what moves the particles; without it they
        // would hang where they appear.
        emitter.VelocityOverLifetimeEnabled = true;
        bool rain = kind == AtmosphereKind.HeavyRain;
        // Both scales are written for each kind, so changing from rain to dust leaves no
        // stretching behind.
        emitter.RenderMode = rain ? ParticleRenderMode.Stretched : ParticleRenderMode.Billboard;
        emitter.VelocityScale = rain ? 0.07f : 0f;
        emitter.LengthScale = rain ? 2.5f : 1f;

        // Smoke drifts as soft puffs, not as flat squares; specks of dust, ash and rain keep their crisp edges.
        if (particleMaterial is not null)
        {
            particleMaterial.MainTexture = kind == AtmosphereKind.SmokeDrift ? particleTexture : null;
        }
        switch (kind)
        {
            case AtmosphereKind.SmokeDrift:
                Style(emitter, 5.5f, 0.45f, 1.1f, new Color(0.54f, 0.57f, 0.53f, 0.07f), 10f, new Vector3(0.45f, 0.08f, -0.18f));
                break;
            case AtmosphereKind.HeavyRain:
                // The fastest and densest style: at -9 over 1.25 s a drop falls 11.25 units before
                // it ends.
                Style(emitter, 1.25f, 0.035f, 0.035f, new Color(0.58f, 0.74f, 0.82f, 0.36f), 72f, new Vector3(0.4f, -9f, -0.6f));
                break;
            case AtmosphereKind.Blackout:
                Style(emitter, 3.5f, 0.04f, 0.04f, new Color(0.55f, 0.62f, 0.58f, 0.25f), 4f, new Vector3(0.08f, -0.18f, 0f));
                break;
            case AtmosphereKind.AshFall:
                Style(emitter, 4.5f, 0.055f, 0.055f, new Color(0.76f, 0.69f, 0.64f, 0.44f), 18f, new Vector3(0.15f, -0.75f, -0.12f));
                break;
            default:
                // Kinds without a case of their own get this sparse, slow dust, about 21 particles
                // at a time.
                Style(emitter, 3f, 0.028f, 0.028f, new Color(0.72f, 0.66f, 0.5f, 0.22f), 7f, new Vector3(0.12f, -0.05f, -0.08f));
                break;
        }
    }

    protected override void OnDestroyed()
    {
        Release(particleMaterial);
        Release(particleTexture);
        particleMaterial = null;
        particleTexture = null;
    }

    private void Release(EngineObject? owned)
    {
        if (owned is null)
        {
            return;
        }

        // Deferred destruction is for play; outside it the object is removed at once.
        if (Runtime.IsPlaying)
        {
            Runtime.Scene.Destroy(owned);
        }
        else
        {
            Runtime.Scene.DestroyImmediate(owned);
        }
    }

    private ParticleEmitter EnsureParticles()
    {
        if (particles is not null)
        {
            return particles;
        }

        Transform.LocalPosition = LocalPosition;
        particles = SceneObject.AddComponent<ParticleEmitter>();
        particles.Loop = true;
        particles.PlayOnAwake = true;
        particles.SimulateInLocalSpace = true;
        particles.MaxParticles = MaximumParticles;
        particles.StartSpeed = 0f;
        particles.StartRotationMin = 0f;
        particles.StartRotationMax = MathF.PI * 2f;
        particles.ColorOverLifetimeEnabled = true;
        // The second list pairs alpha with time: fade in over the first 15 percent of life, ease
        // to 0.7, then fade to nothing, so particles neither pop in nor vanish abruptly. White
        // keys leave the style's colour alone.
        particles.ColorOverLifetime.SetKeys(
            [(Color.White, 0f), (Color.White, 1f)],
            [(0f, 0f), (1f, 0.15f), (0.7f, 0.7f), (0f, 1f)]);
        particles.ShapeBoxScale = EmitterBox;
        particles.CastShadows = false;
        particles.ReceiveShadows = false;

        // If neither shader is found, the emitter still plays but gets no material, which is why
        // Apply tests the material before setting its texture.
        Shader? shader = Runtime.Assets.Load<Shader>(ShaderPath) ?? Shader.Find(Shader.SpritesDefaultName);
        if (shader is not null)
        {
            particleMaterial = new Material(shader) { Name = MaterialName };
            // The two possible shaders may expose different properties, so each value is set only
            // where it exists.
            SetWhereDefined(particleMaterial, "_Mode", 2f);
            SetWhereDefined(particleMaterial, "_ZWrite", 0f);
            SetWhereDefined(particleMaterial, "_SrcBlend", 5f);
            SetWhereDefined(particleMaterial, "_DstBlend", 10f);
            particleMaterial.EnableKeyword("_ALPHABLEND_ON");
            particleMaterial.RenderQueue = Material.TransparentQueue;
            particleTexture = SmokePuffTexture.Create();
            particles.Material = particleMaterial;
        }

        particles.Play();
        return particles;
    }

    /// <summary>
    /// Sets the same values for each kind, so nothing of the previous style survives a change.
    /// </summary>
    private static void Style(ParticleEmitter emitter, float lifetime, float sizeMin, float sizeMax, Color color, float rate, Vector3 velocity)
    {
        emitter.StartLifetime = lifetime;
        emitter.StartSizeMin = sizeMin;
        emitter.StartSizeMax = sizeMax;
        emitter.StartColor = color;
        emitter.EmissionRate = rate;
        emitter.VelocityOverLifetime = velocity;
    }

    private static void SetWhereDefined(Material material, string name, float value)
    {
        if (material.HasProperty(name))
        {
            material.SetFloat(name, value);
        }
    }
}
