/*
 * Checks the weather particles shown with the fallback camera: the settings for each weather, the
 * one-time set-up of the particle system and the soft picture used for smoke. Apply drives it all:
 * the first call creates the emitter, a call with a new weather rewrites its settings, and a
 * repeat of the current weather leaves it alone. The emitter, its material and the smoke picture
 * are kept from one weather to the next, so the tests compare instances as well as values. A
 * headless host supplies the scene, and no display or saved game is involved.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class FallbackAtmosphereFxTests
{
    /// <summary>
    /// Smoke is the one row with a range of sizes and an upward drift. The value 9 names no listed
    /// weather and must give the same settings as ClearDusk, so an unknown kind still shows
    /// something.
    /// </summary>
    [Theory]
    [InlineData(AtmosphereKind.ClearDusk, 3f, 0.028f, 0.028f, 7f, -0.05f, false)]
    [InlineData(AtmosphereKind.SmokeDrift, 5.5f, 0.45f, 1.1f, 10f, 0.08f, false)]
    [InlineData(AtmosphereKind.HeavyRain, 1.25f, 0.035f, 0.035f, 72f, -9f, true)]
    [InlineData(AtmosphereKind.Blackout, 3.5f, 0.04f, 0.04f, 4f, -0.18f, false)]
    [InlineData(AtmosphereKind.AshFall, 4.5f, 0.055f, 0.055f, 18f, -0.75f, false)]
    [InlineData((AtmosphereKind)9, 3f, 0.028f, 0.028f, 7f, -0.05f, false)]
    public void Each_weather_has_its_particles_and_only_rain_is_stretched(AtmosphereKind kind, float lifetime, float sizeMin, float sizeMax, float rate, float fall, bool stretched)
    {
        FallbackAtmosphereFx fx = Build();
        fx.Apply(kind);
        ParticleEmitter particles = fx.Particles!;

        Assert.Equal(lifetime, particles.StartLifetime);
        Assert.Equal((sizeMin, sizeMax), (particles.StartSizeMin, particles.StartSizeMax));
        Assert.Equal(rate, particles.EmissionRate);
        Assert.Equal(fall, particles.VelocityOverLifetime.Y);
        Assert.True(particles.VelocityOverLifetimeEnabled);
        Assert.Equal(stretched ? ParticleRenderMode.Stretched : ParticleRenderMode.Billboard, particles.RenderMode);
        Assert.Equal(stretched ? (0.07f, 2.5f) : (0f, 1f), (particles.VelocityScale, particles.LengthScale));
    }

    [Fact]
    public void The_system_is_made_once_in_front_of_the_rig_and_the_same_weather_twice_changes_nothing()
    {
        FallbackAtmosphereFx fx = Build();
        Assert.Null(fx.Particles);
        fx.Apply(AtmosphereKind.AshFall);
        ParticleEmitter particles = fx.Particles!;

        Assert.Equal(new Vector3(0f, 3f, 11f), fx.Transform.LocalPosition);
        // The cap must stay above the emission rate times the lifetime. Rain comes closest with 72
        // × 1.25 = 90 live particles; ash has 18 × 4.5 = 81.
        Assert.Equal(128, particles.MaxParticles);
        Assert.Equal(new Vector3(14f, 4f, 14f), particles.ShapeBoxScale);
        Assert.True(particles.IsPlaying && particles.Loop && particles.SimulateInLocalSpace);
        Assert.False(particles.CastShadows || particles.ReceiveShadows);
        Assert.Equal(FallbackAtmosphereFx.MaterialName, particles.Material!.Name);
        Assert.Equal(Material.TransparentQueue, particles.Material.RenderQueue);
        Assert.True(particles.Material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(0f, particles.ColorOverLifetime.Evaluate(0f).A);
        Assert.Equal(1f, particles.ColorOverLifetime.Evaluate(0.15f).A, 3);

        // The rate of 1 is a mark: had the second call applied AshFall again, it would be back at
        // 18. The change to rain below then shows that a new weather does overwrite it.
        particles.EmissionRate = 1f;
        fx.Apply(AtmosphereKind.AshFall);
        Assert.Equal(1f, particles.EmissionRate);
        Assert.Same(particles, fx.Particles);

        fx.Apply(AtmosphereKind.HeavyRain);
        Assert.Equal(72f, particles.EmissionRate);
        Assert.Equal((int)AtmosphereKind.HeavyRain, fx.AppliedKind);
    }

    [Fact]
    public void Smoke_drifts_as_soft_puffs_and_the_other_weathers_keep_plain_specks()
    {
        // The host is kept here, unlike in Build, because the end of the test needs it to destroy
        // the object and step the scene.
        var host = new HeadlessHost();
        FallbackAtmosphereFx fx = host.Runtime.Scene.CreateObject(PlayableEncounterController.AtmosphereObjectName).AddComponent<FallbackAtmosphereFx>();
        fx.Apply(AtmosphereKind.SmokeDrift);
        Material material = fx.Particles!.Material!;
        Texture2D puff = Assert.IsType<Texture2D>(material.MainTexture);

        // Full in the middle, nothing at the square's edges and corners, and never brighter further out along a radius.
        int size = puff.Width;
        Assert.InRange(Alpha(puff, size / 2, size / 2), 200, 255);
        foreach ((int x, int y) in new[] { (0, 0), (0, size / 2), (size / 2, size - 1), (size - 1, size - 1), (size - 1, size / 2) })
        {
            Assert.Equal(0, Alpha(puff, x, y));
        }

        // Starting one pixel right of the middle compares each pixel with its inner neighbour;
        // equal values are allowed, so flat parts pass.
        for (int x = (size / 2) + 1; x < size; x++)
        {
            Assert.True(Alpha(puff, x, size / 2) <= Alpha(puff, x - 1, size / 2), "the puff fades outward");
        }

        fx.Apply(AtmosphereKind.AshFall);
        // The material is shared by the weathers, so the picture must be taken off again or ash
        // would be drawn as puffs. It is kept, not rebuilt, for the next smoke.
        Assert.Null(material.MainTexture);
        fx.Apply(AtmosphereKind.SmokeDrift);
        Assert.Same(puff, material.MainTexture);

        // The component owns the picture.
        host.Runtime.Scene.Destroy(fx.SceneObject);
        // Destroy takes effect with the step, and the picture must go with its component.
        host.Step();
        Assert.True(puff.IsDestroyed);
    }

    /// <summary>
    /// Pixels holds four bytes each, row after row, with alpha last. In a picture 64 wide, (1, 2)
    /// is byte (2 × 64 + 1) × 4 + 3 = 519.
    /// </summary>
    private static int Alpha(Texture2D texture, int x, int y) => texture.Pixels[(((y * texture.Width) + x) * 4) + 3];

    private static FallbackAtmosphereFx Build()
    {
        var host = new HeadlessHost();
        return host.Runtime.Scene.CreateObject(PlayableEncounterController.AtmosphereObjectName).AddComponent<FallbackAtmosphereFx>();
    }
}
