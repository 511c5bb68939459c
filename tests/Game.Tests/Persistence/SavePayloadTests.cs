/*
 * Tests what LocalSaveStore does with a payload apart from its text: validating it, upgrading it
 * from an older version and applying it to a game state. Most tests capture a payload from a
 * prepared state, change a few fields and check the outcome or the exact error. Faults and Break
 * belong together: one lists a fault's name with the expected message, the other makes that fault
 * in a payload. SaveStoreRig.Record gives a comparable record of the state, which shows that a
 * refused validation changes nothing, while a failed apply can leave changes that a rollback
 * payload must undo.
 */
using DidovavoZE.App;
using DidovavoZE.Persistence;
using DidovavoZE.Places;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;
using DidovavoZE.Tests.App;
using SavePayload = DidovavoZE.Persistence.LocalSaveStore.SavePayload;

namespace DidovavoZE.Tests.Persistence;

/// <summary>
/// The store's settings are static, so the test classes that use it share one collection, which
/// xUnit does not run in parallel.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SavePayloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets its own rig and disposes
    /// it.
    /// </summary>
    private readonly SaveStoreRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The first string must match a case label in Break exactly, and the second is the whole
    /// message, compared by Assert.Equal. Several faults share a message because one message covers
    /// several fields.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "no salt", "geographic search identity is invalid." },
        { "health 101", "player counters are outside supported bounds." },
        { "health -1", "player counters are outside supported bounds." },
        { "credits above the bound", "player counters are outside supported bounds." },
        { "claimed without expedition", "expedition progress or claimed reward counter is invalid." },
        { "base in another cell", "knowledge or persistent base state is invalid." },
        { "travel of an unknown version", "physical travel state is invalid." },
        { "main place without base", "saved places, storage or chance state is invalid." },
        { "no places", "saved places, storage or chance state is invalid." },
        { "shelter anchor off the globe", "shelter anchor is invalid." },
        { "safety notice 7", "safety notice version is outside supported bounds." },
        { "17 stacks", "resource snapshot contains too many entries." },
        { "stack of 0", "resource snapshot contains an invalid or duplicate entry." },
        { "ammo stack", "resource snapshot contains an invalid or duplicate entry." },
        { "no workbench record", "workbench deployment is invalid." },
        { "no weapons", "Invalid weapon loadout." },
        { "weather changed later", "world time or atmosphere state is invalid." },
        { "world time NaN", "world time or atmosphere state is invalid." },
        { "257 swarms", "swarm snapshot count is invalid." },
        { "twin swarms", "swarm snapshot contains invalid data." },
        { "threat 6", "swarm snapshot contains invalid data." },
        { "disengagement 31", "swarm snapshot contains invalid data." },
        { "null swarm", "Invalid saved swarm awareness." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_names_the_first_fault(string fault, string message)
    {
        var state = SaveStoreRig.RichState();
        var payload = LocalSaveStore.CapturePayload(state);
        // The payload has to pass before it is broken; otherwise the later refusal could come from
        // something other than the named fault.
        Assert.True(LocalSaveStore.TryValidatePayload(payload, state, payload.WorldTimeSeconds, out var error), error);
        Break(payload, fault);
        // Recorded after Break and just before the refused call, so the comparison at the end
        // covers that validation alone.
        var before = SaveStoreRig.Record(state);

        // The clock argument is read from the broken payload, so for "world time NaN" the NaN
        // arrives both in the payload and as the argument.
        Assert.False(LocalSaveStore.TryValidatePayload(payload, state, payload.WorldTimeSeconds, out error));
        Assert.Equal(message, error);
        Assert.Equal(before, SaveStoreRig.Record(state));
    }

    [Fact]
    public void Absent_lists_validate_as_empty_and_a_missing_payload_is_named()
    {
        var state = SaveStoreRig.NewState();
        var payload = LocalSaveStore.CapturePayload(state);
        // Validation writes to the payload it checks: Assert.Empty fails on null, so both lists
        // must have been replaced by empty ones.
        payload.Resources = null;
        payload.WorldCells = null;
        Assert.True(LocalSaveStore.TryValidatePayload(payload, state, 0, out var error), error);
        Assert.Empty(payload.Resources!);
        Assert.Empty(payload.WorldCells!);

        Assert.False(LocalSaveStore.TryValidatePayload(null, state, 0, out error));
        Assert.Equal("save payload is missing.", error);
    }

    [Fact]
    public void Version_four_clears_credits_and_travel_and_merges_a_lone_ammo_stack()
    {
        // The upgrade works on the payload in place, so the old salt is kept aside first. Amounts
        // are chosen to make the merge visible: 20 loose ammo and a stack of 30 must give 50, with
        // wood as the only stack left.
        var payload = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        var salt = payload.GeographicSearchSalt;
        payload.Ammo = 20;
        payload.Resources = [new ResourceStackSnapshot { Kind = ResourceKind.Wood, Amount = 3 }, new ResourceStackSnapshot { Kind = ResourceKind.Ammo, Amount = 30 }];
        payload.LootSearches = null;

        LocalSaveStore.UpgradeSurvivalPayload(payload, 4);
        Assert.Equal(0, payload.Credits);
        Assert.Null(payload.Travel);
        Assert.Equal(50, payload.Ammo);
        Assert.Equal(ResourceKind.Wood, Assert.Single(payload.Resources)!.Kind);
        Assert.NotEqual(salt, payload.GeographicSearchSalt);
        Assert.False(payload.Workbench!.Deployed);
        Assert.Empty(payload.LootSearches!);
        Assert.Contains(payload.Weapons!.Weapons!, weapon => weapon!.WeaponId == "unarmed");

        // With two ammo stacks nothing is merged. Both stay in the list, and validation then
        // refuses the payload instead of the upgrade picking or adding amounts.
        var twice = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        twice.Resources = [new ResourceStackSnapshot { Kind = ResourceKind.Ammo, Amount = 3 }, new ResourceStackSnapshot { Kind = ResourceKind.Ammo, Amount = 4 }];
        LocalSaveStore.UpgradeSurvivalPayload(twice, 4);
        Assert.Equal(2, twice.Resources.Count);
        Assert.False(LocalSaveStore.TryValidatePayload(twice, SaveStoreRig.NewState(), 0, out var error));
        Assert.Equal("resource snapshot contains an invalid or duplicate entry.", error);
    }

    [Fact]
    public void Versions_five_and_six_get_a_new_salt_and_five_also_new_places_and_chance()
    {
        var six = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        // Copied out before the upgrade, which changes the payload itself.
        var (salt, places, chance, credits) = (six.GeographicSearchSalt, six.Places, six.Chance, six.Credits);
        LocalSaveStore.UpgradeSurvivalPayload(six, 6);
        Assert.True(GeographicSearchIdentity.IsValidSalt(six.GeographicSearchSalt));
        Assert.NotEqual(salt, six.GeographicSearchSalt);
        // Same, not Equal: from version six the places and chance objects must be carried over
        // untouched, not rebuilt with like values.
        Assert.Same(places, six.Places);
        Assert.Same(chance, six.Chance);

        var five = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        LocalSaveStore.UpgradeSurvivalPayload(five, 5);
        // From version five the places start again without a main place and chance starts from its
        // fixed seed, but credits survive, unlike in version four.
        Assert.False(five.Places!.HasMain);
        Assert.Equal(61741, five.Chance!.Seed);
        Assert.Equal(credits, five.Credits);

        // Version seven marks the end of the range: versions four, five and six get a new salt,
        // and from seven on the saved one must stay.
        var seven = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        var sevenSalt = seven.GeographicSearchSalt;
        LocalSaveStore.UpgradeSurvivalPayload(seven, 7);
        Assert.Equal(sevenSalt, seven.GeographicSearchSalt);
    }

    [Fact]
    public void An_apply_asks_for_the_doorway_again_drops_a_pending_place_request_and_takes_the_saved_shelter()
    {
        var source = SaveStoreRig.RichState();
        // Puts up a shelter in the source, so that the payload carries both the flag and the
        // anchor that the target must take over.
        source.RestoreShelterState(true);
        Assert.True(source.HasTemporaryShelter);
        var payload = LocalSaveStore.CapturePayload(source);
        Assert.True(payload.IsSheltered && payload.HasShelterAnchor);

        var state = SaveStoreRig.RichState();
        // Gives the target a pending request first; without one, the null check after the apply
        // would prove nothing.
        Assert.True(state.RequestPlaceAlignment(PlaceState.MainSiteId, out var reason), reason);
        Assert.NotNull(state.PendingPlaceRequest);
        Assert.True(LocalSaveStore.TryApplyPayload(state, payload, payload.WorldTimeSeconds, out var error), error);
        Assert.Null(state.PendingPlaceRequest);
        // The target may have been aligned before, but the apply has to invalidate the frame with
        // this reason, so the player aligns the doorway again.
        Assert.Equal("Align the doorway after returning to this place.", state.PlaceFrame.InvalidationReason);
        Assert.True(state.HasTemporaryShelter);
        Assert.Equal(source.ShelterAnchor, state.ShelterAnchor);
        Assert.Equal(AppMode.Patrol, state.Mode);
    }

    [Fact]
    public void An_apply_that_fails_part_way_is_undone_by_applying_the_rollback_payload()
    {
        var state = SaveStoreRig.NewState();
        state.AcceptSafety();
        var before = SaveStoreRig.Record(state);
        // Captured before the failing apply, because afterwards the state no longer holds the
        // values to go back to.
        var rollback = LocalSaveStore.CapturePayload(state);
        var payload = LocalSaveStore.CapturePayload(SaveStoreRig.RichState());
        // TryApplyPayload is called without validating first, so the missing weapons are met only
        // during the apply.
        payload.Weapons = null;

        Assert.False(LocalSaveStore.TryApplyPayload(state, payload, payload.WorldTimeSeconds, out var error));
        Assert.Equal("Invalid weapon loadout.", error);
        // Shows that the failure came after other parts had been applied. A caller that needs the
        // old state back must keep a rollback payload and apply it, as the next step does.
        Assert.NotEqual(before, SaveStoreRig.Record(state));
        Assert.True(LocalSaveStore.TryApplyPayload(state, rollback, rollback.WorldTimeSeconds, out error), error);
        StateRecord.AssertSame(before, SaveStoreRig.Record(state), "payload");
    }

    /// <summary>
    /// Changes only the payload, in place. It counts on the payload of RichState having a base, a
    /// travel record, a salt and at least one resource stack, since the cases use them without null
    /// checks.
    /// </summary>
    private static void Break(SavePayload payload, string fault)
    {
        switch (fault)
        {
            // The salt is not removed but put in capitals, so this checks that letter case matters
            // to validation.
            case "no salt": payload.GeographicSearchSalt = payload.GeographicSearchSalt!.ToUpperInvariant(); break;
            case "health 101": payload.Health = 101; break;
            case "health -1": payload.Health = -1; break;
            case "credits above the bound": payload.Credits = 1_000_001; break;
            case "claimed without expedition": payload.Expedition = null; payload.CompletedExpeditions = 2; break;
            case "base in another cell": payload.PlayerBase!.CellId = "elsewhere"; break;
            case "travel of an unknown version": payload.Travel!.Version = 99; break;
            // Only the base is taken away. The saved places still name a main one, so the message
            // is about places and not about the base.
            case "main place without base": payload.PlayerBase = null; break;
            case "no places": payload.Places = null; break;
            // The flag is set along with the latitude, so the payload claims an anchor at 91
            // degrees, past the pole at 90.
            case "shelter anchor off the globe": payload.HasShelterAnchor = true; payload.ShelterLatitude = 91; break;
            case "safety notice 7": payload.SafetyNoticeVersion = 7; break;
            // All seventeen are wood, so they are duplicates as well. The expected message is
            // about the count, which means the count is checked before the entries.
            case "17 stacks": payload.Resources = Enumerable.Range(0, 17).Select(i => new ResourceStackSnapshot { Kind = ResourceKind.Wood, Amount = 1 }).ToList()!; break;
            case "stack of 0": payload.Resources![0]!.Amount = 0; break;
            // Ammo has its own counter in the payload, so a stack of it in the list is refused
            // even with a valid amount.
            case "ammo stack": payload.Resources!.Add(new ResourceStackSnapshot { Kind = ResourceKind.Ammo, Amount = 1 }); break;
            case "no workbench record": payload.Workbench = null; break;
            case "no weapons": payload.Weapons = null; break;
            case "weather changed later": payload.AtmosphereChangedAtSeconds = payload.WorldTimeSeconds + 1; break;
            case "world time NaN": payload.WorldTimeSeconds = double.NaN; break;
            // The ids run from s0 to s256 and do not repeat, so the count is the fault and not a
            // duplicate.
            case "257 swarms": payload.Swarms = Enumerable.Range(0, 257).Select(i => LocalSaveStoreTests.Swarm("s" + i))!.ToList()!; break;
            case "twin swarms": payload.Swarms = [LocalSaveStoreTests.Swarm("a"), LocalSaveStoreTests.Swarm("a")]; break;
            case "threat 6": payload.Swarms = [LocalSaveStoreTests.Swarm("a")]; payload.Swarms[0]!.ThreatLevel = 6; break;
            case "disengagement 31": payload.Swarms = [LocalSaveStoreTests.Swarm("a")]; payload.Swarms[0]!.DisengagementSecondsRemaining = 31; break;
            // A null entry gets its own message, different from that of a swarm with bad values.
            case "null swarm": payload.Swarms = [null]; break;
            // A row in Faults without a case here fails loudly instead of testing an unbroken
            // payload.
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }
}
