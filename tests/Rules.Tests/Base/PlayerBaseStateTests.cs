/*
 * Tests the rules of the player's base: establishing it, building modules, relocating it, and
 * saving it as a snapshot. Many tests start from a player stocked by RichPlayer and a base made by
 * Established, then call the Try methods and check the exact reason text, the materials left and
 * the version. The version is 1 once the base is established and rises by one with each successful
 * build or relocation; refusals leave it alone. The later tests take a snapshot with Capture, then
 * restore or spoil it and check what IsValidSnapshot accepts.
 */
using System.Text.Json;
using DidovavoZE.Crafting;
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Base;

public class PlayerBaseStateTests
{
    private const string World = "local-sofia-dev";
    private const string Cell = "local-sofia-dev:cell:3:4";
    private static readonly GeoCoordinate Home = new(42.6977, 23.3219);

    /// <summary>
    /// One degree of latitude spans the earth's radius times the radians in a degree, so the
    /// division turns metres into degrees. Longitude stays fixed, which makes the distance from
    /// Home equal the argument apart from rounding.
    /// </summary>
    private static GeoCoordinate North(double meters) =>
        new(Home.Latitude + (meters / (GeoCoordinate.EarthRadiusMeters * GeoCoordinate.DegreesToRadians)), Home.Longitude);

    /// <summary>
    /// A round stock of 100 lets a test read a price as the drop from 100, and rules out shortage
    /// as the cause of a refusal.
    /// </summary>
    private static PlayerState RichPlayer()
    {
        var player = new PlayerState();
        foreach (var kind in Enum.GetValues<ResourceKind>())
        {
            player.AddResource(kind, 100);
        }

        return player;
    }

    /// <summary>
    /// Passes the refusal text as the assertion message, so a failed setup explains itself. The
    /// given player pays 2 wood and 2 cloth here, so a stock of 100 continues at 98, and the base
    /// starts with shelter level 1.
    /// </summary>
    private static PlayerBaseState Established(PlayerState player, string? name = "Depot")
    {
        var playerBase = new PlayerBaseState();
        Assert.True(playerBase.TryEstablish(name, World, Cell, Home, player, out var reason), reason);
        return playerBase;
    }

    [Fact]
    public void Default_module_table_is_consistent()
    {
        // Faults are collected so that one run reports them together instead of stopping at the
        // first.
        var violations = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var module in PlayerBaseState.AvailableModules)
        {
            // Add returns false for an id already in the set, so this catches repeats and also
            // fills the set for the shelter check below.
            if (string.IsNullOrWhiteSpace(module.Id) || !ids.Add(module.Id))
            {
                violations.Add($"'{module.Id}': id blank or repeated");
            }

            if (string.IsNullOrWhiteSpace(module.DisplayName) || string.IsNullOrWhiteSpace(module.Description))
            {
                violations.Add($"{module.Id}: name or description blank");
            }

            if (module.MaxLevel < 1)
            {
                violations.Add($"{module.Id}: maximum level below 1");
            }

            // A level costs the base amount times that level, so the top level has the largest
            // amounts and is the one to test. Shelter's 2 wood and 1 cloth, for example, become 6
            // and 3 at level 3.
            var topLevel = module.Costs.Select(c => new ResourceCost(c.Kind, c.Amount * module.MaxLevel)).ToList();
            if (module.Costs.Any(c => c.Amount <= 0 || !Enum.IsDefined(c.Kind) || c.Kind == ResourceKind.Ammo)
                || !IngredientCosts.TryNormalize(topLevel, out _, out _))
            {
                violations.Add($"{module.Id}: costs must be positive carried materials that normalise at every level");
            }
        }

        // The saved record allows four modules and requires the shelter that establishing builds.
        if (PlayerBaseState.AvailableModules.Count > 4 || !ids.Contains("shelter"))
        {
            violations.Add("the table must hold at most four modules, the shelter among them");
        }

        if (!IngredientCosts.TryNormalize(PlayerBaseState.EstablishCost, out _, out _))
        {
            violations.Add("the establish cost must normalise");
        }

