using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>The rollback contract of a transactional operation: with a failing save the state is exactly as before
/// and the player reads the save-failure sentence; a retry with a working save gives the same result as an attempt
/// that never failed. Effects that follow a successful commit (weapon noise, a follow-up encounter) are compared
/// through the twin, which has them too.</summary>
public static class RollbackCheck
{
    public static void Run(RollbackCase row, RecordingWriter.Failure failure)
    {
        var warnings = new List<string>();
        var (state, writer) = GameStates.Patrol(warnings);
        row.Arrange(state);
        var before = StateRecord.Capture(state);

        writer.Mode = failure;
        Assert.Equal(AppState.SaveFailedMessage, row.Act(state));
        StateRecord.AssertSame(before, StateRecord.Capture(state), "state after the failed save");
        Assert.True(writer.Attempts > 0, "the operation never tried to save");
        if (failure == RecordingWriter.Failure.Throw)
        {
            Assert.Contains(warnings, warning => warning.Contains("out of space", StringComparison.Ordinal));
        }

        writer.Mode = RecordingWriter.Failure.None;
        var savesBefore = writer.Saves;
        var retrySentence = row.Act(state);
        var retried = StateRecord.Capture(state);
        Assert.NotEqual(AppState.SaveFailedMessage, retrySentence);
        Assert.True(writer.Saves > savesBefore, "the retry did not save");
        Assert.NotEqual(before, retried);

        var (twin, _) = GameStates.Patrol();
        row.Arrange(twin);
        Assert.Equal(retrySentence, row.Act(twin));
        StateRecord.AssertSame(StateRecord.Capture(twin), retried, "state after the retry");
    }
}
