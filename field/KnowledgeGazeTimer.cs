namespace DidovavoZE.UI;

/// <summary>
/// Counts a steady look at one recipe book: the count grows by the frame time while the same book stays eligible,
/// restarts for another book and is forgotten as soon as none is. It reports the frame in which the count reaches
/// <see cref="GazeSeconds"/>, once, and then starts over.
/// </summary>
public sealed class KnowledgeGazeTimer
{
    public const float GazeSeconds = 1.8f;

    // Unscaled frame times are float sums; a count a hair under 1.8 s after 1.8 s of frames still completes.
    private const float SumTolerance = 1e-4f;

    public string? FocusedBookId { get; private set; }

    public float Seconds { get; private set; }

    /// <summary>The book under a steady reticle within reach, or null; true when it should be searched now.</summary>
    public bool Observe(string? eligibleBookId, float frameSeconds)
    {
        if (eligibleBookId is null)
        {
            Forget();
            return false;
        }

        if (!string.Equals(eligibleBookId, FocusedBookId, StringComparison.Ordinal))
        {
            FocusedBookId = eligibleBookId;
            Seconds = 0f;
        }

        if (float.IsFinite(frameSeconds) && frameSeconds > 0f)
        {
            Seconds += frameSeconds;
        }

        if (Seconds < GazeSeconds - SumTolerance)
        {
            return false;
        }

        Forget();
        return true;
    }

    public void Forget()
    {
        FocusedBookId = null;
        Seconds = 0f;
    }
}
