/*
 * Plays a fixed list of named steps against one AppState and turns the result of each into a JSON
 * record holding the outcome text, a hash of the save payload and a few readable figures. Script
 * yields the steps lazily, so each runs and is recorded before the next is produced, and later
 * steps build on the position, inventory and time left by earlier ones. SaveQuitAndLoad swaps the
 * state field for a freshly loaded game, and the remaining steps continue on that one.
 * AssertGolden finally compares the records as text with the file beside this source, or rewrites
 * that file on request.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.App;

namespace DidovavoZE.Tests.Persistence;

/// <summary>A scripted session from the start-up's seed and origin, with the saved payload hashed after every step
/// and compared with a checked-in stream, so a change in any rule shows at the first step that differs.
/// DIDOVAVOZE_UPDATE_GOLDEN=1 rewrites the stream.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SaveReplayTests : IDisposable
{
    /// <summary>
    /// Restored into every new game, including the one created before a load, so the salt cannot
    /// differ between runs.
    /// </summary>
    private const string Salt = "0123456789abcdef0123456789abcdef";

    private readonly SaveStoreRig rig = new();

    /// <summary>
    /// The step lambdas read this field when they run, not when they are made, so after a reload
    /// they act on the new game.
    /// </summary>
    private AppState state = NewGame();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_scripted_session_saves_the_same_payload_step_by_step()
    {
        var records = new List<string>();
        foreach (var (name, step) in Script())
        {
            // The step must run before the capture, so that the hash describes the state it left
            // behind.
            var outcome = step();
            var payload = JsonSerializer.Serialize(LocalSaveStore.CapturePayload(state));
            // The hash covers the whole payload, with world time unrounded; the figures beside it
            // only help to see what moved when the hash differs. Property names and order are part
            // of the compared text.
            records.Add(JsonSerializer.Serialize(new
            {
                step = records.Count,
                name,
                outcome,
                sha256 = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload))),
                worldTimeSeconds = Math.Round(state.WorldTimeSeconds, 3),
                cells = state.World.ActiveCellCount,
                swarms = state.SwarmSimulation.Swarms.Count,
                health = state.Player.Health,
            }));
        }

        AssertGolden(records);
    }

    private static AppState NewGame()
    {
        var game = new AppState(GameStates.Seed, GameStates.Origin, requireDeviceMotionVerification: false);
        game.WarningSink = _ => { };
        game.PersistenceWriter = LocalSaveStore.TrySave;
        Assert.True(game.World.TryRestoreGeographicSearchSalt(Salt));
        return game;
    }

    /// <summary>
    /// Order matters: inserting, removing or moving a step renumbers the records after it and
    /// changes the state they start from, so the expected file must then be rewritten.
    /// </summary>
    private IEnumerable<(string Name, Func<string> Step)> Script()
    {
        yield return ("new game", () => state.Mode.ToString());
        yield return ("accept the safety notice", () => { state.AcceptSafety(); return state.Mode.ToString(); });
        yield return ("walk north for a minute", () => Walk(new Vector2(0, 1), 60));
        yield return ("walk to the nearest cache", WalkToNearestCache);
        yield return ("search it", Search);
        yield return ("change the weather by hand", () => { state.AdvanceAtmosphere(true); return state.AtmosphereKind.ToString(); });
        yield return ("walk to the nearest cache", WalkToNearestCache);
        yield return ("search it", Search);
        yield return ("walk east for two minutes", () => Walk(new Vector2(1, 0), 120));
        yield return ("walk to the nearest cache", WalkToNearestCache);
        yield return ("search it", Search);
        yield return ("establish the base", () => Message(state.TryEstablishBase("Depot")));
        yield return ("mark the main place", () => Outcome(state.TryEstablishMainPlace(out var reason), reason));
        yield return ("craft a bandage", () => Message(state.TryCraft("bandage")));
        // The position returned by Walk is dropped; the outcome holds only the shelter flag and
        // the message.
        yield return ("walk away and take shelter", () => { Walk(new Vector2(0, -1), 40); state.ToggleShelter(); return state.HasTemporaryShelter + ": " + state.LastResourceMessage; });
        yield return ("deploy a camp", () => Outcome(state.TryDeployTemporaryCamp(out var reason), reason));
        yield return ("place a barricade", () => Message(state.TryPlaceBarricade()));
        yield return ("save, quit and load", SaveQuitAndLoad);
        yield return ("stand still for ten minutes", () => Walk(Vector2.Zero, 600));
        yield return ("fight the nearest swarm", Fight);
        yield return ("use a bandage", () => Outcome(state.TryUseBandage(out var message), message));
        yield return ("walk south-west for three minutes", () => Walk(new Vector2(-1, -1), 180));
        yield return ("walk to the nearest cache", WalkToNearestCache);
        yield return ("search it", Search);
        yield return ("save, quit and load", SaveQuitAndLoad);
    }

    private string Search()
    {
        if (!state.TryStartResourceCollection())
        {
            return "refused: " + state.LastResourceMessage;
        }

        var collection = state.ActiveCollection!;
        // Adds all the required focus at once, so the search resolves without any world time
        // passing.
        collection.AddFocus(collection.RequiredFocusSeconds);
        return Message(state.TryResolveResourceCollection());
    }

    private string Fight()
    {
        // The search radius is 2000 m. Finding nothing is a recorded outcome and not a failure, so
        // the script goes on.
        if (state.SwarmSimulation.FindNearestSwarm(state.GameplayPosition, 2000) is not { } swarm)
        {
            return "no swarm within 2 km";
        }

        state.StartEncounter(swarm);
        var outcome = new StringBuilder(swarm.Id);
        for (var strike = 0; strike < 3; strike++)
        {
            // The return value is ignored because the shot and reason go into the outcome, so a
            // refused strike shows up there as well.
            state.TryPlayerAttack(0, HitZone.Head, 1.5f, physicalHit: true, lineOfSight: true, out _, out var shot, out var reason);
            outcome.Append("; ").Append(shot).Append(' ').Append(reason);
        }

        // The encounter ends in victory whatever the three strikes did, so the following steps do
        // not start inside a fight.
        state.ResolveEncounter(EncounterOutcome.Victory);
        return outcome.Append("; ").Append(state.Mode).ToString();
    }

    private string WalkToNearestCache()
    {
        var from = state.GameplayPosition;
        // Caches at equal distance are ordered by ordinal id, so the choice does not depend on the
        // order of the loaded cells or on culture.
        var node = state.World.LoadedCells
            .SelectMany(cell => cell.Resources)
            .Where(candidate => candidate.IsAvailable(state.WorldTimeSeconds))
            .OrderBy(candidate => from.DistanceToMeters(candidate.Position))
            .ThenBy(candidate => candidate.Id, StringComparer.Ordinal)
            .FirstOrDefault();
        if (node is null)
        {
            return "no cache in the loaded cells";
        }

        // The heading is worked out again each second, for at most 600 seconds or until the cache
        // is within 2 m. Running out of time does not fail here; the distance in the returned text
        // shows it.
        for (var second = 0; second < 600 && state.GameplayPosition.DistanceToMeters(node.Position) > 2; second++)
        {
            var (north, east) = Offset(state.GameplayPosition, node.Position);
            // X is east and Y is north, so the pair from Offset is swapped.
            Walk(new Vector2((float)east, (float)north), 1);
        }

        return node.Id + " at " + state.GameplayPosition.DistanceToMeters(node.Position).ToString("F1", CultureInfo.InvariantCulture) + " m";
    }

    private string Collect() =>
        Outcome(state.World.TryCollectNearestResource(state.GameplayPosition, state.Player, state.WorldTimeSeconds, out var message), message);

    /// <summary>
    /// Flat-earth metres, good enough for short walks. A degree of latitude counts as 111,320 m and
    /// a degree of longitude shrinks with the cosine: 0.001 degrees north is 111.32 m, while 0.001
    /// degrees east at latitude 60 is 55.66 m.
    /// </summary>
    private static (double North, double East) Offset(GeoCoordinate from, GeoCoordinate to) =>
        ((to.Latitude - from.Latitude) * 111_320d, (to.Longitude - from.Longitude) * 111_320d * Math.Cos(from.Latitude * Math.PI / 180d));

    // One second per frame, in the frame driver's order: location, swarms, world.
    private string Walk(Vector2 direction, int seconds)
    {
        for (var second = 0; second < seconds; second++)
        {
            state.LocationProvider.Move(direction, 1f);
            state.TickLocation(1f, tickSimulatedLocation: false);
            // GameplayPosition is read after the location tick, so the swarms react to this
            // second's position and not the previous one.
            state.SwarmSimulation.Tick(1f, state.GameplayPosition, state.GetAttentionMultiplier(), state.ActiveEncounter?.SourceSwarmId, 0f);
            state.TickWorld(1f);
        }

        var at = state.GameplayPosition;
        // Invariant formatting keeps the decimal point on every machine; six decimals resolve
        // about 0.11 m of latitude.
        return string.Create(CultureInfo.InvariantCulture, $"{at.Latitude:F6},{at.Longitude:F6}");
    }

    private string SaveQuitAndLoad()
    {
        if (!LocalSaveStore.TrySave(state, SaveStoreRig.Now))
        {
            return "save refused: " + LocalSaveStore.LastSaveFailure;
        }

        // A refused save has already returned and kept the old game. From here the old state is
        // gone, so anything the save omits is missing from the later steps too.
        state = NewGame();
        Assert.True(LocalSaveStore.TryLoad(state, SaveStoreRig.Now, null), LocalSaveStore.LastLoadFailure);
        return LocalSaveStore.LastLoadSource.ToString();
    }

    private static string Outcome(bool ok, string message) => (ok ? "ok: " : "refused: ") + message;

    /// <summary>
    /// The argument, usually a Try call, is evaluated before the body reads LastResourceMessage, so
    /// the message is the one that call left.
    /// </summary>
    private string Message(bool ok) => Outcome(ok, state.LastResourceMessage);

    /// <summary>
    /// The compiler fills callerPath with the path of this source file, so callers must leave it
    /// out. The expected file is found there and not in the build output.
    /// </summary>
    private static void AssertGolden(IReadOnlyList<string> records, [CallerFilePath] string callerPath = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(callerPath)!, nameof(SaveReplayTests) + ".expected.json");
        var text = "[\n  " + string.Join(",\n  ", records) + "\n]\n";
        // Update mode writes the file and returns without comparing, so such a run proves nothing
        // about the rules.
        if (Environment.GetEnvironmentVariable("DIDOVAVOZE_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, text);
            return;
        }

        Assert.True(File.Exists(path), $"Golden file {path} is missing; run with DIDOVAVOZE_UPDATE_GOLDEN=1 to create it.");
        // GetRawText returns each record exactly as it stands in the file, so spaces added inside
        // a record count as a difference, while those between records do not.
        var expected = JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(path))!.Select(record => record.GetRawText()).ToList();
        // Runs to the longer of the two lists, so a missing or extra step also fails: with 24
        // expected and 25 recorded, index 24 compares "(none)" with the last record.
        for (var index = 0; index < Math.Max(expected.Count, records.Count); index++)
        {
            var want = index < expected.Count ? expected[index] : "(none)";
            var got = index < records.Count ? records[index] : "(none)";
            Assert.True(want == got, $"First differing step {index}:\n expected {want}\n   actual {got}");
        }
    }
}
