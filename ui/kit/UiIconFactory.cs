/*
 * Turns an icon value and a pixel size into a sprite. GetSprite answers from a shared dictionary;
 * on a miss it calls RenderTexture, which makes a RasterCanvas, lets Draw pick the icon's routine,
 * and passes the downsampled pixels to a new texture. The routines keep no state and work in the
 * canvas's 0 to 1 coordinates, so one set of numbers serves each size. They paint in order: a
 * later call overwrites an earlier one, so cut-outs must follow the shapes they cut. CacheGate
 * guards the dictionary in both GetSprite and ClearCache.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

/// <summary>
/// The nine HUD pictograms, drawn in code into a one-bit mask at twice the wanted size and averaged down to white
/// pixels whose alpha is the coverage, so the image that shows them tints them. Each icon and size is drawn once per
/// process and cached. Main thread only.
/// </summary>
public static partial class UiIconFactory
{
    public const int MinimumPixelSize = 64;
    public const int DefaultPixelSize = 96;
    public const int MaximumPixelSize = 96;
    /// <summary>
    /// RasterCanvas.Downsample reads exactly two rows and two columns per target pixel, so changing
    /// this number alone breaks the averaging.
    /// </summary>
    public const int Supersampling = 2;
    public const string UnsupportedIconMessage = "Unsupported HUD icon.";

    /// <summary>
    /// Keyed by icon and clamped size together; read and written only while CacheGate is held.
    /// </summary>
    private static readonly Dictionary<int, Sprite> CachedSprites = [];

    // Screens run on their frame thread, but every runtime of a process (tests run several at once) shares the cache.
    private static readonly Lock CacheGate = new();

    /// <summary>
    /// Corners run around the outline in either direction, and the fill joins the last to the
    /// first. Reordering them would make edges cross and, by the even-odd rule, open holes.
    /// </summary>
    private static readonly Vector2[] CraftingClaw = [new(0.54f, 0.67f), new(0.36f, 0.78f), new(0.15f, 0.78f), new(0.33f, 0.67f)];
    private static readonly Vector2[] MapLeftPanel = [new(0.13f, 0.23f), new(0.36f, 0.31f), new(0.36f, 0.8f), new(0.13f, 0.72f)];
    private static readonly Vector2[] MapMiddlePanel = [new(0.39f, 0.31f), new(0.61f, 0.22f), new(0.61f, 0.71f), new(0.39f, 0.8f)];
    private static readonly Vector2[] MapRightPanel = [new(0.64f, 0.22f), new(0.87f, 0.3f), new(0.87f, 0.79f), new(0.64f, 0.71f)];
    /// <summary>
    /// An open path rather than an outline: DrawMap joins neighbours only, so five points give four
    /// strokes.
    /// </summary>
    private static readonly Vector2[] MapRoute = [new(0.19f, 0.6f), new(0.31f, 0.49f), new(0.48f, 0.55f), new(0.57f, 0.39f), new(0.8f, 0.47f)];
    private static readonly Vector2[] ShelterHouse =
        [new(0.08f, 0.48f), new(0.5f, 0.87f), new(0.92f, 0.48f), new(0.8f, 0.48f), new(0.8f, 0.15f), new(0.2f, 0.15f), new(0.2f, 0.48f)];
    private static readonly Vector2[] FireFlame =
    [
        new(0.5f, 0.1f), new(0.3f, 0.23f), new(0.23f, 0.44f), new(0.32f, 0.66f), new(0.47f, 0.9f),
        new(0.51f, 0.66f), new(0.62f, 0.78f), new(0.77f, 0.51f), new(0.73f, 0.27f),
    ];
    private static readonly Vector2[] FireInner = [new(0.48f, 0.18f), new(0.4f, 0.3f), new(0.43f, 0.48f), new(0.55f, 0.6f), new(0.62f, 0.36f)];
    private static readonly Vector2[] ReloadArrowHead = [new(0.78f, 0.74f), new(0.88f, 0.48f), new(0.62f, 0.55f)];
    private static readonly Vector2[] RetreatArrow =
        [new(0.1f, 0.5f), new(0.46f, 0.82f), new(0.46f, 0.65f), new(0.84f, 0.65f), new(0.84f, 0.35f), new(0.46f, 0.35f), new(0.46f, 0.18f)];

    /// <summary>The sprite of an icon at a size clamped to 64..96 pixels, drawn on first request.</summary>
    public static Sprite GetSprite(UiIcon icon, int pixelSize = DefaultPixelSize)
    {
        ValidateIcon(icon);
        int size = Math.Clamp(pixelSize, MinimumPixelSize, MaximumPixelSize);
        // Sizes stay below 1000 after clamping, so two icons cannot share a key: Reload at 96
        // gives 6096. The clamped size is used, so requests for 96 and 300 share one entry.
        int key = ((int)icon * 1000) + size;
        // The lock is held while drawing, so two threads cannot both draw the same missing icon.
        // UiInventoryArt calls in here holding its own lock, so nothing under this one may call
        // back into it.
        lock (CacheGate)
        {
            // A sprite whose texture was destroyed elsewhere counts as a miss; it is redrawn and
            // its entry replaced.
            if (CachedSprites.TryGetValue(key, out Sprite? cached) && !cached.Texture.IsDestroyed)
            {
                return cached;
            }

            Texture2D texture = RenderTexture(icon, size);
            var sprite = new Sprite(texture, new RectangleF(0f, 0f, size, size), new Vector2(0.5f, 0.5f))
            {
                Name = "DidovavoZE HUD " + icon + " " + size + "px",
            };
            CachedSprites[key] = sprite;
            return sprite;
        }
    }

    /// <summary>Draws one icon into a new texture of the (clamped) size.</summary>
    public static Texture2D RenderTexture(UiIcon icon, int pixelSize)
    {
        // This result is not cached: each direct call draws again, and ClearCache will not destroy
        // the texture.
        ValidateIcon(icon);
        int size = Math.Clamp(pixelSize, MinimumPixelSize, MaximumPixelSize);
        var canvas = new RasterCanvas(size * Supersampling);
        Draw(icon, canvas);
        return new Texture2D(size, size, canvas.Downsample(size))
        {
            Name = "DidovavoZE HUD " + icon + " Texture " + size + "px",
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
    }

    /// <summary>Destroys every cached sprite's texture and forgets them; the next request draws afresh.</summary>
    public static void ClearCache()
    {
        lock (CacheGate)
        {
            foreach (Sprite sprite in CachedSprites.Values)
            {
                // Sprites handed out earlier share these textures, so holders must request them
                // again after a clear.
                DestroyRuntimeObject(sprite.Texture);
            }

            CachedSprites.Clear();
        }
    }

    public static void ValidateIcon(UiIcon icon)
    {
        // The unsigned cast turns negatives into huge numbers, so one comparison rejects both
        // ends: -1 becomes 4294967295, above 8. This relies on the icons being numbered from 0
        // without gaps and Radar being the highest.
        if ((uint)icon > (uint)UiIcon.Radar)
        {
            throw new ArgumentOutOfRangeException(nameof(icon), icon, UnsupportedIconMessage);
        }
    }

    /// <summary>Releases a generated asset; the renderer frees its device copy when it next draws.</summary>
    public static void DestroyRuntimeObject(EngineObject? value) => value?.Destroy();

    public static void DrawBackpack(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.StrokeArc(0.5f, 0.74f, 0.16f, 20f, 160f, 0.075f);
        canvas.FillRoundedRectangle(0.2f, 0.16f, 0.8f, 0.75f, 0.12f);
        canvas.FillRoundedRectangle(0.11f, 0.25f, 0.26f, 0.53f, 0.06f);
        canvas.FillRoundedRectangle(0.74f, 0.25f, 0.89f, 0.53f, 0.06f);
        // At 96 pixels the canvas spans 191 steps, so a 0.035 seam is about 6.7 canvas pixels, or
        // 3.3 after averaging; at 64 it is about 2.2.
        canvas.ClearLine(0.23f, 0.48f, 0.77f, 0.48f, 0.035f);
        canvas.ClearLine(0.38f, 0.21f, 0.38f, 0.68f, 0.035f);
        canvas.ClearLine(0.62f, 0.21f, 0.62f, 0.68f, 0.035f);
    }

    public static void DrawCrafting(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.StrokeLine(0.33f, 0.17f, 0.57f, 0.69f, 0.13f);
        canvas.FillRoundedRectangle(0.53f, 0.64f, 0.84f, 0.84f, 0.045f);
        canvas.FillPolygon(CraftingClaw);
        // The slot lies off the handle's centre line but within its width, so a thin filled rim
        // remains beside it.
        canvas.ClearLine(0.4f, 0.23f, 0.55f, 0.56f, 0.025f);
    }

    public static void DrawMap(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.FillPolygon(MapLeftPanel);
        canvas.FillPolygon(MapMiddlePanel);
        canvas.FillPolygon(MapRightPanel);
        // Starts at 1 because each stroke needs the previous point. The strokes' round ends
        // overlap at the bends, leaving no notches.
        for (int i = 1; i < MapRoute.Length; i++)
        {
            canvas.ClearLine(MapRoute[i - 1].X, MapRoute[i - 1].Y, MapRoute[i].X, MapRoute[i].Y, 0.035f);
        }
    }

    public static void DrawMedkit(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.StrokeLine(0.36f, 0.72f, 0.36f, 0.82f, 0.07f);
        canvas.StrokeLine(0.36f, 0.82f, 0.64f, 0.82f, 0.07f);
        canvas.StrokeLine(0.64f, 0.82f, 0.64f, 0.72f, 0.07f);
        canvas.FillRoundedRectangle(0.12f, 0.2f, 0.88f, 0.72f, 0.09f);
        // The two bars cross at (0.5, 0.46), the middle of the case, and each is 0.32 by 0.12,
        // which makes an even cross.
        canvas.ClearRectangle(0.44f, 0.3f, 0.56f, 0.62f);
        canvas.ClearRectangle(0.34f, 0.4f, 0.66f, 0.52f);
    }

    public static void DrawShelter(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.FillPolygon(ShelterHouse);
        canvas.FillRectangle(0.67f, 0.64f, 0.78f, 0.84f);
        // The doorway starts at 0.15, the same height as the house's base, so it is open at the
        // bottom.
        canvas.ClearRectangle(0.42f, 0.15f, 0.62f, 0.48f);
    }

    public static void DrawFire(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.FillPolygon(FireFlame);
        canvas.FillCircle(0.5f, 0.34f, 0.24f);
        // Must come after the circle, which would otherwise fill most of the hole again.
        canvas.ClearPolygon(FireInner);
    }

    public static void DrawReload(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Sweeps 290 degrees and leaves a 70 degree gap on the right. The arc starts near (0.75,
        // 0.67), inside the arrowhead, which hides its round end.
        canvas.StrokeArc(0.5f, 0.49f, 0.31f, 35f, 325f, 0.105f);
        canvas.FillPolygon(ReloadArrowHead);
        canvas.FillRoundedRectangle(0.39f, 0.3f, 0.48f, 0.62f, 0.035f);
        canvas.FillRoundedRectangle(0.54f, 0.3f, 0.63f, 0.62f, 0.035f);
    }

    public static void DrawRetreat(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.FillPolygon(RetreatArrow);
        // With its round end the slot reaches 0.78, short of the shaft's end at 0.84, so the tail
        // stays closed.
        canvas.ClearLine(0.45f, 0.5f, 0.76f, 0.5f, 0.04f);
    }

    public static void DrawRadar(RasterCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // The three arcs share the centre (0.21, 0.2) with radii 0.2 apart; move the centre in all
        // of them, the line and the first dot together.
        canvas.StrokeArc(0.21f, 0.2f, 0.22f, 5f, 85f, 0.065f);
        canvas.StrokeArc(0.21f, 0.2f, 0.42f, 5f, 85f, 0.065f);
        canvas.StrokeArc(0.21f, 0.2f, 0.62f, 5f, 85f, 0.065f);
        canvas.StrokeLine(0.21f, 0.2f, 0.75f, 0.66f, 0.06f);
        canvas.FillCircle(0.21f, 0.2f, 0.09f);
        canvas.FillCircle(0.6f, 0.46f, 0.065f);
    }

    /// <summary>Runs the icon's drawing routine on a canvas.</summary>
    public static void Draw(UiIcon icon, RasterCanvas canvas)
    {
        // Draws over whatever the canvas already holds, so pass a fresh one for a clean icon.
        ValidateIcon(icon);
        ArgumentNullException.ThrowIfNull(canvas);
        switch (icon)
        {
            case UiIcon.Backpack:
                DrawBackpack(canvas);
                break;
            case UiIcon.Crafting:
                DrawCrafting(canvas);
                break;
            case UiIcon.Map:
                DrawMap(canvas);
                break;
            case UiIcon.Medkit:
                DrawMedkit(canvas);
                break;
            case UiIcon.Shelter:
                DrawShelter(canvas);
                break;
            case UiIcon.Fire:
                DrawFire(canvas);
                break;
            case UiIcon.Reload:
                DrawReload(canvas);
                break;
            case UiIcon.Retreat:
                DrawRetreat(canvas);
                break;
            // Only Radar gets here, since ValidateIcon has rejected undefined values. A new icon
            // needs its own case, or it would be drawn as the radar once validation admits it.
            default:
                DrawRadar(canvas);
                break;
        }
    }
}
