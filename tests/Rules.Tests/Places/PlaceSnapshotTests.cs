/*
 * Checks how the record of the main base, its camps and the stash is saved and loaded. Most tests
 * start from Furnished, capture it, change the captured copy and restore it, then compare states
 * by their JSON text. Together they require that a capture survives the round trip, that snapshots
 * share no objects with the state, that a record breaking a rule is refused without touching the
 * state, and that counters stop at their ceilings. The corruption table relies on the exact ids
 * and amounts Furnished produces.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DidovavoZE.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Places;

public class PlaceSnapshotTests
{
    private const string Main = PlaceState.MainSiteId;

    /// <summary>
    /// Leaves a main base with pieces 1 and 2, camp-2 with one work table, 7 bandages and 2 medkits
    /// in the stash, and a pressure window in progress. The next ids are then camp-3 and
    /// main:piece-3, which Corruptions relies on, so a step added or removed here can change what
    /// those entries test.
    /// </summary>
    private static PlaceState Furnished()
    {
        // The wall panel has a different non-zero value in each pose field, so a field lost or
        // swapped in saving would show in the JSON.
        PlaceState state = PlaceStateTests.WithMain(
            (PlacePieceKind.DoorPlanks, default),
            (PlacePieceKind.WallPanel, new PlaceLocalPose(3.25f, 0.01f, -2.5f, -135.5f)));
        Assert.True(state.TryCalibrateSite(Main, 1.3f, 2.25f, out _));
        Assert.True(state.TryDeployCamp(new PlaceAnchor(PlaceCoordinateMode.Simulator, 42.7, 23.3), out _, out _));
        Assert.True(state.TryDeployCamp(PlaceStateTests.Anchor(), out _, out _));
        // Removing camp-1 leaves a gap in the numbering, so the next camp id cannot be worked out
        // from the number of camps.
        Assert.True(state.TryDismantleCamp("camp-1", out _));
        Assert.True(state.TryAddPiece("camp-2", PlacePieceKind.WorkTable, new PlaceLocalPose(0, 0, 4, 90), out _, out _));
        Assert.True(state.TryTransferResource(Main, ResourceKind.Bandage, 7, true, 9, out _, out _));
        Assert.True(state.TryTransferSupplies(Main, 2, true, 3, out _, out _));
        // Stores 2.5 seconds and 2.5 × 7 = 17.5 horde seconds. The result is ignored because a
        // window completes only at 30 seconds.
        state.AdvanceDoorPressure(Main, 2.5, 7, out _);
        return state;
    }

    /// <summary>
    /// Makes a valid extra camp from the first one. The pieces are cleared because their ids carry
    /// the id of their own site and would be refused under another, which would hide the rule on
    /// the number of camps.
    /// </summary>
    private static PlaceSiteSnapshot EmptyCamp(PlaceSnapshot snapshot, int number)
    {
        PlaceSiteSnapshot camp = snapshot.Camps[0].Copy();
        camp.Id = "camp-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        camp.Pieces.Clear();
        return camp;
    }

    private static string Json(PlaceSnapshot snapshot) => JsonSerializer.Serialize(snapshot);

    [Fact]
    public void Capture_to_json_and_back_is_a_fixed_point()
    {
        PlaceState state = Furnished();
        // Saved through Capture and compared below through CaptureSnapshot, so the two have to
        // produce the same record.
        string saved = Json(state.Capture());

        var restored = new PlaceState();
        Assert.True(restored.TryRestore(JsonSerializer.Deserialize<PlaceSnapshot>(saved)));

        Assert.Equal(saved, Json(restored.CaptureSnapshot()));
        Assert.Equal(state.Revision, restored.Revision);
        Assert.Equal(7, restored.GetStashedResource(ResourceKind.Bandage));
    }

    [Fact]
    public void Saved_records_use_their_keys_in_order()
    {
        // Compares the key sequence, not just the set, so renaming or reordering a saved property
        // fails here.
        JsonObject saved = JsonNode.Parse(Json(Furnished().Capture()))!.AsObject();
        Assert.Equal(
            ["version", "hasMain", "main", "camps", "revision", "nextCampId", "stashedResources", "stashedSupplies"],
            saved.Select(pair => pair.Key));
        JsonObject main = saved["main"]!.AsObject();
        Assert.Equal(
            ["id", "anchor", "revision", "nextPieceId", "doorWidthMeters", "doorHeightMeters", "pieces", "doorDurability",
                "doorBreached", "pressureSeconds", "pressureHordeSeconds", "pressureOrdinal"],
            main.Select(pair => pair.Key));
        Assert.Equal(["mode", "latitude", "longitude"], main["anchor"]!.AsObject().Select(pair => pair.Key));
        JsonObject piece = main["pieces"]![1]!.AsObject();
        Assert.Equal(["id", "kind", "pose"], piece.Select(pair => pair.Key));
        // The kind is saved as a number, 3 for a wall panel, so renumbering PlacePieceKind would
        // change the meaning of existing records.
        Assert.Equal(3, (int)piece["kind"]!);
        Assert.Equal(["x", "y", "z", "yawDegrees"], piece["pose"]!.AsObject().Select(pair => pair.Key));
        Assert.Equal(16, saved["stashedResources"]!.AsArray().Count);

        // An empty state still writes the main key, with null as its value, and starts its camp
        // numbering at 1.
        JsonObject empty = JsonNode.Parse(Json(new PlaceState().Capture()))!.AsObject();
        Assert.Null(empty["main"]);
        Assert.Equal((1, false, 1), ((int)empty["version"]!, (bool)empty["hasMain"]!, (int)empty["nextCampId"]!));
    }

    [Fact]
    public void Captures_and_restores_share_nothing_with_the_state()
    {
        PlaceState state = Furnished();
        string before = Json(state.Capture());
        PlaceSnapshot captured = state.Capture();
        // Changes the list, the nested anchor and the array separately, since a shallow copy could
        // protect one and still share another.
        captured.Main!.Pieces.Clear();
        captured.Main.Anchor.Latitude = 0;
        captured.StashedResources[0] = 99;
        captured.Camps.Clear();
        Assert.Equal(before, Json(state.Capture()));

        PlaceSnapshot source = state.Capture();
        var restored = new PlaceState();
        Assert.True(restored.Restore(source));
        // The source is changed only after the restore, so the restored state would differ if it
        // had kept references to it.
        source.Main!.DoorDurability = 3;
        source.Camps[0].Pieces.Clear();
        Assert.Equal(before, Json(restored.Capture()));

        // Copy is taken after those changes and has to reproduce them, while holding its own
        // objects.
        PlaceSnapshot copy = PlaceState.Copy(source);
        Assert.NotSame(source.Main, copy.Main);
        Assert.NotSame(source.StashedResources, copy.StashedResources);
        Assert.Equal(Json(source), Json(copy));
    }

    [Fact]
    public void A_main_record_without_a_main_base_is_dropped_on_restore()
    {
        PlaceSnapshot snapshot = new PlaceState().Capture();
        // With HasMain false the record is ignored and not validated: an empty id, a negative
        // piece number and a NaN width would otherwise have it refused. The reverse, HasMain true
        // without a record, is refused in Corruptions.
        snapshot.Main = new PlaceSiteSnapshot { Id = "", NextPieceId = -4, DoorWidthMeters = float.NaN };

        var state = new PlaceState();
        Assert.True(state.TryRestore(snapshot));

        Assert.Null(state.Main);
        Assert.Null(state.Capture().Main);
        Assert.Contains("\"main\":null", Json(state.Capture()), StringComparison.Ordinal);
        Assert.Null(PlaceState.Copy(snapshot).Main);
        Assert.False(state.TryTransferSupplies(Main, 1, true, 1, out _, out _));
    }

    [Fact]
    public void Restoring_null_installs_an_empty_record()
    {
        // Starts from a furnished state so that null must really clear it; a restore that did
        // nothing would fail the comparison.
        PlaceState state = Furnished();
        Assert.True(state.TryRestore(null));
        Assert.Equal(Json(new PlaceState().Capture()), Json(state.Capture()));
    }

    /// <summary>
    /// Each entry breaks a record from Furnished, with further edits where needed to reach the
    /// rule. For four camps, NextCampId becomes 10 so that ids 3 to 5 stay below it. Horde seconds
    /// may reach 128 per second, here 2.5 × 128 = 320, so 320.01 is too many. Breached and
    /// durability 0 go together, so either one alone is refused. The last entry adds 23 copies to
    /// the 2 pieces present, one more than the 24 a site may hold.
    /// </summary>
    public static TheoryData<string, Action<PlaceSnapshot>> Corruptions => new()
    {
        { "version 2", s => s.Version = 2 },
        { "negative revision", s => s.Revision = -1 },
        { "revision past the ceiling", s => s.Revision = PlaceState.MaximumRevision + 1 },
        { "next camp 0", s => s.NextCampId = 0 },
        { "four camps", s => { s.NextCampId = 10; s.Camps.AddRange(new[] { 3, 4, 5 }.Select(n => EmptyCamp(s, n))); } },
        { "missing camps", s => s.Camps = null! },
        { "fifteen stash entries", s => s.StashedResources = new int[15] },
        { "negative stash entry", s => s.StashedResources[4] = -1 },
        { "overfull supplies", s => s.StashedSupplies = 1_000_001 },
        { "stash without a main base", s => { s.HasMain = false; s.Main = null; } },
        { "main base record missing", s => s.Main = null },
        { "main base under another id", s => s.Main!.Id = "camp-9" },
        { "main base newer than the save", s => s.Main!.Revision = s.Revision + 1 },
        { "camp named main", s => s.Camps[0].Id = Main },
        { "camp id with a leading zero", s => s.Camps[0].Id = "camp-02" },
        { "camp numbered at the next id", s => s.Camps[0].Id = "camp-3" },
        { "camps twice", s => s.Camps.Add(s.Camps[0].Copy()) },
        { "camp without anchor", s => s.Camps[0].Anchor = null! },
        { "camp at latitude 91", s => s.Camps[0].Anchor.Latitude = 91 },
        { "next piece 0", s => s.Main!.NextPieceId = 0 },
        { "narrow door", s => s.Main!.DoorWidthMeters = 0.5f },
        { "door height NaN", s => s.Main!.DoorHeightMeters = float.NaN },
        { "breached at 50", s => { s.Main!.DoorBreached = true; s.Main.DoorDurability = 50; } },
        { "durability 0 not breached", s => s.Main!.DoorDurability = 0 },
        { "durability 101", s => s.Main!.DoorDurability = 101 },
        { "a full window pending", s => s.Main!.PressureSeconds = 30 },
        { "more horde seconds than a full horde", s => s.Main!.PressureHordeSeconds = s.Main.PressureSeconds * 128 + 0.01 },
        { "negative pressure ordinal", s => s.Main!.PressureOrdinal = -1 },
        { "missing pieces", s => s.Main!.Pieces = null! },
        { "a piece of another site", s => s.Main!.Pieces[1].Id = "camp-2:piece-2" },
        { "a piece numbered at the next id", s => s.Main!.Pieces[1].Id = "main:piece-3" },
        { "a piece id twice", s => s.Main!.Pieces[1].Id = "main:piece-1" },
        { "a missing piece", s => s.Main!.Pieces[1] = null! },
        { "a piece of unknown kind", s => s.Main!.Pieces[1].Kind = (PlacePieceKind)9 },
        { "a piece off the floor", s => s.Main!.Pieces[1].Pose = new PlaceLocalPose(3, 0.2f, 0, 0) },
        { "door planks off the doorway", s => s.Main!.Pieces[0].Pose = new PlaceLocalPose(0.5f, 0, 0, 0) },
        { "overlapping pieces", s => s.Main!.Pieces[1].Pose = new PlaceLocalPose(1, 0, 0, 0) },
        { "two work tables", s => s.Camps[0].Pieces.Add(new PlacePieceSnapshot { Id = "camp-2:piece-2", Kind = PlacePieceKind.WorkTable, Pose = new PlaceLocalPose(0, 0, -4, 0) }) },
        { "twenty-five pieces", s => s.Main!.Pieces.AddRange(Enumerable.Range(0, 23).Select(_ => s.Main.Pieces[1].Copy())) },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_record_is_refused_whole(string name, Action<PlaceSnapshot> corrupt)
    {
        PlaceState state = Furnished();
        string before = Json(state.Capture());
        PlaceSnapshot snapshot = state.Capture();
        // Proves that the record was valid before the change, so the refusal below is due to the
        // corruption alone.
        Assert.True(PlaceState.IsValidSnapshot(snapshot));
        corrupt(snapshot);

        Assert.False(PlaceState.IsValidSnapshot(snapshot), name);
        Assert.False(state.TryRestore(snapshot));
        // A refused restore must leave nothing behind, not even fields read before the bad one.
        Assert.Equal(before, Json(state.Capture()));
    }

    [Fact]
    public void Counters_at_their_ceilings_refuse_changes_instead_of_wrapping()
    {
        PlaceSnapshot snapshot = Furnished().Capture();
        // The ceiling itself is still a valid saved value, so the restore succeeds; only the next
        // change would go past it.
        snapshot.Revision = PlaceState.MaximumRevision;
        var state = new PlaceState();
        Assert.True(state.TryRestore(snapshot));
        const string limit = "This place save has reached its update limit.";

        // The spot is free and the request valid, so the full revision counter is the only ground
        // for refusal. The calls below are likewise acceptable otherwise.
        Assert.False(state.TryAddPiece(Main, PlacePieceKind.WallPanel, new PlaceLocalPose(-5, 0, 5, 0), out _, out string reason));
        Assert.Equal(limit, reason);
        Assert.False(state.TryCalibrateSite(Main, 1, 2, out reason));
        Assert.Equal(limit, reason);
        Assert.False(state.TryTransferSupplies(Main, 1, false, 0, out _, out reason));
        Assert.Equal(limit, reason);
        Assert.False(state.TryDismantleCamp("camp-2", out reason));
        Assert.Equal(limit, reason);
        Assert.False(state.TryDeployCamp(PlaceStateTests.Anchor(), out _, out reason));
        // Deploying a camp reports a full revision counter with its own text, not with the shared
        // limit message.
        Assert.Equal("No further camp slots can be created in this save.", reason);

        snapshot = Furnished().Capture();
        // The revision is back to normal here, so the refusals now come from the camp and piece
        // numbering.
        snapshot.NextCampId = PlaceState.MaximumSequence;
        snapshot.Main!.NextPieceId = PlaceState.MaximumSequence;
        Assert.True(state.TryRestore(snapshot));
        Assert.False(state.TryDeployCamp(PlaceStateTests.Anchor(), out _, out reason));
        Assert.Equal("No further camp slots can be created in this save.", reason);
        Assert.False(state.CanPlacePiece(Main, PlacePieceKind.WallPanel, new PlaceLocalPose(-5, 0, 5, 0), out reason));
        Assert.Equal("This place has reached its construction limit.", reason);

        // Restore took a copy, so the same snapshot can be edited and used again.
        snapshot.Main.PressureOrdinal = PlaceState.MaximumRevision;
        Assert.True(state.TryRestore(snapshot));
        // The 5-second step is within bounds, yet with the ordinal at its ceiling the time stays
        // at 2.5 and does not grow to 7.5.
        Assert.False(state.AdvanceDoorPressure(Main, 5, 1, out _));
        Assert.Equal(snapshot.Main.PressureSeconds, state.Capture().Main!.PressureSeconds);
    }
}
