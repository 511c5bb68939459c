namespace DidovavoZE.Engine.Services;

/// <summary>
/// Frame clocks: scaled and unscaled frame time, the time scale, time since start and real time.
/// The host advances it once per frame; everything in a frame reads the same values.
/// </summary>
public sealed class GameClock
{
    private readonly Func<double> realTimeSource;
    private float timeScale = 1f;

    /// <param name="realTimeSource">Seconds since start from a real clock; the headless host passes its own.</param>
    public GameClock(Func<double> realTimeSource) => this.realTimeSource = realTimeSource;

    /// <summary>Scaled frame time in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frame time in seconds, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, summed in double precision.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start, summed in double precision.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Multiplier of scaled time; negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            }

            timeScale = value;
        }
    }

    /// <summary>Real seconds since start, read from the real clock at the moment of the call.</summary>
    public double RealtimeSinceStartup => realTimeSource();

    /// <summary>Starts a new frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    public void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
