using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The UI of one frame as quads in draw order with their clip rectangles. Built headless by
/// <see cref="UiSystem.BuildDrawList"/>; the desktop renderer only replays it. Reused from frame to
/// frame so an unchanged frame allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<RectangleF> clips = [];
    private UiQuad[] quads = new UiQuad[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiQuad> Quads => quads.AsSpan(0, Count);

    public int ClipCount => clips.Count;

    /// <summary>A clip rectangle in screen pixels from the top-left.</summary>
    public RectangleF GetClip(int index) => clips[index];

    public void Clear()
    {
        Array.Clear(quads, 0, Count);
        Count = 0;
        clips.Clear();
    }

    /// <summary>
    /// The index of the last quad that hides everything drawn before it on a <paramref name="width"/> ×
    /// <paramref name="height"/> screen, or -1: plain (untextured), fully opaque, upright and covering the whole screen,
    /// unclipped or clipped to a rectangle that covers it too. A renderer may then leave out what lies under it.
    /// </summary>
    public int LastScreenCover(float width, float height)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            ref readonly UiQuad q = ref quads[i];
            if (q.Texture is null && q.Color.W >= 1f && IsUpright(q) && Covers(q.TopLeft, q.BottomRight, width, height)
                && (q.Clip < 0 || Covers(clips[q.Clip], width, height)))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Adds the local rectangle (x0, y0)-(x1, y1) with the texture area (u0, v0)-(u1, v1).</summary>
    public void AddQuad(in UiDrawContext context, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Texture? texture)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        Vector2 o = context.Offset;
        Matrix3x2 m = context.World;
        ref UiQuad q = ref Next();
        q.BottomLeft = Vector2.Transform(new Vector2(x0 + o.X, y0 + o.Y), m);
        q.TopLeft = Vector2.Transform(new Vector2(x0 + o.X, y1 + o.Y), m);
        q.TopRight = Vector2.Transform(new Vector2(x1 + o.X, y1 + o.Y), m);
        q.BottomRight = Vector2.Transform(new Vector2(x1 + o.X, y0 + o.Y), m);
        q.UvMin = new Vector2(u0, v0);
        q.UvMax = new Vector2(u1, v1);
        q.Color = context.Color;
        q.Texture = texture;
        q.Clip = context.Clip;
    }

    /// <summary>Like <see cref="AddQuad"/>, moved so that an unrotated quad starts on a whole pixel (crisp glyphs).</summary>
    internal void AddSnappedQuad(in UiDrawContext context, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Texture? texture)
    {
        int before = Count;
        AddQuad(context, x0, y0, x1, y1, u0, v0, u1, v1, texture);
        Matrix3x2 m = context.World;
        if (Count == before || m.M12 != 0f || m.M21 != 0f)
        {
            return;
        }

        ref UiQuad q = ref quads[Count - 1];
        Vector2 shift = new(MathF.Round(q.TopLeft.X) - q.TopLeft.X, MathF.Round(q.TopLeft.Y) - q.TopLeft.Y);
        q.BottomLeft += shift;
        q.TopLeft += shift;
        q.TopRight += shift;
        q.BottomRight += shift;
    }

    // Corners from the top-left of the screen: TopLeft has the smaller y of an unmirrored quad, but a mirrored one
    // swaps them, so the covered box is taken from both corners.
    private static bool IsUpright(in UiQuad q) =>
        q.TopLeft.X == q.BottomLeft.X && q.TopRight.X == q.BottomRight.X && q.TopLeft.Y == q.TopRight.Y && q.BottomLeft.Y == q.BottomRight.Y;

    private static bool Covers(Vector2 a, Vector2 b, float width, float height) =>
        MathF.Min(a.X, b.X) <= 0f && MathF.Max(a.X, b.X) >= width && MathF.Min(a.Y, b.Y) <= 0f && MathF.Max(a.Y, b.Y) >= height;

    private static bool Covers(RectangleF clip, float width, float height) =>
        clip.Left <= 0f && clip.Top <= 0f && clip.Right >= width && clip.Bottom >= height;

    internal int AddClip(RectangleF rect)
    {
        clips.Add(rect);
        return clips.Count - 1;
    }

    private ref UiQuad Next()
    {
        if (Count == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }

        return ref quads[Count++];
    }
}
