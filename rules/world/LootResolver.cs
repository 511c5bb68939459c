/*
 * Resolves searches from fixed chance tables and a generator seeded per call, so equal seeds and
 * flags give equal loot. Resolve rolls each material kind against MaterialChance, ranks the hits,
 * keeps the best two and draws their amounts, then spends one roll on a book, a weapon or neither.
 * Recovery uses no randomness. The ledger checks outcomes against the id lists here, so a reward
 * needs its id listed to be accepted.
 */
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// Turns a seed and the loot-area flags of a search into a <see cref="LootOutcome"/>. Stateless; the draw order
/// is part of the contract, since stored outcomes and golden files depend on it.
/// </summary>
public static class LootResolver
{
    /// <summary>Restock time of an ordinary search.</summary>
    public const double SearchCooldownSeconds = 600d;

    /// <summary>
    /// Resolve picks by position, so reordering changes which book a given seed yields.
    /// </summary>
    public static readonly IReadOnlyList<string> BookIds =
        ["field-medicine", "construction-notes", "mechanics-manual", "survival-handbook"];

    /// <summary>
    /// Position sets the tier: 0 to 3 common, 4 and 5 rarer, 6 and 7 rarest; Resolve hard-codes
    /// these bounds.
    /// </summary>
    public static readonly IReadOnlyList<string> WeaponIds =
        ["field-knife", "wooden-club", "spear", "hatchet", "pistol", "revolver", "carbine", "shotgun"];

    private const int MaxStacks = 2;

    // Area groups whose presence raises a kind's chance to the group's minimum.
    private static readonly LootAreaFlags[] Groups =
    [
        LootAreaFlags.Park | LootAreaFlags.Woodland,
        LootAreaFlags.Timber,
        LootAreaFlags.Education | LootAreaFlags.Library,
        LootAreaFlags.Industrial | LootAreaFlags.Workshop,
        LootAreaFlags.Residential | LootAreaFlags.Retail,
        LootAreaFlags.Medical,
    ];

    // Per kind, in kind order: the base chance, then the minimum of each group (0 where a group changes nothing).
    private static readonly double[][] Chances =
    [
        [0.02, 0, 0.35, 0, 0.85, 0, 0],        // Scrap
        [0.02, 0.85, 1.0, 0, 0, 0, 0],         // Wood
        [0.02, 0, 0, 0.3, 0, 0.65, 0.7],       // Cloth
        [0.007, 0, 0, 0, 0, 0.12, 0.85],       // Medicine
        [0.008, 0, 0, 0, 0, 0, 0],             // Ammo
        [0.006, 0, 0, 0.2, 0.25, 0.15, 0],     // Electronics
        [0.02, 0.35, 0, 0, 0, 0, 0],           // Stone
        [0.02, 0.65, 0, 0, 0, 0, 0],           // Fiber
        [0.01, 0, 0, 0, 0.4, 0.45, 0],         // Rubber
        [0.006, 0, 0.25, 0, 0.65, 0, 0],       // MechanicalParts
        [0.003, 0, 0, 0, 0, 0, 0],             // Rope
        [0.003, 0, 0.8, 0, 0, 0, 0],           // Planks
        [0.003, 0, 0, 0, 0, 0, 0],             // MetalPlate
        [0.003, 0, 0, 0, 0, 0, 0],             // RifleAmmo
        [0.003, 0, 0, 0, 0, 0, 0],             // Shells
        [0.003, 0, 0, 0, 0, 0, 0.3],           // Bandage
    ];

    /// <summary>
    /// The kind comes last to make the order total: List.Sort is unstable, and each kind occurs at
    /// most once among the candidates.
    /// </summary>
    private static readonly IComparer<Candidate> CandidateOrder = Comparer<Candidate>.Create((a, b) =>
    {
        var byChance = b.Chance.CompareTo(a.Chance);
        if (byChance != 0)
        {
            return byChance;
        }

        var byTieBreak = a.TieBreak.CompareTo(b.TieBreak);
        return byTieBreak != 0 ? byTieBreak : a.Kind.CompareTo(b.Kind);
    });

