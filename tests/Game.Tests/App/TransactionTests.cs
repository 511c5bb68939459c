/*
 * Checks what an action leaves behind when its save succeeds, is refused or throws. The commit
 * tests take a state from GameStates.Patrol, capture an ActionSnapshot, change the state and call
 * TryCommitAction, which puts the snapshot back when the save fails. The snapshot therefore has to
 * be taken before the change, and the RecordingWriter's Mode set before the commit. StateRecord
 * captures show whether the state came back, while the writer's Saves and Attempts counters show
 * whether it was reached.
 */
using DidovavoZE.App;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.App;

public class TransactionTests
{
    [Theory]
    [MemberData(nameof(RollbackTable.RowsWithFailures), MemberType = typeof(RollbackTable))]
    public void A_failed_save_leaves_the_state_as_before_and_a_retry_rolls_the_same(
        RollbackCase row, RecordingWriter.Failure failure) =>
        RollbackCheck.Run(row, failure);

    [Fact]
    public void Without_a_writer_every_commit_fails_and_rolls_back()
    {
        // A missing writer counts as a failed save, so the commit has to answer false and roll
        // back just as it does for a writer that refuses.
        var (state, _) = GameStates.Patrol();
        state.PersistenceWriter = null;
        var before = StateRecord.Capture(state);

        // The world is included because ChangeEverything alters it too; without it the world's
        // changes would survive the rollback and the comparison below would fail.
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: true);
        StateMutations.ChangeEverything(state);
        Assert.False(state.TryCommitAction(snapshot, out var failure));

        Assert.Equal(AppState.SaveFailedMessage, failure);
        StateRecord.AssertSame(before, StateRecord.Capture(state));
    }

    [Fact]
    public void A_commit_that_saves_answers_an_empty_failure_and_keeps_the_change()
    {
        var (state, writer) = GameStates.Patrol();
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: false);
        state.Player.AddResource(ResourceKind.Scrap, 3);

        Assert.True(state.TryCommitAction(snapshot, out var failure));
        Assert.Equal("", failure);
        Assert.Equal(3, state.Player.GetResource(ResourceKind.Scrap));
        Assert.Equal(1, writer.Saves);
    }

    [Fact]
    public void A_snapshot_without_the_world_leaves_cells_searches_and_loot_presentation_alone()
    {
        var (state, writer) = GameStates.Patrol();
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: false);
        StateMutations.ChangeEverything(state);
        // Taken after the changes, this second snapshot serves as a record of the altered world
        // and is not meant for a rollback.
        var changedWorld = new AppState.ActionSnapshot(state, includeWorld: true);

        writer.Mode = RecordingWriter.Failure.Refuse;
        Assert.False(state.TryCommitAction(snapshot, out _));

        var after = new AppState.ActionSnapshot(state, includeWorld: true);
        Assert.Equal(changedWorld.Cells!.Count, after.Cells!.Count);
        Assert.Equal(changedWorld.Searches!.Count, after.Searches!.Count);
        Assert.Same(changedWorld.LootPresentation!.Value.Receipt, after.LootPresentation!.Value.Receipt);
        // Wood at 0 and no main place show that the rollback did run, so the world kept its
        // changes because the snapshot left it out.
        Assert.Equal(0, state.Player.GetResource(ResourceKind.Wood));
        Assert.Null(state.Places.Main);
    }

    [Fact]
    public void A_writer_that_raises_is_reported_to_the_warning_sink()
    {
        var warnings = new List<string>();
        var (state, writer) = GameStates.Patrol(warnings);
        writer.Mode = RecordingWriter.Failure.Throw;

        // The writer's exception has to end here as a false answer; the warning carries its type
        // instead.
        Assert.False(state.TryPersistAction());
        var warning = Assert.Single(warnings);
        Assert.Contains("Saving an action failed", warning, StringComparison.Ordinal);
        Assert.Contains("IOException", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_warning_sink_does_not_turn_a_failed_save_into_a_crash()
    {
        var (state, writer) = GameStates.Patrol();
        // The sink throws while it is being told about the failed save, so two failures are nested
        // and neither may reach the caller.
        state.WarningSink = _ => throw new InvalidOperationException("sink down");
        writer.Mode = RecordingWriter.Failure.Throw;

        Assert.False(state.TryPersistAction());
    }

    [Fact]
    public void A_record_a_sub_state_would_refuse_restores_nothing_and_keeps_saving()
    {
        var warnings = new List<string>();
        var (state, writer) = GameStates.Patrol(warnings);
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: false);
        // Spoils the snapshot after its capture: the places refuse a revision of -1, so the
        // rollback itself has to fail.
        snapshot.Places.Revision = -1;
        state.Player.AddResource(ResourceKind.Wood, 5);
        // Captured after the wood was added, because a refused rollback must leave the changed
        // state whole, not half restored.
        var changed = StateRecord.Capture(state);

        writer.Mode = RecordingWriter.Failure.Refuse;
        var error = Assert.Throws<InvalidOperationException>(() => state.TryCommitAction(snapshot, out _));

        Assert.Equal("Unable to restore rejected place/chance transaction.", error.Message);
        StateRecord.AssertSame(changed, StateRecord.Capture(state));
        // Nothing was put back, so the state is still consistent and later saves can go on.
        Assert.False(state.IsPersistenceHalted);
        Assert.Single(warnings);
    }

    [Fact]
    public void A_rollback_that_fails_part_way_halts_saving_for_the_session()
    {
        var warnings = new List<string>();
        var (state, writer) = GameStates.Patrol(warnings);
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: false);
        snapshot.Places.Revision = -1;
        state.Player.AddResource(ResourceKind.Wood, 5);

        // Applied without the checks, the player records go back before the places refuse theirs.
        var error = Assert.Throws<InvalidOperationException>(() => snapshot.ApplyOrHalt(state));

        Assert.Equal("Unable to restore rejected place/chance transaction.", error.Message);
        // The wood is gone although the call threw: the player was already restored when the
        // places refused. That mixed state must not be saved, which is why saving halts.
        Assert.Equal(0, state.Player.GetResource(ResourceKind.Wood));
        Assert.True(state.IsPersistenceHalted);
        Assert.Contains(warnings, warning => warning.Contains("Saving is stopped", StringComparison.Ordinal));
        Assert.False(state.TryPersistAction());
        Assert.False(state.World.PersistSearchReservation!());
        // Both save paths stop before the writer; Attempts would have counted even a failed try.
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void The_reservation_hook_saves_and_answers_the_writer()
    {
        var (state, writer) = GameStates.Patrol();
        Assert.True(state.World.PersistSearchReservation!());
        Assert.Equal(1, writer.Saves);

        // The same hook is called again with a refusing writer, to show that it passes on the
        // writer's answer.
        writer.Mode = RecordingWriter.Failure.Refuse;
        Assert.False(state.World.PersistSearchReservation!());
    }
}
