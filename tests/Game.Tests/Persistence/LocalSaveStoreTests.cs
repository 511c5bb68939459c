/*
 * Exercises LocalSaveStore from outside, over the preference store that SaveStoreRig holds. A
 * typical test saves a prepared state, edits the stored text and flushes it, then loads into a new
 * state and checks the static Last... results, the warnings and the durable texts. The durable
 * texts show what survived a flush, and the flush count shows whether a load wrote something back.
 * The tests cover the primary, backup and legacy keys, the quarantine copies kept beside them,
 * schema upgrades, offline time credit and the pruning of expired area searches. Times are mostly
 * passed in as offsets from SaveStoreRig.Now, so results do not depend on the clock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Player;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Search;

namespace DidovavoZE.Tests.Persistence;

/// <summary>
/// LocalSaveStore keeps its preference store and last results in static members. xUnit runs the
/// tests of one collection one after another, so they cannot overwrite each other's LastLoadFailure
/// or stored texts.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class LocalSaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly SaveStoreRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// An empty store is a failed load with a reason but without a warning, since a first start is
    /// nothing unusual. With no earlier primary to move into the backup, the first save writes the
    /// same text to both keys.
    /// </summary>
    [Fact]
    public void A_fresh_install_has_nothing_to_load_and_the_first_save_writes_both_keys()
    {
        var state = SaveStoreRig.NewState();
        Assert.False(LocalSaveStore.TryLoad(state, SaveStoreRig.Now, null));
        Assert.Equal("No local save payload exists.", LocalSaveStore.LastLoadFailure);
        Assert.Empty(rig.Warnings);

        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        Assert.True(LocalSaveStore.LastSaveSucceeded);
        Assert.Equal(rig.Durable(LocalSaveStore.PrimarySaveKey), rig.Durable(LocalSaveStore.BackupSaveKey));
        Assert.True(LocalSaveStore.HasBackup);
        Assert.Contains("\"format\":\"DidovavoZE.LocalSave\",\"schemaVersion\":7,", rig.Durable(LocalSaveStore.PrimarySaveKey));
    }

    /// <summary>
    /// Once a rollback has thrown, the state may be part old and part new. TrySave has to refuse it
    /// from then on and leave the earlier primary as it was.
    /// </summary>
    [Fact]
    public void A_state_whose_rollback_failed_half_way_is_never_saved()
    {
        var state = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        string before = rig.Durable(LocalSaveStore.PrimarySaveKey);
        var snapshot = new AppState.ActionSnapshot(state, includeWorld: false);
        // The revision of -1 is what makes ApplyOrHalt throw while it restores the snapshot.
        snapshot.Places.Revision = -1;
        state.Player.AddResource(ResourceKind.Wood, 5);
        Assert.Throws<InvalidOperationException>(() => snapshot.ApplyOrHalt(state));

        Assert.False(LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddMinutes(1)));
        Assert.Equal(LocalSaveStore.PersistenceHaltedMessage, LocalSaveStore.LastSaveFailure);
        Assert.Equal(before, rig.Durable(LocalSaveStore.PrimarySaveKey));
    }

    [Fact]
    public void Capture_save_load_capture_is_a_fixed_point_and_a_current_primary_is_not_saved_again()
    {
        var saved = SaveStoreRig.RichState();
        Assert.True(LocalSaveStore.TrySave(saved, SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        // Counted after the save, so that the equal count further down proves that loading a
        // current primary writes nothing back.
        var flushes = rig.Store.FlushCount;

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        StateRecord.AssertSame(SaveStoreRig.Record(saved), SaveStoreRig.Record(loaded), "payload");
        Assert.Equal(LocalSaveLoadSource.Primary, LocalSaveStore.LastLoadSource);
        Assert.Equal(7, LocalSaveStore.LastLoadedSaveVersion);
        Assert.Equal(flushes, rig.Store.FlushCount);
        Assert.Equal(AppMode.Patrol, loaded.Mode);
    }

    /// <summary>
    /// The sequence comparison covers order as well as spelling, so renaming, moving, adding or
    /// removing a payload member fails here and calls for a decision about existing saves.
    /// </summary>
    [Fact]
    public void Field_names_follow_the_records_in_order_and_doubles_round_trip_exactly()
    {
        var state = SaveStoreRig.RichState();
        state.RestoreWorldTime(0.1 + 0.2);
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        var payload = JsonNode.Parse(rig.Durable(LocalSaveStore.PrimarySaveKey))!["payload"]!.AsObject();
        Assert.Equal(
            ["safetyAccepted", "safetyNoticeVersion", "health", "ammo", "supplies", "experience", "credits", "travel",
             "places", "chance", "completedExpeditions", "expedition", "campaignEnabled", "knowledge", "playerBase",
             "deaths", "infectionPercent", "resources", "barricadeKits", "hasWorkbench", "workbench", "weapons",
             "lootSearches", "geographicSearchSalt", "worldTimeSeconds", "atmosphereKind", "atmosphereChangedAtSeconds",
             "isSheltered", "hasShelterAnchor", "shelterLatitude", "shelterLongitude", "swarms", "worldCells"],
            payload.Select(pair => pair.Key));

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        // Compared without a tolerance: 0.1 + 0.2 is 0.30000000000000004, and a writer that
        // shortened it to 0.3 would fail.
        Assert.Equal(0.1 + 0.2, loaded.WorldTimeSeconds);
    }

    /// <summary>
    /// An empty failure means the edited text must load. The time "NaN" can be read as a number and
    /// is then refused by validation, while "full" for health already fails in the reader, which is
    /// why only that message carries a path.
    /// </summary>
    [Theory]
    [InlineData("unknown keys", "")]
    [InlineData("absent lists and records", "")]
    [InlineData("named non-finite time", "Primary: world time or atmosphere state is invalid.")]
    [InlineData("text for a number", "Primary: a save value has the wrong kind (at $.payload.health, line 0, byte ")]
    public void The_reader_skips_unknown_keys_and_hands_odd_values_to_the_validators(string edit, string failure)
    {
        Assert.True(LocalSaveStore.TrySave(SaveStoreRig.RichState(), SaveStoreRig.Now));
        var envelope = JsonNode.Parse(rig.Durable(LocalSaveStore.PrimarySaveKey))!.AsObject();
        var payload = envelope["payload"]!.AsObject();
        switch (edit)
        {
            case "unknown keys":
                envelope["writtenBy"] = "a later build";
                payload["futureField"] = new JsonObject { ["nested"] = new JsonArray(1, 2) };
                break;
            // Covers both ways a list or record can be missing: three members are present but
            // null, and lootSearches is left out altogether.
            case "absent lists and records":
                payload["travel"] = null;
                payload["resources"] = null;
                payload["worldCells"] = null;
                payload.Remove("lootSearches");
                break;
            case "named non-finite time":
                payload["worldTimeSeconds"] = "NaN";
                break;
            default:
                payload["health"] = "full";
                break;
        }

        // Without this the untouched backup would load and hide the result of reading the edited
        // primary.
        rig.Store.DeleteKey(LocalSaveStore.BackupSaveKey);
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, envelope.ToJsonString());
        rig.Store.Flush();
        var loaded = LocalSaveStore.TryLoad(SaveStoreRig.NewState(), SaveStoreRig.Now, null);
        Assert.Equal(failure.Length == 0, loaded);
        // The expected text stops before the byte number, because that depends on the length of
        // what precedes the field.
        Assert.StartsWith(failure, LocalSaveStore.LastLoadFailure);
    }

    /// <summary>
    /// Follows the recovery path: the primary is refused, the backup is loaded, the primary is
    /// written afresh, and the refused text is kept under a quarantine key whose name appears in a
    /// warning.
    /// </summary>
    [Fact]
    public void A_primary_with_a_wrong_marker_gives_way_to_the_backup_and_is_kept_aside()
    {
        var state = SaveStoreRig.RichState();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        var backup = rig.Durable(LocalSaveStore.BackupSaveKey);
        // Only the marker changes and the JSON stays well formed, so it is the envelope check that
        // refuses the text and not the parser.
        var broken = rig.Durable(LocalSaveStore.PrimarySaveKey).Replace("\"DidovavoZE.LocalSave\"", "\"Other\"", StringComparison.Ordinal);
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, broken);
        rig.Store.Flush();

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now.AddSeconds(0.5), null), LocalSaveStore.LastLoadFailure);
        Assert.True(LocalSaveStore.LastLoadUsedBackup);
        // The repair must not move the broken primary into the backup, as an ordinary save would
        // do with the previous primary; that would overwrite the one text that could still be
        // read.
        Assert.Equal(backup, rig.Durable(LocalSaveStore.BackupSaveKey));
        Assert.NotEqual(broken, rig.Durable(LocalSaveStore.PrimarySaveKey));
        StateRecord.AssertSame(SaveStoreRig.Record(state), SaveStoreRig.Record(loaded), "payload");

        var kept = Assert.Single(LocalSaveStore.QuarantineKeys);
        Assert.Equal(broken, LocalSaveStore.ReadQuarantine(kept)!.Texts![LocalSaveStore.PrimarySaveKey]);
        Assert.Contains("Primary: envelope format marker is missing or invalid.", LocalSaveStore.ReadQuarantine(kept)!.Reason);
        Assert.Contains(rig.Warnings, warning => warning.Contains(kept, StringComparison.Ordinal));
    }

    /// <summary>
    /// JSON literals are case-sensitive, so tRue is as malformed as trwe. In the last row both keys
    /// are damaged and the load fails; in the others the backup is intact and loads.
    /// </summary>
    [Theory]
    [InlineData("\"claimed\":true", "\"claimed\":trwe", true)]
    [InlineData(":false", ":fakse", true)]
    [InlineData(":null", ":nuul", true)]
    [InlineData("\"claimed\":true", "\"claimed\":tRue", false)]
    public void A_damaged_literal_is_reported_by_path_and_position_without_the_salt_or_any_key(string literal, string damaged, bool backupReads)
    {
        var state = SaveStoreRig.RichState();
        var salt = state.World.GeographicSearchSalt;
        // Builds 64 real search keys from the state's own salt, so the checks below look for
        // values that are truly present in the damaged text.
        var keys = Enumerable.Range(0, 64)
            .Select(i => GeographicSearchIdentity.Create(salt, "geo1:r" + i + ":c0", physical: true))
            .ToList();
        Assert.True(state.World.LootLedger.TryRestoreSnapshot(
            keys.Select(key => (LootSearchRecord?)new LootSearchRecord
            {
                SearchId = key,
                StartedAtSeconds = 1,
                AvailableAtSeconds = 901,
                Claimed = true,
                Outcome = new LootOutcome { Materials = [new LootMaterialStack(ResourceKind.Wood, 1)] },
            }).ToList(),
            out var reason), reason);
        // The first save fills both keys and the second moves the first text into the backup, so
        // both hold the search records before the damage is done.
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now) && LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddSeconds(1)));
        Damage(LocalSaveStore.PrimarySaveKey);
        if (!backupReads)
        {
            Damage(LocalSaveStore.BackupSaveKey);
        }

        Assert.Equal(backupReads, LocalSaveStore.TryLoad(SaveStoreRig.NewState(), SaveStoreRig.Now.AddSeconds(2), null));
        var kept = LocalSaveStore.ReadQuarantine(Assert.Single(LocalSaveStore.QuarantineKeys))!;
        // Gathers the places where a reason is reported: the warnings, the last load failure and
        // the reason stored with the quarantine copy.
        string[] reasons = [.. rig.Warnings, LocalSaveStore.LastLoadFailure, kept.Reason!];
        Assert.Contains(reasons, text => text.Contains("save text is not well-formed JSON (at $.payload.", StringComparison.Ordinal));
        // Comparing only the last 32 characters of each key also catches a message that quotes a
        // key without its beginning. The length limit keeps a message from carrying a long stretch
        // of the save.
        foreach (var text in reasons)
        {
            Assert.True(text.Length < 400, text);
            Assert.DoesNotContain(salt, text, StringComparison.Ordinal);
            Assert.DoesNotContain("geo-slot", text, StringComparison.Ordinal);
            Assert.DoesNotContain(keys, key => text.Contains(key[^32..], StringComparison.Ordinal));
        }

        // The copy itself still holds the damaged text, which is the player's progress.
        Assert.Contains(damaged, kept.Texts![LocalSaveStore.PrimarySaveKey], StringComparison.Ordinal);

        // Replaces only the first occurrence and leaves the rest of the text as it is. The check
        // on the index matters because IndexOf gives -1 when the literal is missing, and the
        // slicing after it would then be wrong.
        void Damage(string key)
        {
            var text = rig.Durable(key);
            var at = text.IndexOf(literal, StringComparison.Ordinal);
            Assert.True(at >= 0, literal);
            rig.Store.SetString(key, text[..at] + damaged + text[(at + literal.Length)..]);
            rig.Store.Flush();
        }
    }

    /// <summary>
    /// The path is kept up to the first step that is not a known field name or an index. So
    /// lootSearches[3]['geo-slot:v1:0123abcd'] is cut after [3], and a1b2c3d4e5f6 is cut after
    /// $.payload. A quoted step is dropped even when it names a real field, and a path that is null
    /// or lacks the $ becomes just $.
    /// </summary>
    [Theory]
    [InlineData("$.payload.lootSearches[12].claimed", "$.payload.lootSearches[12].claimed")]
    [InlineData("$.payload.lootSearches[3]['geo-slot:v1:0123abcd']", "$.payload.lootSearches[3]")]
    [InlineData("$.payload.a1b2c3d4e5f6.x", "$.payload")]
    [InlineData("$['payload']", "$")]
    [InlineData(null, "$")]
    [InlineData("payload", "$")]
    public void A_read_failure_names_only_the_saves_own_field_names_in_its_path(string? path, string named)
    {
        // System.Text.Json wraps the reader's own error for malformed text in a JsonException that
        // carries the path, and the inner exception imitates that here. The quoted input in the
        // message must not reach the reason.
        var reason = LocalSaveStore.ReadFailure(new JsonException("'x' quoted input", path, 0, 17, new JsonException()));
        Assert.Equal("save text is not well-formed JSON (at " + named + ", line 0, byte 17).", reason);

        // Forty times ".workbench" makes a path of 401 characters. Every step is a real field
        // name, so filtering by name removes nothing and only a length limit can bring the reason
        // below 250.
        var deep = "$" + string.Concat(Enumerable.Repeat(".workbench", 40));
        Assert.True(LocalSaveStore.ReadFailure(new JsonException("", deep, 3, 9)).Length < 250);
        // Other exceptions get a fixed sentence, with nothing taken from their message.
        Assert.Equal("save text could not be read.", LocalSaveStore.ReadFailure(new InvalidOperationException("'x' quoted input")));
    }

    /// <summary>
    /// A failed load must leave the state as it was and put both texts aside, here a primary that
    /// breaks off and a backup of blanks. The copy outlives later saves and goes only when the
    /// player clears the store.
    /// </summary>
    [Fact]
    public void A_failed_load_keeps_the_texts_aside_until_the_player_resets()
    {
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, "{\"format\":\"DidovavoZE.LocalSave\",\"schemaVersion\":7,");
        rig.Store.SetString(LocalSaveStore.BackupSaveKey, "   ");
        rig.Store.Flush();
        var state = SaveStoreRig.NewState();
        var before = SaveStoreRig.Record(state);

        Assert.False(LocalSaveStore.TryLoad(state, SaveStoreRig.Now, null));
        Assert.StartsWith("Primary: ", LocalSaveStore.LastLoadFailure);
        Assert.EndsWith(" Backup: payload is empty.", LocalSaveStore.LastLoadFailure);
        Assert.Contains("Unable to load DidovavoZE local save: " + LocalSaveStore.LastLoadFailure, rig.Warnings);
        Assert.Equal(before, SaveStoreRig.Record(state));
        // Loading the same unreadable texts again a minute later must not add a second copy, as
        // the single quarantine key below shows.
        Assert.False(LocalSaveStore.TryLoad(state, SaveStoreRig.Now.AddMinutes(1), null));
        var kept = Assert.Single(LocalSaveStore.QuarantineKeys);
        Assert.True(rig.Store.Durable.ContainsKey(kept));

        // The start-up goes on with a new game; its saves replace the keys but not the copy.
        state.AcceptSafety();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        Assert.Equal("   ", LocalSaveStore.ReadQuarantine(kept)!.Texts![LocalSaveStore.BackupSaveKey]);

        // Clear removes the quarantine copies together with the save keys, so the durable store
        // ends up entirely empty.
        LocalSaveStore.Clear();
        Assert.Empty(LocalSaveStore.QuarantineKeys);
        Assert.Empty(rig.Store.Durable);
    }

    /// <summary>
    /// The load succeeds from the primary, so a broken backup is still in place when the next save
    /// is about to replace it with the old primary. That save has to put the unreadable text aside
    /// first, while a readable backup is simply replaced. A warm-up in between must not change
    /// either outcome.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task The_first_save_after_a_load_keeps_an_unreadable_backup_aside_with_or_without_a_warm_up(bool backupReads, bool warmUp)
    {
        var state = SaveStoreRig.RichState();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now) && LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddSeconds(1)));
        var primary = rig.Durable(LocalSaveStore.PrimarySaveKey);
        const string Broken = "{\"format\":\"DidovavoZE.LocalSave\",";
        if (!backupReads)
        {
            rig.Store.SetString(LocalSaveStore.BackupSaveKey, Broken);
            rig.Store.Flush();
        }

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now.AddSeconds(2), null), LocalSaveStore.LastLoadFailure);
        // Taken after the load, so that the check after the warm-up counts only flushes made by
        // the warm-up itself.
        var flushes = rig.Store.FlushCount;
        if (warmUp)
        {
            // The warm-up reads and saves only into memory of its own.
            await LocalSaveStore.StartWarmUp(SaveStoreRig.NewState, saves: 3);
            Assert.Equal(flushes, rig.Store.FlushCount);
            Assert.Equal(primary, rig.Durable(LocalSaveStore.PrimarySaveKey));
        }

        Assert.True(LocalSaveStore.TrySave(loaded, SaveStoreRig.Now.AddSeconds(3)), LocalSaveStore.LastSaveFailure);
        // The save rotates the texts: what was the primary before it becomes the backup, character
        // for character.
        Assert.Equal(primary, rig.Durable(LocalSaveStore.BackupSaveKey));
        if (backupReads)
        {
            Assert.Empty(LocalSaveStore.QuarantineKeys);
        }
        else
        {
            var kept = Assert.Single(LocalSaveStore.QuarantineKeys);
            Assert.Equal(Broken, LocalSaveStore.ReadQuarantine(kept)!.Texts![LocalSaveStore.BackupSaveKey]);
        }
    }

    /// <summary>
    /// Guards against a save that takes over output from the warm-up for records that have changed
    /// since. One amount out of 40 records is altered after the warm-up, and the stored text must
    /// show the new value.
    /// </summary>
    [Fact]
    public async Task The_first_save_after_a_warm_up_writes_the_game_s_own_records_where_they_differ_from_the_warm_up_s()
    {
        var state = SaveStoreRig.RichState();
        // The 40 records are alike except for their number: record 7 starts at 7, becomes
        // available at 900 + 7 = 907 and holds 2 wood.
        Assert.True(state.World.LootLedger.TryRestoreSnapshot(
            [.. Enumerable.Range(0, 40).Select(index => new LootSearchRecord
            {
                SearchId = state.World.WorldId + ":warm-" + index.ToString(CultureInfo.InvariantCulture),
                StartedAtSeconds = index,
                AvailableAtSeconds = 900 + index,
                Claimed = true,
                Outcome = new LootOutcome { Materials = [new LootMaterialStack(ResourceKind.Wood, 2)] },
            })],
            out var reason), reason);
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now) && LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddSeconds(1)));
        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now.AddSeconds(2), null), LocalSaveStore.LastLoadFailure);
        await LocalSaveStore.StartWarmUp(SaveStoreRig.NewState, saves: 3);

        // The warm-up wrote the stored records; the game's differ in one of them since.
        loaded.World.LootLedger.ShareSnapshot().Single(record => record!.SearchId.EndsWith(":warm-7", StringComparison.Ordinal))!.Outcome.Materials[0].Amount = 3;
        // ShareSnapshot gives access to the ledger's own records, so the edit above reaches the
        // game state, and record warm-7 now holds 3 wood where the warm-up saw 2.
        var at = SaveStoreRig.Now.AddSeconds(3);
        Assert.True(LocalSaveStore.TrySave(loaded, at), LocalSaveStore.LastSaveFailure);

        // A new SaveBuffer has written nothing before, so its output is a full write of the same
        // capture at the same time and serves as the reference for the stored text.
        var expected = new LocalSaveStore.SaveBuffer().Write(new LocalSaveStore.SaveEnvelope
        {
            Format = LocalSaveStore.EnvelopeFormat,
            SchemaVersion = LocalSaveStore.CurrentSaveVersion,
            SavedAtUtcTicks = at.Ticks,
            Payload = LocalSaveStore.CapturePayload(loaded),
        });
        Assert.Equal(Encoding.UTF8.GetString(expected), rig.Durable(LocalSaveStore.PrimarySaveKey));
        // Checks the altered record by itself as well, so the test does not rest only on two
        // writers agreeing. Kind 1 is Wood, the record's single material.
        Assert.Contains("\"searchId\":\"" + state.World.WorldId + ":warm-7\",\"startedAtSeconds\":7,\"availableAtSeconds\":907,\"area\":0,\"claimed\":true,\"outcome\":{\"materials\":[{\"kind\":1,\"amount\":3}]", rig.Durable(LocalSaveStore.PrimarySaveKey));
    }

    /// <summary>
    /// A save counts only once its flush succeeds. After a refused flush both durable texts must be
    /// the old ones, the reason must be reported, and the next save must work as if the failed one
    /// had not taken place.
    /// </summary>
    [Fact]
    public void A_failed_flush_is_a_failed_save_and_leaves_the_previous_save_in_place()
    {
        var state = SaveStoreRig.RichState();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        var primary = rig.Durable(LocalSaveStore.PrimarySaveKey);
        var backup = rig.Durable(LocalSaveStore.BackupSaveKey);

        // Makes the new text differ from the stored one; otherwise the comparisons below could not
        // tell whether the old save was kept.
        state.Player.GrantCredits(5);
        rig.Store.FailFlushes = true;
        Assert.False(LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddSeconds(3)));
        Assert.False(LocalSaveStore.LastSaveSucceeded);
        Assert.Equal("The preference store refused the write.", LocalSaveStore.LastSaveFailure);
        Assert.Contains("Unable to save DidovavoZE local state: The preference store refused the write.", rig.Warnings);
        Assert.Equal(primary, rig.Durable(LocalSaveStore.PrimarySaveKey));
        Assert.Equal(backup, rig.Durable(LocalSaveStore.BackupSaveKey));
        // GetString also sees values that are set but not yet flushed. The old text here means the
        // failed save took its values back, so a later flush cannot write them.
        Assert.Equal(primary, rig.Store.GetString(LocalSaveStore.PrimarySaveKey));

        rig.Store.FailFlushes = false;
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now.AddSeconds(4)));
        // The backup is the primary from before the failure, so the failed text did not enter the
        // rotation.
        Assert.Equal(primary, rig.Durable(LocalSaveStore.BackupSaveKey));
        Assert.Equal("", LocalSaveStore.LastSaveFailure);

        // Unlike a save, a failed Clear is not undone: the keys already count as deleted, and the
        // next flush that succeeds removes them from the durable store.
        rig.Store.FailFlushes = true;
        LocalSaveStore.Clear();
        Assert.Contains("Unable to clear DidovavoZE local save: The preference store refused the write.", rig.Warnings);
        Assert.False(LocalSaveStore.HasBackup);
        rig.Store.FailFlushes = false;
        rig.Store.Flush();
        Assert.Empty(rig.Store.Durable);
    }

    /// <summary>
    /// The 257 swarms are each plausible, so only their number is refused. Validation comes before
    /// the store is touched, and the pending count of 0 shows that nothing waits for a later flush.
    /// </summary>
    [Fact]
    public void A_state_out_of_bounds_is_never_written()
    {
        var state = SaveStoreRig.NewState();
        state.SwarmSimulation.RestoreSnapshot(Enumerable.Range(0, 257).Select(i => Swarm(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList());
        Assert.False(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        Assert.Equal("swarm snapshot count is invalid.", LocalSaveStore.LastSaveFailure);
        Assert.Empty(rig.Store.Durable);
        Assert.Equal(0, rig.Store.PendingCount);
    }

    /// <summary>
    /// A text from a later schema may mean something this code cannot know, so it must be neither
    /// overwritten nor read as a current one. Saving is refused, while loading falls back to the
    /// backup.
    /// </summary>
    [Fact]
    public void A_primary_of_a_newer_schema_is_never_overwritten_and_the_backup_loads()
    {
        var state = SaveStoreRig.RichState();
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        var newer = JsonNode.Parse(rig.Durable(LocalSaveStore.PrimarySaveKey))!;
        // Version 8 is one above the current 7. The textual health would fail as a number, so
        // getting the version message means the version is judged before the payload.
        newer["schemaVersion"] = 8;
        newer["payload"]!["health"] = "changed meaning";
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, newer.ToJsonString());
        rig.Store.Flush();

        Assert.False(LocalSaveStore.TrySave(state, SaveStoreRig.Now));
        Assert.Equal("Primary save uses newer schema version 8.", LocalSaveStore.LastSaveFailure);

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now, null));
        Assert.Equal(LocalSaveLoadSource.Backup, LocalSaveStore.LastLoadSource);
        // Loading from the backup tries to rewrite the primary as usual. Here that attempt is
        // refused, which gives a warning but does not fail the load.
        Assert.Contains("Loaded local save but could not refresh the primary payload: Primary save uses newer schema version 8.", rig.Warnings);
        Assert.Equal(newer.ToJsonString(), rig.Durable(LocalSaveStore.PrimarySaveKey));
    }

    /// <summary>
    /// Ten hours are 36000 seconds, yet the world moves only from 500 to 22100, so the credit is
    /// capped at 21600 seconds, or six hours. Half a second and a clock set back by a minute give
    /// nothing, and 120 seconds are credited in full.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600.0, 500.0, 22100.0)]
    [InlineData(0.5, 500.0, 500.0)]
    [InlineData(-60.0, 500.0, 500.0)]
    [InlineData(120.0, 500.0, 620.0)]
    public void The_offline_credit_follows_the_time_since_the_save(double secondsSinceSave, double savedWorldTime, double loadedWorldTime)
    {
        var state = SaveStoreRig.RichState();
        state.RestoreWorldTime(savedWorldTime);
        Assert.True(LocalSaveStore.TrySave(state, SaveStoreRig.Now));

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now.AddSeconds(secondsSinceSave), LocalSaveStore.DefaultResumeElapsedTime));
        Assert.Equal(loadedWorldTime, loaded.WorldTimeSeconds, 6);
        Assert.Equal(loadedWorldTime - savedWorldTime, LocalSaveStore.LastResumeElapsedSeconds, 6);
    }

    /// <summary>
    /// The policy is caller code, so an exception, NaN or a negative duration must end in a failed
    /// load with the state unchanged. The messages have no "Primary:" prefix: the fault does not
    /// lie in the stored text.
    /// </summary>
    [Theory]
    [InlineData("throw", "resume elapsed-time policy failed: no clock")]
    [InlineData("nan", "resume elapsed-time policy returned an invalid duration.")]
    [InlineData("negative", "resume elapsed-time policy returned an invalid duration.")]
    public void A_broken_policy_fails_the_load_and_changes_nothing(string kind, string message)
    {
        Assert.True(LocalSaveStore.TrySave(SaveStoreRig.RichState(), SaveStoreRig.Now));
        ResumeElapsedTimePolicy policy = kind switch
        {
            "throw" => _ => throw new InvalidOperationException("no clock"),
            "nan" => _ => double.NaN,
            _ => _ => -1,
        };
        var state = SaveStoreRig.NewState();
        var before = SaveStoreRig.Record(state);
        Assert.False(LocalSaveStore.TryLoad(state, SaveStoreRig.Now.AddHours(1), policy));
        Assert.Equal(message, LocalSaveStore.LastLoadFailure);
        Assert.Equal(before, SaveStoreRig.Record(state));
    }

    /// <summary>
    /// A legacy text is a bare payload without an envelope, so it holds neither a version nor a
    /// save time. It is loaded as version 1, gets no offline credit and does not bring its campaign
    /// flag along.
    /// </summary>
    [Fact]
    public void A_legacy_payload_loads_as_version_one_without_credit_or_campaign_and_is_saved_as_current()
    {
        var old = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        // Set on purpose, so that the false flag after the load shows it was dropped and not
        // merely missing.
        old.CampaignEnabled = true;
        old.WorldTimeSeconds = 40;
        rig.Store.SetString(LocalSaveStore.LegacySaveKey, JsonSerializer.Serialize(old));
        rig.Store.Flush();

        var state = SaveStoreRig.NewState();
        var flushes = rig.Store.FlushCount;
        Assert.True(LocalSaveStore.TryLoad(state, SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        // Exactly one flush: the loaded state is saved at once in the current form to both the
        // primary and the backup. The legacy key stays where it is.
        Assert.Equal(flushes + 1, rig.Store.FlushCount);
        Assert.Equal(LocalSaveLoadSource.Legacy, LocalSaveStore.LastLoadSource);
        Assert.Equal(1, LocalSaveStore.LastLoadedSaveVersion);
        Assert.Equal(0, LocalSaveStore.LastResumeElapsedSeconds);
        Assert.Equal(40, state.WorldTimeSeconds);
        Assert.False(state.CampaignEnabled);
        Assert.Equal(0, state.Player.Credits);
        Assert.True(rig.Store.Durable.ContainsKey(LocalSaveStore.PrimarySaveKey));
        Assert.True(rig.Store.Durable.ContainsKey(LocalSaveStore.BackupSaveKey));
        Assert.True(rig.Store.Durable.ContainsKey(LocalSaveStore.LegacySaveKey));
    }

    /// <summary>
    /// Zero ticks mean that no save time was recorded. The version 1 row must load, while rows 2
    /// and 7 must be refused, with no backup present to step in.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    public void A_zero_save_time_is_accepted_only_in_a_version_one_envelope(int version, bool loads)
    {
        var payload = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, SaveStoreRig.Envelope(payload, version, ticks: 0));
        rig.Store.Flush();
        Assert.Equal(loads, LocalSaveStore.TryLoad(SaveStoreRig.NewState(), SaveStoreRig.Now, null));
        if (!loads)
        {
            Assert.Equal("Primary: save timestamp is invalid.", LocalSaveStore.LastLoadFailure);
        }
    }

    /// <summary>
    /// Only a version 4 primary exists at the start. Loading it triggers an ordinary save, and the
    /// rotation carries the old text into the backup unchanged, so the state before the upgrade
    /// stays available.
    /// </summary>
    [Fact]
    public void An_older_primary_is_saved_again_at_once_and_its_text_becomes_the_backup_unchanged()
    {
        var payload = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        var v4 = SaveStoreRig.Envelope(payload, 4);
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, v4);
        rig.Store.Flush();

        Assert.True(LocalSaveStore.TryLoad(SaveStoreRig.NewState(), SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        Assert.Equal(4, LocalSaveStore.LastLoadedSaveVersion);
        Assert.Equal(v4, rig.Durable(LocalSaveStore.BackupSaveKey));
        Assert.Contains("\"schemaVersion\":7", rig.Durable(LocalSaveStore.PrimarySaveKey));
    }

    /// <summary>
    /// A current primary normally loads without a write, but pruning makes the loaded state differ
    /// from the stored text, so one flush follows. World time is 2000 and the search started at
    /// 100, which makes it 1900 seconds old.
    /// </summary>
    [Fact]
    public void A_current_primary_with_an_expired_area_search_is_pruned_and_saved_once()
    {
        var state = SaveStoreRig.RichState();
        state.RestoreWorldTime(2000);
        var payload = LocalSaveStore.CapturePayload(state);
        var expired = GeographicSearchIdentity.Create(payload.GeographicSearchSalt, "geo1:r4:c4", physical: true);
        payload.LootSearches!.Add(Pending(expired, 100));
        rig.Store.SetString(LocalSaveStore.PrimarySaveKey, SaveStoreRig.Envelope(payload));
        rig.Store.Flush();
        var flushes = rig.Store.FlushCount;

        var loaded = SaveStoreRig.NewState();
        Assert.True(LocalSaveStore.TryLoad(loaded, SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        Assert.False(loaded.World.LootLedger.TryGetStatus(expired, out _));
        Assert.Equal(flushes + 1, rig.Store.FlushCount);
        Assert.DoesNotContain(expired, rig.Durable(LocalSaveStore.PrimarySaveKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both searches start at 0 and are judged at a world time of a million seconds, so age alone
    /// would remove both. The key passed as the last argument is spared, and the result counts the
    /// one that was removed.
    /// </summary>
    [Fact]
    public void Expired_area_searches_are_pruned_from_saves_but_a_protected_key_survives()
    {
        var state = SaveStoreRig.NewState();
        var payload = LocalSaveStore.CapturePayload(state);
        var kept = GeographicSearchIdentity.Create(payload.GeographicSearchSalt, "geo1:r1:c1", physical: true);
        var dropped = GeographicSearchIdentity.Create(payload.GeographicSearchSalt, "geo1:r1:c2", physical: true);
        payload.LootSearches = [Pending(kept, 0), Pending(dropped, 0)];

        Assert.Equal(1, LocalSaveStore.PruneGeographicPayload(payload, state.World.WorldId, 1e6, kept));
        Assert.Equal(kept, Assert.Single(payload.LootSearches!)!.SearchId);
        // A new payload without searches is accepted and gives a count of 0.
        Assert.Equal(0, LocalSaveStore.PruneGeographicPayload(new LocalSaveStore.SavePayload(), state.World.WorldId, 1e6, null));

        // An entry whose id is invalid makes the whole call throw instead of being skipped or
        // quietly dropped.
        payload.LootSearches = [Pending(kept, 0), Pending("not a search id", 0)];
        var error = Assert.Throws<InvalidOperationException>(() => LocalSaveStore.PruneGeographicPayload(payload, state.World.WorldId, 1, null));
        Assert.Equal("Cannot prune an invalid search snapshot: " + LootSearchLedger.InvalidSavedMessage, error.Message);
    }

    /// <summary>
    /// While a collection is running, its search record is still needed, so the save protects that
    /// key however old it is. Cancelling ends the protection, and the next save prunes it.
    /// </summary>
    [Fact]
    public void The_running_area_search_survives_the_save_even_when_expired_and_goes_once_the_search_ends()
    {
        var area = new AreaSearchRig();
        var key = area.Confirm().Node.Id;
        Assert.True(area.State.TryStartResourceCollection(key), area.State.LastResourceMessage);
        // Moves the world an hour ahead, so that only the running collection keeps the record from
        // being pruned.
        area.State.RestoreWorldTime(area.State.WorldTimeSeconds + 3600);

        Assert.True(LocalSaveStore.TrySave(area.State, SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        Assert.Contains(key, rig.Durable(LocalSaveStore.PrimarySaveKey), StringComparison.Ordinal);

        area.State.CancelResourceCollection();
        Assert.True(LocalSaveStore.TrySave(area.State, SaveStoreRig.Now.AddSeconds(1)), LocalSaveStore.LastSaveFailure);
        Assert.DoesNotContain(key, rig.Durable(LocalSaveStore.PrimarySaveKey), StringComparison.Ordinal);
        // The previous primary still held the key, so plain rotation would carry it into the
        // backup. This demands that the backup be rid of it too.
        Assert.DoesNotContain(key, rig.Durable(LocalSaveStore.BackupSaveKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a store both calls report a plain reason instead of throwing. A null state gives its
    /// own message although the store is missing as well, so the state is checked first.
    /// </summary>
    [Fact]
    public void Without_a_configured_store_loads_and_saves_fail_plainly()
    {
        LocalSaveStore.Preferences = null;
        var state = SaveStoreRig.NewState();
        Assert.False(LocalSaveStore.TrySave(state));
        Assert.Equal("The local save store is not available.", LocalSaveStore.LastSaveFailure);
        Assert.False(LocalSaveStore.TryLoad(state));
        Assert.Equal("The local save store is not available.", LocalSaveStore.LastLoadFailure);
        Assert.False(LocalSaveStore.TryLoad(null!));
        Assert.Equal("Cannot load into a null app state.", LocalSaveStore.LastLoadFailure);
        Assert.False(LocalSaveStore.TrySave(null!));
        Assert.Equal("Cannot save a null app state.", LocalSaveStore.LastSaveFailure);
    }

    /// <summary>
    /// A local time is converted, while an unspecified one is taken as UTC already and keeps its
    /// ticks. In a zone two hours ahead of UTC, 03:04:05 local becomes 01:04:05, but 03:04:05
    /// unspecified stays as it is.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Clock_times_are_normalised_to_utc(DateTimeKind kind)
    {
        var value = DateTime.SpecifyKind(new DateTime(2026, 1, 2, 3, 4, 5), kind);
        var normal = LocalSaveStore.NormalizeUtc(value);
        Assert.Equal(DateTimeKind.Utc, normal.Kind);
        Assert.Equal(kind == DateTimeKind.Local ? value.ToUniversalTime().Ticks : value.Ticks, normal.Ticks);
    }

    /// <summary>
    /// Gives a swarm with ordinary values at the shared origin, so a test that refuses a list of
    /// them fails on the one thing it varies, such as the count.
    /// </summary>
    internal static SwarmSnapshot Swarm(string id) => new()
    {
        Id = id,
        Latitude = GameStates.Origin.Latitude,
        Longitude = GameStates.Origin.Longitude,
        Size = 3,
        ThreatLevel = 2,
        State = SwarmState.Idle,
    };

    /// <summary>
    /// Sets only the id and the start time, the two values the pruning tests vary, and leaves the
    /// outcome and the claim untouched.
    /// </summary>
    private static LootSearchRecord Pending(string id, double started) => new() { SearchId = id, StartedAtSeconds = started };
}
