/*
 * Checks how an item key becomes a picture: a cell cut from one of two atlases, or a drawn
 * pictogram when its atlas is absent. The tests replace the static loader with functions that
 * return a texture, return null or throw, then ask for sprites and compare them with the shared
 * ones from the icon factory. Dispose puts back the loader captured when the instance was built.
 */
using System.Drawing;
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>The atlas loader is process-wide, so these tests run alone and put the bundled lookup back.</summary>
[Collection(KitCachesCollection.Name)]
public sealed class InventoryArtTests : IDisposable
{
    private readonly Func<string, Texture2D?> bundled = UiInventoryArt.AtlasLoader;

    public void Dispose() => UiInventoryArt.AtlasLoader = bundled;

    [Theory]
    [InlineData("pistol", UiIcon.Fire)]
    [InlineData("Shotgun", UiIcon.Fire)]
    [InlineData("bandage", UiIcon.Medkit)]
    [InlineData("field-dressing", UiIcon.Medkit)]
    [InlineData("rifle-ammo", UiIcon.Reload)]
    [InlineData("shells", UiIcon.Reload)]
    [InlineData("woven-barricade", UiIcon.Shelter)]
    [InlineData("base", UiIcon.Shelter)]
    [InlineData("book", UiIcon.Backpack)]
    [InlineData("cloth", UiIcon.Backpack)]
    [InlineData("credits", UiIcon.Crafting)]
    [InlineData("", UiIcon.Crafting)]
    [InlineData(null, UiIcon.Crafting)]
    public void Without_atlases_every_item_shows_its_pictogram(string? key, UiIcon pictogram)
    {
        // The loader is left as it was, so this theory relies on the bundled lookup finding no
        // atlas. A null, empty or unlisted key still gets a picture, the crafting one.
        UiInventoryArt.ResetForTests();

        Assert.Same(UiIconFactory.GetSprite(pictogram, 96), UiInventoryArt.GetSprite(key));
    }

    [Fact]
    public void A_missing_atlas_is_asked_for_once_per_process()
    {
        var asked = new List<string>();
        // The null answers have to be remembered as well: fifty requests over two keys may reach
        // the loader just twice, once per path and the primary first.
        UiInventoryArt.AtlasLoader = path =>
        {
            asked.Add(path);
            return null;
        };

        for (int i = 0; i < 50; i++)
        {
            UiInventoryArt.GetSprite(i % 2 == 0 ? "stone" : "water");
        }

        Assert.Equal([UiInventoryArt.PrimaryAtlasPath, UiInventoryArt.SecondaryAtlasPath], asked);
        Assert.Equal(2, UiInventoryArt.AtlasLookups);
    }

    [Fact]
    public void The_bundled_build_has_no_atlases_and_answers_from_the_assets_once()
    {
        // The count of 2 below holds only if assigning a loader, even the same one, discards what
        // earlier tests looked up.
        UiInventoryArt.AtlasLoader = bundled;
        UiInventoryArt.GetSprite("stone");
        UiInventoryArt.GetSprite("hammer");
        UiInventoryArt.GetSprite("wood");

        Assert.Equal(2, UiInventoryArt.AtlasLookups);
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Crafting, 96), UiInventoryArt.GetSprite("stone"));
    }

    [Fact]
    public void Cells_are_cut_in_reading_order_from_the_top_left()
    {
        // A 4 × 4 grid over 400 pixels gives cells of 100. Rectangles measure y from the bottom,
        // so the first cell, wood, has y = 300, and water, in the last cell, has y = 0.
        var secondary = new Texture2D(400, 400);
        UiInventoryArt.AtlasLoader = path => path == UiInventoryArt.SecondaryAtlasPath ? secondary : null;

        Sprite water = UiInventoryArt.GetSprite("water");
        Assert.Same(secondary, water.Texture);
        Assert.Equal(new RectangleF(300f, 0f, 100f, 100f), water.Rect);
        Assert.Equal("Inventory water", water.Name);
        Assert.Equal(new RectangleF(0f, 300f, 100f, 100f), UiInventoryArt.GetSprite("wood").Rect);
        Assert.Equal(new RectangleF(100f, 200f, 100f, 100f), UiInventoryArt.GetSprite("ammo-pack").Rect);

        // A key of the primary table only keeps its pictogram while the primary atlas is missing.
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Reload, 96), UiInventoryArt.GetSprite("shotgun-shells"));
    }

    [Fact]
    public void Keys_in_any_case_share_one_cut_picture()
    {
        var primary = new Texture2D(500, 400);
        UiInventoryArt.AtlasLoader = path => path == UiInventoryArt.PrimaryAtlasPath ? primary : null;

        Sprite pistol = UiInventoryArt.GetSprite("Pistol");
        Assert.Same(pistol, UiInventoryArt.GetSprite("pistol"));
        // The sprite was asked for as "Pistol", but its name carries the key in lower case.
        Assert.Equal("Primary inventory pistol", pistol.Name);
        Assert.Equal(new RectangleF(100f, 0f, 100f, 100f), pistol.Rect);

        // Secondary keys still fall back to their pictograms without the secondary atlas.
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Backpack, 96), UiInventoryArt.GetSprite("book"));
    }

    [Fact]
    public void An_unreadable_or_odd_sized_atlas_counts_as_absent()
    {
        // A loader that throws must not break the caller; the item falls back to its pictogram as
        // if the atlas were missing.
        UiInventoryArt.AtlasLoader = _ => throw new InvalidDataException("not an image");
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Fire, 96), UiInventoryArt.GetSprite("revolver"));

        // A side that does not divide by the grid still cuts cells inside the texture.
        var odd = new Texture2D(1001, 803);
        UiInventoryArt.AtlasLoader = _ => odd;
        Sprite hammer = UiInventoryArt.GetSprite("hammer");
        // Bottom is Y plus Height, which is the cell's upper edge here because y grows upward.
        Assert.True(hammer.Rect.Right <= 1001f && hammer.Rect.Bottom <= 803f);
        Assert.Equal(0f, hammer.Rect.Y);
    }

    /// <summary>
    /// Column is index % 5 and row is index / 5, with y = (3 - row) × 100. Index 5 is column 0 of
    /// row 1, so y = 200; index 19 is column 4 of row 3, so y = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 300f)]
    [InlineData(4, 400f, 300f)]
    [InlineData(5, 0f, 200f)]
    [InlineData(19, 400f, 0f)]
    public void Atlas_rectangles_count_rows_from_the_top(int index, float x, float y) =>
        Assert.Equal(new RectangleF(x, y, 100f, 100f), UiInventoryArt.AtlasRect(index, 500, 400, 5, 4));
}
