using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// A CPU particle system drawn as billboards: up to <see cref="MaxParticlesLimit"/> particles born at a
/// steady rate at random points of a box, moving with a start speed along the box's forward plus a
/// constant velocity over their life, coloured by the start colour times a gradient over their life.
/// It simulates on scaled time while enabled.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public const int MaxParticlesLimit = 128;

    private static int seedCounter;

    private readonly Particle[] particles = new Particle[MaxParticlesLimit];
    private Random random = new(Interlocked.Increment(ref seedCounter));
    private int count;
    private int maxParticles = MaxParticlesLimit;
    private float emitDebt;
    private float playTime;

    public ParticleEmitter() => Material = new Material(Shader.Find(Shader.ParticlesName)!);

    /// <summary>At most <see cref="MaxParticlesLimit"/>.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 0, MaxParticlesLimit);
    }

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a non-looping emitter keeps emitting.</summary>
    public float Duration { get; set; } = 5f;

    public float StartLifetime { get; set; } = 5f;

    public float StartSizeMin { get; set; } = 1f;

    public float StartSizeMax { get; set; } = 1f;

    /// <summary>Sets both size bounds.</summary>
    public float StartSize
    {
        set
        {
            StartSizeMin = value;
            StartSizeMax = value;
        }
    }

    public float StartSpeed { get; set; } = 5f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Start rotation range in radians.</summary>
    public float StartRotationMin { get; set; }

    public float StartRotationMax { get; set; }

    public float EmissionRate { get; set; } = 10f;

    /// <summary>Size of the box particles are born in, centred on the emitter.</summary>
    public Vector3 ShapeBoxScale { get; set; } = Vector3.One;

    /// <summary>Particles live in the emitter's space (true, they move with it) or in the world (false).</summary>
    public bool SimulateInLocalSpace { get; set; } = true;

    public bool VelocityOverLifetimeEnabled { get; set; }

    public Vector3 VelocityOverLifetime { get; set; }

    public bool ColorOverLifetimeEnabled { get; set; }

    public Gradient ColorOverLifetime { get; } = new();

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched mode: metres of length per metre per second of speed.</summary>
    public float VelocityScale { get; set; }

    /// <summary>Stretched mode: length as a multiple of the size.</summary>
    public float LengthScale { get; set; } = 2f;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Vertices the billboards need at most: four per particle.</summary>
    public int MaxVertexCount => MaxParticlesLimit * 4;

    public override Bounds Bounds
    {
        get
        {
            if (count == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var b = new Bounds(WorldPosition(particles[0].Position), default);
            float pad = 0f;
            for (int i = 0; i < count; i++)
            {
                b = b.Encapsulate(WorldPosition(particles[i].Position));
                pad = MathF.Max(pad, particles[i].Size * MathF.Max(1f, LengthScale));
            }

            return new Bounds(b.Center, b.Extents + new Vector3(pad));
        }
    }

    /// <summary>Restarts the random sequence, so a test sees the same particles every run.</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    public void Play()
    {
        if (!IsPlaying)
        {
            IsPlaying = true;
            playTime = 0f;
        }
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }

            Vector3 velocity = p.Velocity + (VelocityOverLifetimeEnabled ? VelocityOverLifetime : Vector3.Zero);
            p.Position += velocity * deltaTime;
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        playTime += deltaTime;
        if (!Loop && playTime > Duration)
        {
            IsPlaying = false;
            return;
        }

        emitDebt += MathF.Max(EmissionRate, 0f) * deltaTime;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit();
        }
    }

    /// <summary>The colour of a particle now: start colour times the gradient at its age.</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetimeEnabled ? p.StartColor * ColorOverLifetime.Evaluate(p.Age / p.Lifetime) : p.StartColor;

    /// <summary>
    /// Writes one world-space quad per particle (four vertices, corners in the order bottom-left,
    /// bottom-right, top-right, top-left as seen from the camera) and returns the particle count.
    /// </summary>
    public int WriteBillboards(Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs)
    {
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            Vector3 center = WorldPosition(p.Position);
            Vector3 right;
            Vector3 up;
            float half = p.Size * 0.5f;
            if (RenderMode == ParticleRenderMode.Stretched)
            {
                Vector3 velocity = WorldDirection(p.Velocity + (VelocityOverLifetimeEnabled ? VelocityOverLifetime : Vector3.Zero));
                float speed = velocity.Length();
                Vector3 axis = speed > 1e-6f ? velocity / speed : cameraUp;
                Vector3 side = Vector3.Cross(axis, center - cameraPosition);
                float sideLength = side.Length();
                right = (sideLength > 1e-9f ? side / sideLength : cameraRight) * half;
                float length = (p.Size * LengthScale) + (speed * VelocityScale);

                // The head sits at the particle, the tail trails behind it.
                up = axis * (length * 0.5f);
                center -= up;
            }
            else
            {
                float cos = MathF.Cos(p.Rotation);
                float sin = MathF.Sin(p.Rotation);
                right = ((cameraRight * cos) + (cameraUp * sin)) * half;
                up = ((cameraUp * cos) - (cameraRight * sin)) * half;
            }

            int v = i * 4;
            positions[v] = center - right - up;
            positions[v + 1] = center + right - up;
            positions[v + 2] = center + right + up;
            positions[v + 3] = center - right + up;
            Color c = ColorOf(p);
            colors[v] = c;
            colors[v + 1] = c;
            colors[v + 2] = c;
            colors[v + 3] = c;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(1f, 1f);
            uvs[v + 3] = new Vector2(0f, 1f);
        }

        return count;
    }

    protected internal override void OnStarted()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnUpdate() => Simulate(Runtime.Clock.DeltaTime);

    private void Emit()
    {
        if (count >= maxParticles)
        {
            return;
        }

        Vector3 s = ShapeBoxScale;
        var local = new Vector3(
            ((float)random.NextDouble() - 0.5f) * s.X,
            ((float)random.NextDouble() - 0.5f) * s.Y,
            ((float)random.NextDouble() - 0.5f) * s.Z);
        Vector3 velocity = Vector3.UnitZ * StartSpeed;
        if (!SimulateInLocalSpace)
        {
            local = Transform.TransformPoint(local);
            velocity = Transform.TransformDirection(velocity);
        }

        particles[count++] = new Particle
        {
            Position = local,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime, 0.001f),
            Size = StartSizeMin + ((StartSizeMax - StartSizeMin) * (float)random.NextDouble()),
            Rotation = StartRotationMin + ((StartRotationMax - StartRotationMin) * (float)random.NextDouble()),
            StartColor = StartColor,
        };
    }

    private Vector3 WorldPosition(Vector3 p) => SimulateInLocalSpace ? Transform.TransformPoint(p) : p;

    private Vector3 WorldDirection(Vector3 v) => SimulateInLocalSpace ? Transform.TransformVector(v) : v;
}