    /// <summary>
    /// Takes the highest matching minimum rather than a sum: Cloth with Library and Medical is
    /// max(0.02, 0.3, 0.7) = 0.7.
    /// </summary>
    public static double MaterialChance(ResourceKind kind, LootAreaFlags area)
    {
        // As uint a negative kind becomes huge, so one comparison rejects both ends.
        if ((uint)kind >= (uint)Chances.Length)
        {
            return 0d;
        }

        var row = Chances[(int)kind];
        var chance = row[0];
        for (var group = 0; group < Groups.Length; group++)
        {
            if ((area & Groups[group]) != 0)
            {
                // Column 0 holds the base chance, hence the shift by one.
                chance = Math.Max(chance, row[group + 1]);
            }
        }

        return chance;
    }

    /// <summary>
    /// The richer flag is tested first, so Library with Education gives 0.9, not 0.65.
    /// </summary>
    public static double BookChance(LootAreaFlags area) =>
        area.HasFlag(LootAreaFlags.Library) ? 0.9 : area.HasFlag(LootAreaFlags.Education) ? 0.65 : 0.002;

    public static double WeaponChance(LootAreaFlags area) =>
        area.HasFlag(LootAreaFlags.Workshop) ? 0.025 : area.HasFlag(LootAreaFlags.Industrial) ? 0.015 : 0.0008;

    public static LootOutcome Resolve(int seed, LootAreaFlags area)
    {
        var random = new SeededRandom(seed);
        var candidates = new List<Candidate>();
        for (var kind = 0; kind < Chances.Length; kind++)
        {
            var chance = MaterialChance((ResourceKind)kind, area);
            if (random.NextDouble() < chance)
            {
                // The tie-break is drawn only on a hit, so changing one chance can shift every
                // later draw of the same seed.
                candidates.Add(new Candidate((ResourceKind)kind, chance, random.NextDouble()));
            }
        }

        candidates.Sort(CandidateOrder);
        var outcome = new LootOutcome();
        foreach (var candidate in candidates.Take(MaxStacks))
        {
            // Only the default arm consumes a draw; giving an ammunition kind a random amount
            // would shift the book and weapon rolls.
            var amount = candidate.Kind switch
            {
                ResourceKind.Ammo or ResourceKind.RifleAmmo => 3,
                ResourceKind.Shells => 1,
                _ => 1 + random.Next(0, 2),
            };
            outcome.Materials.Add(new LootMaterialStack(candidate.Kind, amount));
        }

        // One roll serves both, which keeps book and weapon exclusive: with Library and Workshop,
        // below 0.9 is a book and from 0.9 to below 0.925 a weapon.
        var roll = random.NextDouble();
        var bookChance = BookChance(area);
        if (roll < bookChance)
        {
            outcome.BookId = BookIds[random.Next(4)];
        }
        else if (roll < bookChance + WeaponChance(area))
        {
            // Of the 100 tier values, 70 lead to the first four weapons, 20 to the next two and 10
            // to the last two.
            var tier = random.Next(100);
            outcome.WeaponId = tier < 70
                ? WeaponIds[random.Next(4)]
                : tier < 90 ? WeaponIds[4 + random.Next(2)] : WeaponIds[6 + random.Next(2)];
        }

        return outcome;
    }

    /// <summary>The fixed outcome of recovery cache 0 (supplies) or any other index (tools).</summary>
    public static LootOutcome Recovery(int index)
    {
        // Built anew on each call, because outcomes are mutable and a shared one could be changed
        // by a caller.
        var outcome = new LootOutcome();
        if (index == 0)
        {
            outcome.Materials.Add(new LootMaterialStack(ResourceKind.Cloth, 2));
            outcome.Materials.Add(new LootMaterialStack(ResourceKind.Medicine, 1));
        }
        else
        {
            outcome.Materials.Add(new LootMaterialStack(ResourceKind.Wood, 3));
            outcome.Materials.Add(new LootMaterialStack(ResourceKind.Scrap, 2));
            outcome.WeaponId = "wooden-club";
        }

        return outcome;
    }

    private readonly record struct Candidate(ResourceKind Kind, double Chance, double TieBreak);
}
