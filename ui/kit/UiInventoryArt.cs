using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.UI;

/// <summary>
/// The picture of an item by its text key: a cell of one of two optional atlases, else a HUD pictogram. Each
/// atlas is looked up once per process, found or not, so a build without atlases asks the resources once and then
/// answers every key with its pictogram. Keys compare in lower case. Main thread only.
/// </summary>
public static class UiInventoryArt
{
    public const string PrimaryAtlasPath = "FieldKit/Textures/PrimaryItemAtlas";
    public const string SecondaryAtlasPath = "FieldKit/Textures/ItemAtlas";
    public const int PrimaryColumns = 5;
    public const int SecondaryColumns = 4;
    public const int AtlasRows = 4;

    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D?> Atlases = new(StringComparer.Ordinal);

    // Screens run on their frame thread, but every runtime of a process (tests run several at once) shares the caches.
    private static readonly Lock CacheGate = new();
    private static readonly Lazy<SkiaImageDecoder> Decoder = new(() => new SkiaImageDecoder());
    private static readonly Lazy<ResourceStore> AssetStore = new(() => new ResourceStore(ResourceStore.DefaultRoot()));
    private static Func<string, Texture2D?> atlasLoader = LoadFromAssets;

    /// <summary>
    /// Turns an atlas's resource path into a texture, or null when there is none. By default the bundled assets
    /// are asked and the engine's image decoder reads what they hold; the running game asks its asset library, and
    /// tests put their own atlases here.
    /// </summary>
    public static Func<string, Texture2D?> AtlasLoader
    {
        get => atlasLoader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            atlasLoader = value;
            ResetForTests();
        }
    }

    /// <summary>How many times an atlas was asked of <see cref="AtlasLoader"/> since the last reset.</summary>
    public static int AtlasLookups { get; private set; }

    /// <summary>The item's picture; a null key counts as empty and falls back like any unknown key.</summary>
    public static Sprite GetSprite(string? key)
    {
        string k = (key ?? string.Empty).ToLowerInvariant();
        lock (CacheGate)
        {
            return CachedSprite(k);
        }
    }

    private static Sprite CachedSprite(string k)
    {
        if (Sprites.TryGetValue(k, out Sprite? cached) && !cached.Texture.IsDestroyed)
        {
            return cached;
        }

        int primary = PrimaryAtlasIndex(k);
        if (primary >= 0 && Atlas(PrimaryAtlasPath) is { } primaryAtlas)
        {
            return Cut(primaryAtlas, primary, PrimaryColumns, "Primary inventory ", k);
        }

        if (Atlas(SecondaryAtlasPath) is { } secondaryAtlas && AtlasIndex(k) is var secondary and >= 0)
        {
            return Cut(secondaryAtlas, secondary, SecondaryColumns, "Inventory ", k);
        }

        return UiIconFactory.GetSprite(Pictogram(k), UiIconFactory.DefaultPixelSize);
    }

    /// <summary>The key's cell in the 5 by 4 primary atlas, or −1.</summary>
    public static int PrimaryAtlasIndex(string? key) => (key ?? string.Empty).ToLowerInvariant() switch
    {
        "stone" => 0,
        "fiber" => 1,
        "rubber" => 2,
        "mechanicalparts" => 3,
        "planks" => 4,
        "metalplate" or "metal-plate" => 5,
        "rifleammo" or "rifle-ammo" => 6,
        "shells" or "shotgun-shells" => 7,
        "bandage" => 8,
        "field-knife" => 9,
        "wooden-club" => 10,
        "hatchet" => 11,
        "spear" => 12,
        "revolver" => 13,
        "carbine" => 14,
        "shotgun" => 15,
        "pistol" => 16,
        "unarmed" => 17,
        "credits" => 18,
        "hammer" => 19,
        _ => -1,
    };

    /// <summary>The key's cell in the 4 by 4 secondary atlas, or −1.</summary>
    public static int AtlasIndex(string? key) => (key ?? string.Empty).ToLowerInvariant() switch
    {
        "wood" => 0,
        "scrap" => 1,
        "cloth" => 2,
        "medicine" or "medical" => 3,
        "electronics" => 4,
        "ammo" or "salvage-ammo" or "ammo-pack" => 5,
        "medkit" or "field-supply" or "field-dressing" => 6,
        "workbench" or "workshop" => 7,
        "barricade" or "barricade-kit" or "woven-barricade" => 8,
        "book" or "survival-handbook" or "construction-notes" or "field-medicine" => 9,
        "base" => 10,
        "repairmanual" or "mechanics-manual" => 11,
        "shelter" => 12,
        "lantern" => 13,
        "rope" => 14,
        "water" => 15,
        _ => -1,
    };

    /// <summary>The rectangle of a cell counted in reading order from the top-left, in texture pixels from the
    /// bottom-left.</summary>
    public static RectangleF AtlasRect(int index, int width, int height, int columns, int rows)
    {
        float cellWidth = width / (float)columns;
        float cellHeight = height / (float)rows;
        return new RectangleF(cellWidth * (index % columns), cellHeight * (rows - 1 - (index / columns)), cellWidth, cellHeight);
    }

    /// <summary>The pictogram that stands in for a key without atlas art.</summary>
    public static UiIcon Pictogram(string? key)
    {
        string k = (key ?? string.Empty).ToLowerInvariant();
        if (k is "medicine" or "bandage" or "field-supply" or "field-dressing")
        {
            return UiIcon.Medkit;
        }

        if (k.Contains("ammo", StringComparison.Ordinal) || k is "shells" or "shotgun-shells")
        {
            return UiIcon.Reload;
        }

        if (k is "pistol" or "revolver" or "carbine" or "shotgun")
        {
            return UiIcon.Fire;
        }

        if (k is "shelter" or "base" || k.Contains("barricade", StringComparison.Ordinal))
        {
            return UiIcon.Shelter;
        }

        return k is "cloth" or "book" ? UiIcon.Backpack : UiIcon.Crafting;
    }

    /// <summary>Forgets the cut pictures and the atlas lookups, so the next request asks the loader again.</summary>
    public static void ResetForTests()
    {
        lock (CacheGate)
        {
            Sprites.Clear();
            Atlases.Clear();
            AtlasLookups = 0;
        }
    }

    private static Texture2D? Atlas(string path)
    {
        if (Atlases.TryGetValue(path, out Texture2D? known) && known is not { IsDestroyed: true })
        {
            return known;
        }

        AtlasLookups++;
        Texture2D? atlas;
        try
        {
            atlas = atlasLoader(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // An unreadable atlas is an absent one: every key keeps its pictogram.
            atlas = null;
        }

        // Too small to cut into cells counts as absent too.
        if (atlas is not null && (atlas.Width < PrimaryColumns || atlas.Height < AtlasRows))
        {
            atlas = null;
        }

        Atlases[path] = atlas;
        return atlas;
    }

    private static Sprite Cut(Texture2D atlas, int index, int columns, string namePrefix, string key)
    {
        RectangleF rect = AtlasRect(index, atlas.Width, atlas.Height, columns, AtlasRows);

        // Cells of an atlas whose side does not divide evenly must not overhang it by a rounding error.
        rect.Width = MathF.Min(rect.Width, atlas.Width - rect.X);
        rect.Height = MathF.Min(rect.Height, atlas.Height - rect.Y);
        var sprite = new Sprite(atlas, rect, new Vector2(0.5f, 0.5f)) { Name = namePrefix + key };
        Sprites[key] = sprite;
        return sprite;
    }

    private static Texture2D? LoadFromAssets(string path)
    {
        byte[]? bytes = AssetStore.Value.LoadBytes(path);
        return bytes is not null && Decoder.Value.TryDecode(bytes, ImageDecodeLimits.Assets, out Texture2D? texture, out _)
            ? texture
            : null;
    }
}
