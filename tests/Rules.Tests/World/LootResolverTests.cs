/*
 * Checks how a seed and a set of area flags are resolved into loot: up to two materials and at
 * most one book or weapon. The chance functions are tested by value, and Resolve is compared with
 * a stored series and with Replay, which repeats its random draws step by step. Because the draws
 * come from one seeded generator, their number and order are part of the behaviour: an extra draw
 * shifts everything after it. The remaining tests cover the fixed recovery outcomes and the
 * copying of outcomes and receipts.
 */
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class LootResolverTests
{
    /// <summary>
    /// Covers no flag, single flags, pairs and a value with the ten lowest bits set. The golden
    /// series runs through this list in order, so an insertion changes the recorded data.
    /// </summary>
    private static readonly LootAreaFlags[] Areas =
    [
        LootAreaFlags.None, LootAreaFlags.Park | LootAreaFlags.Woodland, LootAreaFlags.Timber, LootAreaFlags.Library,
        LootAreaFlags.Education, LootAreaFlags.Industrial | LootAreaFlags.Workshop, LootAreaFlags.Residential | LootAreaFlags.Retail,
        LootAreaFlags.Medical, LootAreaFlags.Library | LootAreaFlags.Workshop, (LootAreaFlags)1023,
    ];

    /// <summary>
    /// Gives a repeatable spread of seeds 7919 apart, starting at -50,000. The first seven are
    /// negative, and the eighth is 55,433 - 50,000 = 5433.
    /// </summary>
    private static IEnumerable<int> Seeds(int count) => Enumerable.Range(0, count).Select(i => unchecked((i * 7919) - 50_000));

    [Fact]
    public void Outcomes_match_the_golden_series()
    {
        var records = Areas
            .SelectMany(area => Seeds(25).Select(seed => new { seed, area = (int)area, outcome = LootResolver.Resolve(seed, area) }))
            .ToList();

        GoldenFile.Verify("loot-outcomes", records);
    }

    /// <summary>
    /// Chances are not added up: the largest one that applies wins. Ammo stays at 0.008 even with
    /// ten flag bits set.
    /// </summary>
    [Theory]
    [InlineData(ResourceKind.Scrap, LootAreaFlags.None, 0.02)]
    [InlineData(ResourceKind.Scrap, LootAreaFlags.Timber | LootAreaFlags.Workshop, 0.85)]
    [InlineData(ResourceKind.Wood, LootAreaFlags.Park, 0.85)]
    [InlineData(ResourceKind.Wood, LootAreaFlags.Timber | LootAreaFlags.Woodland, 1.0)]
    [InlineData(ResourceKind.Cloth, LootAreaFlags.Library | LootAreaFlags.Retail | LootAreaFlags.Medical, 0.7)]
    [InlineData(ResourceKind.Medicine, LootAreaFlags.Residential, 0.12)]
    [InlineData(ResourceKind.Electronics, LootAreaFlags.Education | LootAreaFlags.Retail, 0.2)]
    [InlineData(ResourceKind.Electronics, LootAreaFlags.Industrial, 0.25)]
    [InlineData(ResourceKind.MechanicalParts, LootAreaFlags.Timber, 0.25)]
    [InlineData(ResourceKind.Planks, LootAreaFlags.Timber, 0.8)]
    [InlineData(ResourceKind.Bandage, LootAreaFlags.Medical, 0.3)]
    [InlineData(ResourceKind.Ammo, (LootAreaFlags)1023, 0.008)]
    public void Material_chance_is_the_largest_of_the_base_and_the_applicable_minimums(ResourceKind kind, LootAreaFlags area, double expected) =>
        Assert.Equal(expected, LootResolver.MaterialChance(kind, area));

    /// <summary>
    /// The two chances are chosen independently, so different flags may supply them. Library alone
    /// lifts books to 0.9 but leaves weapons at 0.0008.
    /// </summary>
    [Theory]
    [InlineData(LootAreaFlags.None, 0.002, 0.0008)]
    [InlineData(LootAreaFlags.Library, 0.9, 0.0008)]
    [InlineData(LootAreaFlags.Education | LootAreaFlags.Industrial, 0.65, 0.015)]
    [InlineData(LootAreaFlags.Library | LootAreaFlags.Workshop | LootAreaFlags.Industrial, 0.9, 0.025)]
    public void Book_and_weapon_chances_follow_the_strongest_flag(LootAreaFlags area, double book, double weapon)
    {
        Assert.Equal(book, LootResolver.BookChance(area));
        Assert.Equal(weapon, LootResolver.WeaponChance(area));
    }

    [Fact]
    public void Draws_follow_the_documented_order()
    {
        // Replays the documented draw sequence on a separate generator and compares with the resolver.
        foreach (var area in Areas)
        {
            foreach (var seed in Seeds(200))
            {
                // Outcomes are compared as text. Replay takes its chances from LootResolver, so
                // this checks the sequence of draws and the selection, not the chance values.
                Assert.Equal(Describe(Replay(seed, area)), Describe(LootResolver.Resolve(seed, area)));
            }
        }
    }

    [Fact]
    public void Outcomes_obey_their_shape_in_every_area()
    {
        foreach (var area in Areas)
        {
            foreach (var seed in Seeds(300))
            {
                var outcome = LootResolver.Resolve(seed, area);
                Assert.True(outcome.Materials.Count <= 2);
                Assert.Equal(outcome.Materials.Count, outcome.Materials.Select(m => m.Kind).Distinct().Count());
                Assert.False(outcome.BookId.Length > 0 && outcome.WeaponId.Length > 0);
                Assert.True(outcome.BookId.Length == 0 || LootResolver.BookIds.Contains(outcome.BookId));
                Assert.True(outcome.WeaponId.Length == 0 || LootResolver.WeaponIds.Contains(outcome.WeaponId));
                foreach (var stack in outcome.Materials)
                {
                    // Ammo and rifle ammo come in threes and shells singly, while the other kinds
                    // give one or two.
                    var allowed = stack.Kind switch
                    {
                        ResourceKind.Ammo or ResourceKind.RifleAmmo => new[] { 3 },
                        ResourceKind.Shells => [1],
                        _ => [1, 2],
                    };
                    Assert.Contains(stack.Amount, allowed);
                }

                // Materials are ranked by chance, so under Timber wood has to be drawn every time
                // and also lead the list.
                if (area.HasFlag(LootAreaFlags.Timber))
                {
                    Assert.Equal(ResourceKind.Wood, outcome.Materials[0].Kind);
                }
            }
        }
    }

    [Fact]
    public void A_weapon_is_found_just_above_the_book_chance()
    {
        // Library with Workshop: a roll in [0.9, 0.925) gives a weapon; the seeds are searched, not assumed.
        var area = LootAreaFlags.Library | LootAreaFlags.Workshop;
        var outcomes = Seeds(2000).Select(seed => LootResolver.Resolve(seed, area)).ToList();

        Assert.Contains(outcomes, o => o.WeaponId.Length > 0);
        // A book chance of 0.9 over 2000 seeds gives about 1800, with 100 allowed either way.
        Assert.InRange(outcomes.Count(o => o.BookId.Length > 0), 1700, 1900);
    }

    [Fact]
    public void Recovery_outcomes_are_fixed()
    {
        Assert.Equal("Cloth 2, Medicine 1 | book= | weapon=", Describe(LootResolver.Recovery(0)));
        Assert.Equal("Wood 3, Scrap 2 | book= | weapon=wooden-club", Describe(LootResolver.Recovery(1)));
        // 5 and -1 both lead to the same outcome as 1, so negative numbers are accepted as well.
        Assert.Equal(Describe(LootResolver.Recovery(1)), Describe(LootResolver.Recovery(5)));
        Assert.Equal(Describe(LootResolver.Recovery(1)), Describe(LootResolver.Recovery(-1)));
    }

    [Fact]
    public void A_receipt_keeps_its_own_copy_of_the_outcome()
    {
        var outcome = LootResolver.Recovery(1);
        var receipt = new LootReceipt(1, "loot:ABC", outcome);

        // Changes the source at three depths, a stack's amount, the list and an id, since a copy
        // of the list alone would still share the stacks.
        outcome.Materials[0].Amount = 50;
        outcome.Materials.Clear();
        outcome.WeaponId = "spear";

        Assert.Equal(2, receipt.Materials.Count);
        Assert.Equal(3, receipt.Materials[0].Amount);
        Assert.Equal("wooden-club", receipt.WeaponId);
        Assert.Equal(1, receipt.Serial);
    }

    [Fact]
    public void Copies_are_deep_and_empty_outcomes_report_it()
    {
        var outcome = LootResolver.Recovery(0);
        var copy = outcome.Copy();
        copy.Materials[0].Amount = 9;

        Assert.Equal(2, outcome.Materials[0].Amount);
        Assert.True(new LootOutcome().IsEmpty);
        Assert.False(outcome.IsEmpty);
        // A single book id without any materials is enough for an outcome not to count as empty.
        Assert.False(new LootOutcome { BookId = "field-medicine" }.IsEmpty);
    }

    /// <summary>
    /// Materials are written in list order, so two outcomes with the same stacks in another order
    /// do not match.
    /// </summary>
    private static string Describe(LootOutcome outcome) =>
        string.Join(", ", outcome.Materials.Select(m => $"{m.Kind} {m.Amount}")) + $" | book={outcome.BookId} | weapon={outcome.WeaponId}";

    private static LootOutcome Replay(int seed, LootAreaFlags area)
    {
        var random = new SeededRandom(seed);
        var candidates = new List<(ResourceKind Kind, double P, double Q)>();
        foreach (var kind in Enum.GetValues<ResourceKind>())
        {
            var p = LootResolver.MaterialChance(kind, area);
            // The second draw, used later to break ties, is taken only for a kind that passed.
            // Drawing it for each kind would shift all later numbers.
            if (random.NextDouble() < p)
            {
                candidates.Add((kind, p, random.NextDouble()));
            }
        }

        var outcome = new LootOutcome();
        // The highest chance goes first and the smaller second draw wins among equals. With
        // chances 0.85, 0.7 and 0.7, the first is kept along with whichever 0.7 drew lower.
        foreach (var (kind, _, _) in candidates.OrderByDescending(c => c.P).ThenBy(c => c.Q).Take(2))
        {
            // Only kinds without a fixed amount use up a draw here: Next(0, 2) gives 0 or 1, so
            // the amount is 1 or 2.
            var amount = kind is ResourceKind.Ammo or ResourceKind.RifleAmmo ? 3 : kind == ResourceKind.Shells ? 1 : 1 + random.Next(0, 2);
            outcome.Materials.Add(new LootMaterialStack(kind, amount));
        }

        // One roll decides between book, weapon and nothing, which is why both cannot occur
        // together. With chances 0.65 and 0.015, a roll of 0.655 is a weapon and 0.67 is nothing.
        var r = random.NextDouble();
        var b = LootResolver.BookChance(area);
        if (r < b)
        {
            outcome.BookId = LootResolver.BookIds[random.Next(4)];
        }
        else if (r < b + LootResolver.WeaponChance(area))
        {
            // The first draw picks a group and the second a weapon within it: 0 to 69 leads to
            // indices 0 to 3, 70 to 89 to 4 or 5, and 90 to 99 to 6 or 7. A draw of 75 thus gives
            // 4 or 5.
            var t = random.Next(100);
            outcome.WeaponId = LootResolver.WeaponIds[t < 70 ? random.Next(4) : t < 90 ? 4 + random.Next(2) : 6 + random.Next(2)];
        }

        return outcome;
    }
}
