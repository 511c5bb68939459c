/*
 * Tracks one expedition at a time as a small state machine. The Record methods gather progress in
 * any order, TryClaim closes the run once every requirement is met, and TryStartNext clears the
 * progress for the following number. Whether a run is claimed is not stored but follows from
 * comparing Number with ClaimedNumber, and a claimed run ignores further records. Capture and
 * Restore move the state to and from a saved record, which IsValidSnapshot should check first when
 * it was loaded.
 */
using System.Globalization;

namespace DidovavoZE.World;

/// <summary>
/// Progress of the numbered supply runs: two different caches, one resolved encounter, one survival
/// craft, then the claim; after a claim the next expedition can start.
/// </summary>
public sealed class ExpeditionState
{
    public const int RequiredCaches = 2;
    public const int MaximumNumber = 1_000_000;

    private const int MaximumIdLength = 256;

    private readonly List<string> collectedCacheIds = new(RequiredCaches);

    // The last texts made, kept until what they show changes.
    private int objectiveCaches = -1;
    /// <summary>
    /// Starts at -1, a count that cannot occur, so the first read always builds the text.
    /// </summary>
    private string objectiveText = "";
    private int statusNumber = -1;
    private int statusCaches = -1;
    private string? statusStage;
    private string statusText = "";

    public int Number { get; private set; } = 1;

    public int ClaimedNumber { get; private set; }

    public bool EncounterResolved { get; private set; }

    public bool SurvivalItemCrafted { get; private set; }

    public int CollectedCaches => collectedCacheIds.Count;

    /// <summary>
    /// ClaimedNumber trails Number by one while a run is open and equals it once claimed: 2 and 3
    /// during run 3, then 3 and 3.
    /// </summary>
    public bool IsClaimed => Number == ClaimedNumber;

    public bool CanClaim => CollectedCaches >= RequiredCaches && EncounterResolved && SurvivalItemCrafted && !IsClaimed;

    /// <summary>
    /// Five equal steps: two caches, the encounter, the craft and the claim. A run ready to claim
    /// shows 4 / 5 = 0.8, and only the claim brings it to 1.
    /// </summary>
    public float Progress01 =>
        (CollectedCaches + (EncounterResolved ? 1 : 0) + (SurvivalItemCrafted ? 1 : 0) + (IsClaimed ? 1 : 0)) / 5f;

    public string Objective
    {
        get
        {
            if (IsClaimed)
            {
                return "Expedition complete. Start your next supply run.";
            }

            if (CanClaim)
            {
                return "Claim your field-medic upgrade and supply reward.";
            }

            // Encounter and craft may already be recorded while caches are missing; the hints
            // still name the caches first, then the encounter, then the craft.
            if (CollectedCaches >= RequiredCaches)
            {
                return EncounterResolved
                    ? "Craft a Field Supply or Ammo Pack in Craft."
                    : "Resolve an encounter: win or retreat safely.";
            }

            // Read by the story page on every refresh: the sentence is made once per count.
            if (objectiveCaches != CollectedCaches)
            {
                objectiveCaches = CollectedCaches;
                objectiveText = string.Format(CultureInfo.InvariantCulture, "Scavenge 2 different caches ({0}/2).", CollectedCaches);
            }

            return objectiveText;
        }
    }

    public string Status
    {
        get
        {
            var stage = IsClaimed ? "REWARD CLAIMED" : CanClaim ? "REWARD READY" : "SUPPLY RUN";
            // Comparing references is enough for the stage, since it is one of three string
            // literals, which are interned.
            if (statusNumber != Number || statusCaches != CollectedCaches || !ReferenceEquals(statusStage, stage))
            {
                (statusNumber, statusCaches, statusStage) = (Number, CollectedCaches, stage);
                statusText = string.Format(CultureInfo.InvariantCulture, "EXPEDITION {0}  •  CACHES {1}/2  •  ", Number, CollectedCaches) + stage;
            }

            return statusText;
        }
    }

    public void RecordCache(string? nodeId)
    {
        // Repeated ids are ignored, so searching one cache twice counts once; the cap keeps the
        // list within what IsValidSnapshot accepts.
        if (IsClaimed
            || CollectedCaches >= RequiredCaches
            || string.IsNullOrEmpty(nodeId)
            || collectedCacheIds.Contains(nodeId, StringComparer.Ordinal))
        {
            return;
        }

        collectedCacheIds.Add(nodeId);
    }

    public void RecordResolvedEncounter()
    {
        if (!IsClaimed)
        {
            EncounterResolved = true;
        }
    }

    public void RecordSurvivalCraft()
    {
        if (!IsClaimed)
        {
            SurvivalItemCrafted = true;
        }
    }

    /// <summary>Marks the reward claimed; the caller pays it.</summary>
    public bool TryClaim()
    {
        if (!CanClaim)
        {
            return false;
        }

        // This makes IsClaimed true, so a second call returns false and the reward cannot be
        // claimed twice for one number.
        ClaimedNumber = Number;
        return true;
    }

    public bool TryStartNext()
    {
        // The run numbered MaximumNumber stays claimed for good, because a higher number would
        // fail validation when loaded.
        if (!IsClaimed || Number >= MaximumNumber)
        {
            return false;
        }

        Number = ClaimedNumber + 1;
        collectedCacheIds.Clear();
        EncounterResolved = false;
        SurvivalItemCrafted = false;
        return true;
    }

    public ExpeditionSnapshot Capture() => new()
    {
        Number = Number,
        ClaimedNumber = ClaimedNumber,
        CollectedCacheIds = [.. collectedCacheIds],
        EncounterResolved = EncounterResolved,
        SurvivalItemCrafted = SurvivalItemCrafted,
    };

    /// <summary>Takes a record that passed <see cref="IsValidSnapshot"/> or was captured live; null starts anew.</summary>
    public void Restore(ExpeditionSnapshot? snapshot)
    {
        // The cached texts need no reset here, as their getters compare them with the current
        // values.
        collectedCacheIds.Clear();
        if (snapshot is null)
        {
            Number = 1;
            ClaimedNumber = 0;
            EncounterResolved = false;
            SurvivalItemCrafted = false;
            return;
        }

        Number = snapshot.Number;
        ClaimedNumber = snapshot.ClaimedNumber;
        EncounterResolved = snapshot.EncounterResolved;
        SurvivalItemCrafted = snapshot.SurvivalItemCrafted;
        foreach (var id in snapshot.CollectedCacheIds ?? [])
        {
            collectedCacheIds.Add(id!);
        }
    }

    public static bool IsValidSnapshot(ExpeditionSnapshot? snapshot)
    {
        if (snapshot is null)
        {
            return true;
        }

        // The claimed number may only equal the run's number or be one less: run 3 accepts 2 or 3.
        // A missing id list is rejected, although Restore would read it as empty.
        if (snapshot.Number < 1
            || snapshot.Number > MaximumNumber
            || snapshot.ClaimedNumber < 0
            || (snapshot.ClaimedNumber != snapshot.Number && snapshot.ClaimedNumber != snapshot.Number - 1)
            || snapshot.CollectedCacheIds is not { Count: <= RequiredCaches } caches)
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in caches)
        {
            if (string.IsNullOrWhiteSpace(id) || id.Length > MaximumIdLength || !seen.Add(id))
            {
                return false;
            }
        }

        // A claimed run must still show all its requirements met, since TryClaim leaves them in
        // place until the next run starts.
        var claimed = snapshot.ClaimedNumber == snapshot.Number;
        return !claimed || (snapshot.SurvivalItemCrafted && snapshot.EncounterResolved && caches.Count == RequiredCaches);
    }
}
