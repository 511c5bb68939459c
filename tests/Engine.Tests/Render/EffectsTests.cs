/*
 * Checks particle emitters and line ribbons by stepping a headless host and reading the generated
 * particles and vertices, with no drawing involved. A step lasts 0.1 seconds, so emission rates
 * and step counts are chosen together to give known particle counts and ages. The billboard and
 * ribbon writers fill arrays supplied by the caller and return how many quads or vertices they
 * wrote.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Render;

public sealed class EffectsTests
{
    private readonly HeadlessHost host = new(0.1f);

    [Fact]
    public void Particles_are_born_in_the_box_capped_at_the_maximum_and_die_at_their_lifetime()
    {
        ParticleEmitter emitter = Emitter();
        // One step at this rate asks for 2000 × 0.1 = 200 births. The requested maximum of 500 is
        // itself cut to `MaxParticlesLimit`, and the count must stop there.
        emitter.EmissionRate = 2000f;
        emitter.MaxParticles = 500;
        emitter.StartLifetime = 0.35f;
        emitter.StartSpeed = 0f;
        emitter.ShapeBoxScale = new Vector3(14, 4, 14);

        host.Step();

        Assert.Equal(ParticleEmitter.MaxParticlesLimit, emitter.MaxParticles);
        Assert.Equal(ParticleEmitter.MaxParticlesLimit, emitter.ParticleCount);
        foreach (Particle p in emitter.Particles)
        {
            Assert.InRange(p.Position.X, -7f, 7f);
            Assert.InRange(p.Position.Y, -2f, 2f);
        }

        // Emission has to stop first, or new births would replace the dead. Four steps last 0.4
        // seconds, just over the lifetime of 0.35.
        emitter.Stop();
        host.Step(4);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Velocity_over_lifetime_moves_particles_and_the_gradient_fades_them()
    {
        ParticleEmitter emitter = Emitter();
        emitter.EmissionRate = 10f;
        emitter.StartLifetime = 1f;
        emitter.StartSpeed = 0f;
        emitter.ShapeBoxScale = Vector3.Zero;
        emitter.VelocityOverLifetimeEnabled = true;
        emitter.VelocityOverLifetime = new Vector3(0, -9, 0);
        emitter.ColorOverLifetimeEnabled = true;
        emitter.ColorOverLifetime.SetKeys([(Color.White, 0f), (Color.White, 1f)], [(0f, 0f), (1f, 0.15f), (0.7f, 0.7f), (0f, 1f)]);
        emitter.StartColor = new Color(0.58f, 0.74f, 0.82f, 0.36f);

        // The first step emits 10 × 0.1 = 1 particle, and stopping keeps it the only one. It has
        // not aged by the end of that step, so five more bring it to 0.5 seconds and to −9 × 0.5 =
        // −4.5.
        host.Step();
        emitter.Stop();
        host.Step(5);

        Particle p = emitter.Particles[0];
        Assert.Equal(0.5f, p.Age, 4);
        Assert.Equal(-4.5f, p.Position.Y, 3);
        // Age 0.5 of a lifetime of 1 falls between the alpha keys at 0.15 and 0.7. The blend is
        // 0.35 / 0.55 ≈ 0.636, so alpha falls from 1 by 0.3 × 0.636 to about 0.809, and times the
        // start alpha 0.36 gives about 0.291.
        Assert.Equal(0.36f * (1f - ((0.5f - 0.15f) / 0.55f * 0.3f)), emitter.ColorOf(p).A, 4);
    }

    [Fact]
    public void Billboards_face_the_camera_and_stretched_ones_trail_behind_their_velocity()
    {
        ParticleEmitter emitter = Emitter();
        emitter.EmissionRate = 10f;
        emitter.StartSpeed = 0f;
        emitter.StartSize = 0.5f;
        emitter.ShapeBoxScale = Vector3.Zero;
        host.Step();
        // Each particle needs four vertices, so the arrays are sized for the largest possible
        // count.
        var positions = new Vector3[ParticleEmitter.MaxParticlesLimit * 4];
        var colours = new Color[positions.Length];
        var uvs = new Vector2[positions.Length];

        int quads = emitter.WriteBillboards(new Vector3(0, 0, -5), Vector3.UnitX, Vector3.UnitY, positions, colours, uvs);

        Assert.Equal(1, quads);
        // Vertices 0 and 2 are opposite corners, half the size of 0.5 away from the particle along
        // the given right and up vectors.
        Assert.Equal(new Vector3(-0.25f, -0.25f, 0), positions[0]);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0), positions[2]);

        emitter.RenderMode = ParticleRenderMode.Stretched;
        emitter.VelocityOverLifetimeEnabled = true;
        emitter.VelocityOverLifetime = new Vector3(0, -10, 0);
        emitter.LengthScale = 2f;
        emitter.VelocityScale = 0.1f;
        // No step runs between the two writes, so the particle is still at the origin and the new
        // settings must take effect when the vertices are written.
        emitter.WriteBillboards(new Vector3(0, 0, -5), Vector3.UnitX, Vector3.UnitY, positions, colours, uvs);

        // Length 0.5 × 2 + 10 × 0.1 = 2 m, from the particle back up along −velocity.
        float top = MathF.Max(positions[0].Y, positions[2].Y);
        float bottom = MathF.Min(positions[0].Y, positions[2].Y);
        Assert.Equal(2f, top, 4);
        Assert.Equal(0f, bottom, 4);
    }

    [Fact]
    public void A_line_ribbon_faces_the_camera_and_runs_width_and_colour_from_start_to_end()
    {
        SceneObject o = host.Runtime.Scene.CreateObject("strand");
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        line.StartColor = Color.White;
        line.EndColor = Color.Black;
        // Each line point yields a pair of vertices, one on either side. Three points make 6
        // vertices and two segments, and each segment needs two triangles, so 2 × 2 × 3 = 12
        // indices.
        var positions = new Vector3[line.RibbonVertexCount];
        var colours = new Color[positions.Length];
        var uvs = new Vector2[positions.Length];
        int[] triangles = new int[12];

        int vertices = line.WriteRibbon(new Vector3(1, 0, -10), positions, colours, uvs);

        Assert.Equal(6, vertices);
        Assert.Equal(12, LineRenderer.WriteRibbonTriangles(3, triangles));
        Assert.Equal(0.2f, Vector3.Distance(positions[0], positions[1]), 4);
        Assert.Equal(0.1f, Vector3.Distance(positions[4], positions[5]), 4);
        // The line runs along X and the camera looks at it along Z, so the width must spread along
        // Y and leave Z at 0.
        Assert.Equal(0f, positions[0].Z, 4);
        // Vertex 2 belongs to the middle point, halfway along, where white and black blend to mid
        // grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), colours[2]);
        Assert.Equal(new Vector2(1f, 1f), uvs[5]);
    }

    private ParticleEmitter Emitter()
    {
        ParticleEmitter emitter = host.Runtime.Scene.CreateObject("weather").AddComponent<ParticleEmitter>();
        // A fixed seed makes the random birth positions the same on each run.
        emitter.SetSeed(7);
        return emitter;
    }
}
