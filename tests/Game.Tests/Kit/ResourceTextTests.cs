using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Kit;

public sealed class ResourceTextTests
{
    [Theory]
    [InlineData(ResourceKind.Scrap, "Scrap", "MATERIAL")]
    [InlineData(ResourceKind.Ammo, "Sidearm rounds", "READY AMMUNITION")]
    [InlineData(ResourceKind.Fiber, "Plant fiber", "MATERIAL")]
    [InlineData(ResourceKind.MechanicalParts, "Mechanical parts", "MATERIAL")]
    [InlineData(ResourceKind.Rope, "Rope", "CRAFTED PART")]
    [InlineData(ResourceKind.Planks, "Planks", "CRAFTED PART")]
    [InlineData(ResourceKind.MetalPlate, "Metal plate", "CRAFTED PART")]
    [InlineData(ResourceKind.RifleAmmo, "Rifle rounds", "READY AMMUNITION")]
    [InlineData(ResourceKind.Shells, "Shotgun shells", "READY AMMUNITION")]
    [InlineData(ResourceKind.Bandage, "Bandage", "HEALING ITEM")]
    [InlineData((ResourceKind)99, "99", "MATERIAL")]
    public void Each_material_has_a_display_name_and_a_category(ResourceKind kind, string name, string category)
    {
        Assert.Equal(name, ResourceInventoryCatalog.Name(kind));
        Assert.Equal(category, ResourceInventoryCatalog.Category(kind));
    }

    [Fact]
    public void The_catalogue_lists_all_sixteen_kinds_and_counts_carried_rounds_for_ammunition()
    {
        Assert.Equal(Enum.GetValues<ResourceKind>(), ResourceInventoryCatalog.All);
        Assert.Equal(16, ResourceInventoryCatalog.All.Count);
        var player = new PlayerState();
        player.AddResource(ResourceKind.Rope, 3);

        Assert.Equal(player.Ammo, ResourceInventoryCatalog.Count(player, ResourceKind.Ammo));
        Assert.True(player.Ammo > 0, "a new survivor carries rounds");
        Assert.Equal(3, ResourceInventoryCatalog.Count(player, ResourceKind.Rope));
    }

    public static TheoryData<string?, string?, int, string> PlainLabels() => new()
    {
        { "  <b>Borisova Garden</b>  ", "x", 70, "\u2039b\u203ABorisova Garden\u2039/b\u203A" },
        { null, "Search area", 70, "Search area" },
        { " \t ", "Search area", 70, "Search area" },
        { new string('a', 70), "", 70, new string('a', 70) },
        { new string('a', 75), "", 70, new string('a', 67) + "…" },

        // A name cut where an emoji's surrogate pair begins keeps whole characters only.
        { new string('a', 66) + "\U0001F332" + "park", "", 70, new string('a', 66) + "…" },
        { new string('a', 65) + "\U0001F332" + "park", "", 70, new string('a', 65) + "\U0001F332" + "…" },
        { "Park", "", 2, "…" },
    };

    [Theory]
    [MemberData(nameof(PlainLabels))]
    public void Plain_labels_are_inert_trimmed_and_cut_between_characters(string? value, string? fallback, int maximum, string expected)
    {
        string plain = ResourceSearchPresentation.Plain(value, fallback, maximum);

        Assert.Equal(expected, plain);
        Assert.False(plain.Length > 0 && char.IsHighSurrogate(plain[^1]));
        Assert.DoesNotContain(plain.EnumerateRunes(), r => r == System.Text.Rune.ReplacementChar);
    }

    [Theory]
    [InlineData(0.2, "1s")]
    [InlineData(45, "45s")]
    [InlineData(59.5, "1m")]
    [InlineData(61, "2m")]
    [InlineData(3599, "60m")]
    [InlineData(3600, "1h 0m")]
    [InlineData(3660, "1h 1m")]
    [InlineData(1e12, "596523h 15m")]
    [InlineData(0, "Ready")]
    [InlineData(-5, "Ready")]
    [InlineData(double.NaN, "Ready")]
    [InlineData(double.PositiveInfinity, "Ready")]
    public void Restock_times_round_up(double seconds, string expected) =>
        Assert.Equal(expected, ResourceSearchPresentation.Restock(seconds));

    public static TheoryData<string, string, string, string> SearchViews() => new()
    {
        { "none", "Search area", "Search location unavailable", "" },
        { "restocking", "Old <Depot>", "SEARCHED · RESTOCK IN 30s", "Industrial · Local-world cache" },
        { "refused", "Search area", "Too far from the cache", "Local-world cache" },
        { "refused silently", "Search area", "Search unavailable", "Local-world cache" },
        { "area", "Search area", "HOLD STEADY TO SEARCH AREA", "Park · Area search guide" },
        { "cache", "Search area", "HOLD STEADY", "Local-world cache" },
    };

    [Theory]
    [MemberData(nameof(SearchViews))]
    public void A_search_spot_reads_its_name_status_and_source(string kind, string name, string status, string source)
    {
        ResourceSearchView? view = kind switch
        {
            "none" => null,
            "restocking" => View(v =>
            {
                v.DisplayName = "Old <Depot>";
                v.CategoryLabel = "Industrial";
                v.RemainingRestockSeconds = 30;
            }),
            "refused" => View(v => v.UnavailableReason = "  Too far from the cache "),
            "refused silently" => View(v => v.UnavailableReason = null),
            "area" => View(v =>
            {
                v.CanSearch = true;
                v.IsPhysicalAreaProxy = true;
                v.CategoryLabel = "Park";
            }),
            _ => View(v => v.CanSearch = true),
        };

        Assert.Equal(kind == "restocking" ? "Old \u2039Depot\u203A" : name, ResourceSearchPresentation.Name(view));
        Assert.Equal(status, ResourceSearchPresentation.Status(view));
        Assert.Equal(source, ResourceSearchPresentation.Source(view));
    }

    private static ResourceSearchView View(Action<ResourceSearchView> set)
    {
        var view = new ResourceSearchView { Node = new ResourceNodeState(), Template = new ResourceTemplate("scrap-pile", "Scrap pile") };
        set(view);
        return view;
    }
}