        Assert.Empty(violations);
        // The table is shared by every base through a static property, so even a cast to IList
        // must not let a caller change it.
        Assert.Throws<NotSupportedException>(() => ((IList<BaseModuleTemplate>)PlayerBaseState.AvailableModules).RemoveAt(0));
    }

    [Fact]
    public void Establishing_pays_and_builds_the_shelter()
    {
        var player = RichPlayer();
        var playerBase = new PlayerBaseState();
        Assert.False(playerBase.HasBase);
        Assert.Equal("No base established", playerBase.Name);

        // A blank name is not refused: it is replaced by the default name, unlike a name that is
        // too long.
        Assert.True(playerBase.TryEstablish("   ", World, Cell, Home, player, out var reason));

        Assert.Equal("Survivor Camp", playerBase.Name);
        Assert.Equal("Established Survivor Camp. Shelter stays here within 15 m; modules persist when you leave.", reason);
        // The price of 2 wood and 2 cloth is taken once from the stock of 100.
        Assert.Equal(98, player.GetResource(ResourceKind.Wood));
        Assert.Equal(98, player.GetResource(ResourceKind.Cloth));
        Assert.Equal(1, playerBase.Version);
        // The id is derived from the world, which is why a snapshot carrying another world's id is
        // invalid.
        Assert.Equal(World + ":player-base", playerBase.Capture().Id);
        Assert.Equal(1, playerBase.GetLevel("shelter"));
        Assert.Equal(0, playerBase.GetLevel("workshop"));
        Assert.Equal(0, playerBase.GetLevel("garage"));

        // A second base would replace the first and lose its modules, so the call is refused and
        // the reason points to relocation.
        Assert.False(playerBase.TryEstablish("Again", World, Cell, Home, player, out reason));
        Assert.Equal("You already have a base. Relocate it to keep your modules.", reason);
    }

    /// <summary>
    /// The first row also shows that outer spaces are trimmed. The second name has 49 characters;
    /// each later row spoils one thing only: world, cell, latitude or longitude.
    /// </summary>
    [Theory]
    [InlineData("  Harbour   ", World, Cell, 42.0, 23.0, true)]
    [InlineData("0123456789012345678901234567890123456789012345678", World, Cell, 42.0, 23.0, false)]
    [InlineData("Harbour", "", Cell, 42.0, 23.0, false)]
    [InlineData("Harbour", World, " ", 42.0, 23.0, false)]
    [InlineData("Harbour", World, Cell, 90.5, 23.0, false)]
    [InlineData("Harbour", World, Cell, 42.0, double.NaN, false)]
    public void Establish_checks_the_name_and_location(string name, string world, string cell, double lat, double lon, bool expected)
    {
        var player = RichPlayer();
        var playerBase = new PlayerBaseState();

        Assert.Equal(expected, playerBase.TryEstablish(name, world, cell, new GeoCoordinate(lat, lon), player, out var reason));

        if (expected)
        {
            Assert.Equal("Harbour", playerBase.Name);
        }
        else
        {
            Assert.Equal("Choose a short base name and valid local-world location.", reason);
            // A refused call must leave the stock untouched, so the checks have to come before
            // payment.
            Assert.Equal(100, player.GetResource(ResourceKind.Wood));
            Assert.False(playerBase.HasBase);
        }
    }

    [Fact]
    public void Establish_without_materials_passes_the_price_refusal_through()
    {
        var playerBase = new PlayerBaseState();

        // This player lacks cloth as well, but the reason names only the first shortage.
        Assert.False(playerBase.TryEstablish("Depot", World, Cell, Home, new PlayerState(), out var reason));

        Assert.Equal("Need 2 Wood.", reason);
        Assert.False(playerBase.HasBase);
    }

    [Fact]
    public void Module_costs_rise_with_the_level()
    {
        var player = RichPlayer();
        var playerBase = Established(player);

        // The shelter already stands at level 1, so the next price is for level 2: twice 2 wood
        // and twice 1 cloth.
        Assert.Equal([new(ResourceKind.Wood, 4), new(ResourceKind.Cloth, 2)], playerBase.GetNextCost("shelter"));
        Assert.Equal([new(ResourceKind.Wood, 3), new(ResourceKind.Scrap, 2)], playerBase.GetNextCost("workshop"));
        // An unknown id gives an empty list rather than an exception. A fully upgraded module
        // gives the same, so an empty cost does not mean a free build; CanBuild tells the cases
        // apart.
        Assert.Empty(playerBase.GetNextCost("garage"));

        Assert.True(playerBase.TryBuild("workshop", World, Home, player, out var reason));
        Assert.Equal("Workshop level 1 is ready at Depot.", reason);
        Assert.Equal(2, playerBase.Version);
        Assert.Empty(playerBase.GetNextCost("workshop"));
        Assert.False(playerBase.CanBuild("workshop", World, Home, player, out reason));
        Assert.Equal("This module is fully upgraded.", reason);

        Assert.True(playerBase.TryBuild("shelter", World, Home, player, out _));
        Assert.Equal([new(ResourceKind.Wood, 6), new(ResourceKind.Cloth, 3)], playerBase.GetNextCost("shelter"));
        // The terms are establishing (2), workshop level 1 (3) and shelter level 2 (4), which
        // leaves 91.
        Assert.Equal(100 - 2 - 3 - 4, player.GetResource(ResourceKind.Wood));
    }

    [Fact]
    public void Building_needs_the_base_in_reach_a_known_module_and_the_price()
    {
        var player = RichPlayer();
        var playerBase = Established(player);
        // The limit is inclusive: exactly 15 m is in reach and 15.1 m is not.
        Assert.True(playerBase.IsNear(World, North(15.0)));

        Assert.True(playerBase.CanBuild("medical", World, North(15.0), player, out _));
        Assert.False(playerBase.CanBuild("medical", World, North(15.1), player, out var reason));
        Assert.Equal("Return within 15 m of your base to build.", reason);
        // The right coordinates in another world still count as out of reach, with the same
        // reason.
        Assert.False(playerBase.CanBuild("medical", "other-world", Home, player, out reason));
        Assert.Equal("Return within 15 m of your base to build.", reason);
        Assert.False(playerBase.CanBuild("garage", World, Home, player, out reason));
        Assert.Equal("Unknown base module.", reason);

        var poor = new PlayerState();
        Assert.False(playerBase.TryBuild("medical", World, Home, poor, out reason));
        Assert.Equal("Need 2 Cloth.", reason);
        // A build that can't be paid for changes neither the level nor the version.
        Assert.Equal(0, playerBase.GetLevel("medical"));
        Assert.Equal(1, playerBase.Version);
    }

    [Fact]
    public void Relocation_keeps_the_modules()
    {
        var player = RichPlayer();
        var playerBase = Established(player);
        playerBase.TryBuild("barricade", World, Home, player, out _);

        // Ten metres is still inside the 15 m reach, so a move would gain nothing and is refused
        // even with materials in stock.
        Assert.False(playerBase.TryRelocate(World, Cell, North(10), player, out var reason));
        Assert.Equal("Already at your base; relocation is unnecessary.", reason);
        Assert.False(playerBase.TryRelocate("other-world", Cell, North(100), player, out reason));
        Assert.Equal("No base in this world to relocate.", reason);
        // A blank cell shares its reason with the wrong world, so the text alone does not tell
        // which argument was bad.
        Assert.False(playerBase.TryRelocate(World, "", North(100), player, out reason));
        Assert.Equal("No base in this world to relocate.", reason);
        Assert.False(playerBase.TryRelocate(World, Cell, North(100), new PlayerState(), out reason));
        Assert.Equal("Need 2 Wood.", reason);

        Assert.True(playerBase.TryRelocate(World, "local-sofia-dev:cell:3:5", North(100), player, out reason));
        Assert.Equal("Base relocated. All module levels retained; the old location no longer provides protection.", reason);
        // Establishing, the barricade and this move make 3; the four refused moves before it added
        // nothing.
        Assert.Equal(3, playerBase.Version);
        Assert.Equal(1, playerBase.GetLevel("barricade"));
        Assert.False(playerBase.IsNear(World, Home));
        Assert.Equal("local-sofia-dev:cell:3:5", playerBase.Capture().CellId);

        Assert.False(new PlayerBaseState().TryRelocate(World, Cell, Home, player, out reason));
        Assert.Equal("No base in this world to relocate.", reason);
    }

    [Fact]
    public void Capture_json_restore_is_a_fixed_point_and_a_deep_copy()
    {
        var player = RichPlayer();
        var playerBase = Established(player);
        playerBase.TryBuild("shelter", World, Home, player, out _);
        var captured = playerBase.Capture();
        // The text must be made before the captured object is changed below, because it is the
        // reference for the restored base.
        var json = JsonSerializer.Serialize(captured);
        // Changing the capture to level 3 must not reach the live base, which stays at 2.
        captured.Modules![0]!.Level = 3;
        Assert.Equal(2, playerBase.GetLevel("shelter"));

        var restored = new PlayerBaseState();
        var snapshot = JsonSerializer.Deserialize<BaseSnapshot>(json);
        Assert.True(PlayerBaseState.IsValidSnapshot(snapshot, World));
        restored.Restore(snapshot);
        // Clearing the source after the restore shows that the restored base kept its own module
        // list.
        snapshot!.Modules!.Clear();

        Assert.Equal(json, JsonSerializer.Serialize(restored.Capture()));
        Assert.Equal(2, restored.GetLevel("shelter"));
        // Pins the property names and their order in the saved text, which existing saves depend
        // on.
        Assert.StartsWith("{\"id\":\"local-sofia-dev:player-base\",\"name\":\"Depot\",\"worldId\":", json);

        // Restoring null empties the base, and the capture of an empty base must itself be valid,
        // so a game without a base can be saved.
        restored.Restore(null);
        Assert.False(restored.HasBase);
        Assert.True(PlayerBaseState.IsValidSnapshot(restored.Capture(), World));
    }

    /// <summary>
    /// Each action spoils a fresh capture that holds one shelter at level 1 and version 1. The
    /// cases named "no base but" clear the id and the other fields except one, because a snapshot
    /// without an id is valid only when the rest is empty too. Only four module ids are known, so
    /// the list of five has to repeat one.
    /// </summary>
    public static TheoryData<string, Action<BaseSnapshot>> BadSnapshots => new()
    {
        { "medical level 4", s => s.Modules!.Add(new() { Id = "medical", Level = 4 }) },
        { "duplicate barricade", s => s.Modules!.AddRange([new() { Id = "barricade", Level = 1 }, new() { Id = "barricade", Level = 2 }]) },
        { "no shelter", s => s.Modules!.RemoveAt(0) },
        { "unknown module", s => s.Modules!.Add(new() { Id = "garage", Level = 1 }) },
        { "null module", s => s.Modules!.Add(null) },
        { "level zero", s => s.Modules![0]!.Level = 0 },
        { "too many modules", s => s.Modules!.AddRange([new() { Id = "workshop", Level = 1 }, new() { Id = "medical", Level = 1 }, new() { Id = "barricade", Level = 1 }, new() { Id = "barricade", Level = 1 }]) },
        { "missing module list", s => s.Modules = null },
        { "name of spaces", s => s.Name = "   " },
        { "long name", s => s.Name = new string('n', 49) },
        { "version zero", s => s.Version = 0 },
        { "version too large", s => s.Version = 1_000_001 },
        { "id of another world", s => s.Id = "elsewhere:player-base" },
        { "world differs", s => s.WorldId = "elsewhere" },
        { "blank cell", s => s.CellId = "" },
        { "latitude out of range", s => s.Latitude = -91 },
        { "infinite longitude", s => s.Longitude = double.PositiveInfinity },
        { "no base but a name", s => { s.Id = null; s.Modules!.Clear(); s.Version = 0; s.WorldId = null; s.CellId = null; s.Latitude = 0; s.Longitude = 0; } },
        { "no base but a position", s => { s.Id = ""; s.Modules!.Clear(); s.Version = 0; s.WorldId = null; s.CellId = null; s.Name = null; s.Latitude = 0.0001; s.Longitude = 0; } },
        { "no base but modules", s => { s.Id = null; s.Version = 0; s.WorldId = null; s.CellId = null; s.Name = null; s.Latitude = 0; s.Longitude = 0; } },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void Bad_snapshots_are_invalid(string caseName, Action<BaseSnapshot> spoil)
    {
        var snapshot = Established(RichPlayer()).Capture();
        // Checking the snapshot before spoiling it ensures that the later failure comes from the
        // spoiled field alone.
        Assert.True(PlayerBaseState.IsValidSnapshot(snapshot, World));

        spoil(snapshot);

        Assert.False(PlayerBaseState.IsValidSnapshot(snapshot, World), caseName);
    }

    [Fact]
    public void Empty_and_null_snapshots_are_valid()
    {
        // Null and a blank snapshot both stand for having no base, which is a normal state.
        Assert.True(PlayerBaseState.IsValidSnapshot(null, World));
        Assert.True(PlayerBaseState.IsValidSnapshot(new BaseSnapshot(), World));
        Assert.False(PlayerBaseState.IsValidSnapshot(Established(RichPlayer()).Capture(), "elsewhere"));
    }
}
