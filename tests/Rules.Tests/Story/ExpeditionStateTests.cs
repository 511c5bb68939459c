/*
 * Follows one expedition through its life: two different caches, a resolved encounter and a
 * survival craft make the reward claimable, and the claim opens the way to the next number. The
 * Record methods feed the state, while Status, Objective and Progress01 are read back as the text
 * and progress for the current step. The remaining tests cover saving: Capture and Restore must
 * round-trip through JSON, and IsValidSnapshot decides which snapshots are consistent.
 */
using System.Text.Json;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Story;

public class ExpeditionStateTests
{
    /// <summary>
    /// Every task is done but the reward is unclaimed, which is the state TryClaim needs.
    /// </summary>
    private static ExpeditionState Completed()
    {
        var expedition = new ExpeditionState();
        expedition.RecordCache("cell:a");
        expedition.RecordCache("cell:b");
        expedition.RecordResolvedEncounter();
        expedition.RecordSurvivalCraft();
        return expedition;
    }

    [Fact]
    public void New_expedition()
    {
        var expedition = new ExpeditionState();

        Assert.Equal("EXPEDITION 1  •  CACHES 0/2  •  SUPPLY RUN", expedition.Status);
        Assert.Equal("Scavenge 2 different caches (0/2).", expedition.Objective);
        Assert.Equal(0f, expedition.Progress01);
        // Claiming needs the finished tasks and starting the next expedition needs the claim, so a
        // fresh expedition refuses both.
        Assert.False(expedition.CanClaim);
        Assert.False(expedition.TryClaim());
        Assert.False(expedition.TryStartNext());
    }

    [Fact]
    public void Objectives_follow_the_tasks()
    {
        var expedition = new ExpeditionState();
        expedition.RecordCache("cell:a");
        // A repeated, null or empty id must leave the count at 1, since only different caches
        // advance the objective.
        expedition.RecordCache("cell:a");
        expedition.RecordCache(null);
        expedition.RecordCache("");
        Assert.Equal("Scavenge 2 different caches (1/2).", expedition.Objective);

        expedition.RecordCache("cell:b");
        // A third cache is ignored once two are held, so the count never passes the goal.
        expedition.RecordCache("cell:c");
        Assert.Equal(2, expedition.CollectedCaches);
        Assert.Equal("Resolve an encounter: win or retreat safely.", expedition.Objective);

        expedition.RecordResolvedEncounter();
        Assert.Equal("Craft a Field Supply or Ammo Pack in Craft.", expedition.Objective);

        expedition.RecordSurvivalCraft();
        Assert.Equal("Claim your field-medic upgrade and supply reward.", expedition.Objective);
        Assert.Equal("EXPEDITION 1  •  CACHES 2/2  •  REWARD READY", expedition.Status);
    }

    [Fact]
    public void Claim_then_next_expedition()
    {
        var expedition = Completed();
        // The four recorded steps give 0.8; the last fifth comes with the claim.
        Assert.Equal(0.8f, expedition.Progress01);

        Assert.True(expedition.TryClaim());
        // The second claim must fail, or one expedition could pay its reward twice.
        Assert.False(expedition.TryClaim());
        Assert.Equal(1f, expedition.Progress01);
        Assert.Equal("Expedition complete. Start your next supply run.", expedition.Objective);
        Assert.Equal("EXPEDITION 1  •  CACHES 2/2  •  REWARD CLAIMED", expedition.Status);
        // Recording after the claim changes nothing; new caches count again only after
        // TryStartNext.
        expedition.RecordCache("cell:z");
        Assert.Equal(2, expedition.CollectedCaches);

        Assert.True(expedition.TryStartNext());
        Assert.Equal(2, expedition.Number);
        // The claimed number stays at 1 while the expedition moves to 2. That gap of one marks a
        // running expedition, so a second TryStartNext is refused until 2 is claimed.
        Assert.Equal(1, expedition.ClaimedNumber);
        Assert.Equal(0, expedition.CollectedCaches);
        Assert.False(expedition.EncounterResolved);
        Assert.False(expedition.SurvivalItemCrafted);
        Assert.False(expedition.TryStartNext());
    }

