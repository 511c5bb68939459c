using System.Globalization;

namespace DidovavoZE.Debugging;

/// <summary>
/// A one-line frame-rate, frame-time and memory summary for the diagnostics panel. Frames are counted in one-second
/// windows: the frame rate is that of the last completed window, the worst frame that of the window in progress.
/// </summary>
public sealed class RuntimePerformanceMonitor : IDisposable
{
    public const float WindowSeconds = 1f;

    private const long BytesPerMebibyte = 1_048_576;

    private Func<long>? memoryCounter;
    private float sampleElapsed;
    private int sampleFrames;
    private float worstFrameMilliseconds;

    /// <summary>Starts the memory recorder: by default the process's memory in use as the system counts it.</summary>
    public RuntimePerformanceMonitor(Func<long>? memoryCounter = null) =>
        this.memoryCounter = memoryCounter ?? (static () => Environment.WorkingSet);

    /// <summary>Frames per second of the last completed window; 0 until one completes.</summary>
    public float AverageFramesPerSecond { get; private set; }

    public float WorstFrameMilliseconds => worstFrameMilliseconds;

    /// <summary>The memory counter's value; 0 once the recorder is released.</summary>
    public long SystemMemoryBytes => memoryCounter?.Invoke() ?? 0;

    public void Tick(float unscaledDeltaTime)
    {
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        if (dt == 0f)
        {
            return;
        }

        sampleFrames++;
        sampleElapsed += dt;
        worstFrameMilliseconds = MathF.Max(worstFrameMilliseconds, dt * 1000f);
        if (sampleElapsed >= WindowSeconds)
        {
            AverageFramesPerSecond = sampleFrames / sampleElapsed;
            sampleElapsed = 0f;
            sampleFrames = 0;
            worstFrameMilliseconds = 0f;
        }
    }

    public string FormatSummary(int activeCellCount)
    {
        long bytes = SystemMemoryBytes;
        long mebibytes = bytes > 0 ? bytes / BytesPerMebibyte : 0;
        return string.Format(CultureInfo.InvariantCulture, "FPS {0:F0}   Frame {1:F1}ms   Memory {2}MB   Cells {3}",
            AverageFramesPerSecond, worstFrameMilliseconds, mebibytes, activeCellCount);
    }

    /// <summary>Releases the memory recorder.</summary>
    public void Dispose() => memoryCounter = null;
}
