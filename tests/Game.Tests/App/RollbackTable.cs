using DidovavoZE.App;

namespace DidovavoZE.Tests.App;

/// <summary>Every transactional player operation, one row each. Each group of operations adds its rows in its own
/// file of this class by implementing its partial method.</summary>
public static partial class RollbackTable
{
    public static IReadOnlyList<RollbackCase> Rows()
    {
        var rows = new List<RollbackCase>
        {
            new("commit of a change to every undo record", _ => { }, CommitEverythingChanged),
        };
        AddSearchRows(rows);
        AddEncounterRows(rows);
        AddTerminalRows(rows);
        AddPlaceRows(rows);
        AddStoryRows(rows);
        return rows;
    }

    /// <summary>The rows crossed with the two ways a save fails.</summary>
    public static TheoryData<RollbackCase, RecordingWriter.Failure> RowsWithFailures()
    {
        var data = new TheoryData<RollbackCase, RecordingWriter.Failure>();
        foreach (var row in Rows())
        {
            data.Add(row, RecordingWriter.Failure.Refuse);
            data.Add(row, RecordingWriter.Failure.Throw);
        }

        return data;
    }

    static partial void AddSearchRows(List<RollbackCase> rows);

    static partial void AddEncounterRows(List<RollbackCase> rows);

    static partial void AddTerminalRows(List<RollbackCase> rows);

    static partial void AddPlaceRows(List<RollbackCase> rows);

    static partial void AddStoryRows(List<RollbackCase> rows);

    // The bare transaction: capture with the world, change every record, commit.
    private static string CommitEverythingChanged(AppState state)
    {
        var before = new AppState.ActionSnapshot(state, includeWorld: true);
        StateMutations.ChangeEverything(state);
        return state.TryCommitAction(before, out var failure) ? "committed" : failure;
    }
}