    [Fact]
    public void Capture_json_restore_is_a_fixed_point()
    {
        var expedition = Completed();
        expedition.TryClaim();
        var json = JsonSerializer.Serialize(expedition.Capture());
        var snapshot = JsonSerializer.Deserialize<ExpeditionSnapshot>(json);
        Assert.True(ExpeditionState.IsValidSnapshot(snapshot));

        var restored = new ExpeditionState();
        restored.Restore(snapshot);

        // Comparing the JSON text instead of single properties makes any captured field that
        // Restore loses show up.
        Assert.Equal(json, JsonSerializer.Serialize(restored.Capture()));
        // Spelled out literally because property names, their order and the cache order are part
        // of the saved format; a rename would pass the round trip but fail here.
        Assert.Equal("{\"number\":1,\"claimedNumber\":1,\"collectedCacheIds\":[\"cell:a\",\"cell:b\"],\"encounterResolved\":true,\"survivalItemCrafted\":true}", json);

        // Restoring null clears the claimed state back to that of a new expedition, leaving
        // nothing behind.
        restored.Restore(null);
        Assert.Equal(JsonSerializer.Serialize(new ExpeditionState().Capture()), JsonSerializer.Serialize(restored.Capture()));
    }

    /// <summary>
    /// The claimed number must equal the expedition's number or be one less: 3 with 2 is running, 3
    /// with 1 is refused. When they are equal, both caches, the encounter and the craft must be
    /// there as well. The oversized number is paired with a claim one below it, so that its size
    /// alone is at fault. Cache ids must be a non-null list of at most two different, non-empty
    /// ids, and 257 characters is too long.
    /// </summary>
    public static TheoryData<string, ExpeditionSnapshot, bool> Snapshots => new()
    {
        { "new", new ExpeditionSnapshot(), true },
        { "running third", new ExpeditionSnapshot { Number = 3, ClaimedNumber = 2 }, true },
        { "claimed too far back", new ExpeditionSnapshot { Number = 3, ClaimedNumber = 1 }, false },
        { "claimed ahead", new ExpeditionSnapshot { Number = 1, ClaimedNumber = 2 }, false },
        { "number zero", new ExpeditionSnapshot { Number = 0, ClaimedNumber = 0 }, false },
        { "number too large", new ExpeditionSnapshot { Number = 1_000_001, ClaimedNumber = 1_000_000 }, false },
        { "missing caches", new ExpeditionSnapshot { CollectedCacheIds = null }, false },
        { "three caches", new ExpeditionSnapshot { CollectedCacheIds = ["a", "b", "c"] }, false },
        { "empty cache id", new ExpeditionSnapshot { CollectedCacheIds = [""] }, false },
        { "duplicate cache", new ExpeditionSnapshot { CollectedCacheIds = ["a", "a"] }, false },
        { "long cache id", new ExpeditionSnapshot { CollectedCacheIds = [new string('x', 257)] }, false },
        { "claimed with one cache", new ExpeditionSnapshot { ClaimedNumber = 1, CollectedCacheIds = ["a"], EncounterResolved = true, SurvivalItemCrafted = true }, false },
        { "claimed without a craft", new ExpeditionSnapshot { ClaimedNumber = 1, CollectedCacheIds = ["a", "b"], EncounterResolved = true }, false },
        { "claimed complete", new ExpeditionSnapshot { ClaimedNumber = 1, CollectedCacheIds = ["a", "b"], EncounterResolved = true, SurvivalItemCrafted = true }, true },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void Snapshot_validation(string caseName, ExpeditionSnapshot snapshot, bool valid)
    {
        Assert.True(valid == ExpeditionState.IsValidSnapshot(snapshot), caseName);
    }

    /// <summary>
    /// Null stands for no saved progress, in line with Restore(null) giving a new expedition.
    /// </summary>
    [Fact]
    public void Null_snapshot_is_valid()
    {
        Assert.True(ExpeditionState.IsValidSnapshot(null));
    }
}
