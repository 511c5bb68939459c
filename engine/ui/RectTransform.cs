using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The layout rectangle of a UI node, relative to its parent's rectangle: anchors and pivot as
/// fractions of the parent (0..1, y up), a size delta and an anchored position in canvas units
/// (the pivot's offset from the anchors' reference point, x right, y up), a z rotation in degrees
/// (counter-clockwise) and a scale. UI nodes are placed by this component, not by the object's
/// 3D transform. Layout runs lazily: reading a result lays out whatever changed since.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector3 localScale = Vector3.One;
    private float rotationZ;
    private UiSystem? system;
    private RectangleF rect;
    private Matrix3x2 world = Matrix3x2.Identity;
    private Matrix3x2 inverse = Matrix3x2.Identity;
    private bool inverseValid;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Size added to the span between the anchors; the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value)
            {
                localScale = value;
                Changed();
            }
        }
    }

    /// <summary>Rotation about the screen's normal in degrees, counter-clockwise.</summary>
    public float RotationZ
    {
        get => rotationZ;
        set
        {
            if (!rotationZ.Equals(value))
            {
                rotationZ = value;
                Changed();
            }
        }
    }

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The laid-out rectangle in local units around the pivot; x, y is its lower-left corner.</summary>
    public RectangleF Rect
    {
        get
        {
            EnsureLayout();
            return rect;
        }
    }

    /// <summary>True when this rectangle lies under a canvas and was laid out.</summary>
    public bool IsLaidOut
    {
        get
        {
            EnsureLayout();
            return LaidOut;
        }
    }

    /// <summary>From local units (y up) to screen pixels from the top-left.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            EnsureLayout();
            return world;
        }
    }

    internal bool LaidOut { get; private set; }

    /// <summary>Where the pivot lies in the parent's local units, as the last layout put it.</summary>
    internal Vector2 LocalPivotPosition { get; private set; }

    internal RectangleF LaidOutRect => rect;

    internal Matrix3x2 LaidOutWorld => world;

    /// <summary>Creates a child object of <paramref name="parent"/> carrying a centred rectangle.</summary>
    public static RectTransform Create(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name).AddComponent<RectTransform>();
    }

    /// <summary>Anchors to the parent's corners with zero offsets, so the rectangle covers its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The four corners in screen pixels from the top-left, in the order bottom-left, top-left,
    /// top-right, bottom-right of the rectangle.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        EnsureLayout();
        corners[0] = Vector2.Transform(new Vector2(rect.Left, rect.Top), world);
        corners[1] = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), world);
        corners[2] = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), world);
        corners[3] = Vector2.Transform(new Vector2(rect.Right, rect.Top), world);
    }

    /// <summary>The smallest screen rectangle (pixels from the top-left) holding all four corners.</summary>
    public RectangleF GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        return Bounds(c);
    }

    /// <summary>Turns a screen point (pixels from the top-left) into this rectangle's local units.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLayout();
        if (!LaidOut || !TryInverse(out Matrix3x2 inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        EnsureLayout();
        return ContainsLaidOut(screenPoint);
    }

    internal static RectangleF Bounds(ReadOnlySpan<Vector2> c)
    {
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }

    internal bool ContainsLaidOut(Vector2 screenPoint)
    {
        if (!LaidOut || !TryInverse(out Matrix3x2 inv))
        {
            return false;
        }

        Vector2 p = Vector2.Transform(screenPoint, inv);
        return p.X >= rect.Left && p.X <= rect.Right && p.Y >= rect.Top && p.Y <= rect.Bottom;
    }

    internal RectangleF LaidOutScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(rect.Left, rect.Top), world);
        c[1] = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), world);
        c[2] = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), world);
        c[3] = Vector2.Transform(new Vector2(rect.Right, rect.Top), world);
        return Bounds(c);
    }

    /// <summary>Places this rectangle as the root of a canvas of <paramref name="size"/> units at <paramref name="screen"/>.</summary>
    internal void LayOutAsCanvas(Vector2 size, Matrix3x2 screen)
    {
        rect = new RectangleF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        LocalPivotPosition = Vector2.Zero;
        world = screen;
        inverseValid = false;
        LaidOut = true;
    }

    internal void LayOutInside(RectTransform parent)
    {
        RectangleF p = parent.rect;
        Vector2 parentMin = new(p.Left, p.Top);
        Vector2 parentSize = new(p.Width, p.Height);
        Vector2 minPos = parentMin + (parentSize * anchorMin);
        Vector2 maxPos = parentMin + (parentSize * anchorMax);
        Vector2 size = maxPos - minPos + sizeDelta;
        Vector2 pivotPos = minPos + ((maxPos - minPos) * pivot) + anchoredPosition;
        rect = new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        LocalPivotPosition = pivotPos;
        Matrix3x2 local = Matrix3x2.CreateScale(localScale.X, localScale.Y);
        if (rotationZ != 0f)
        {
            local *= Matrix3x2.CreateRotation(rotationZ * (MathF.PI / 180f));
        }

        local *= Matrix3x2.CreateTranslation(pivotPos);
        world = local * parent.world;
        inverseValid = false;
        LaidOut = true;
    }

    internal void ClearLayout() => LaidOut = false;

    private bool TryInverse(out Matrix3x2 inv)
    {
        if (!inverseValid)
        {
            if (!Matrix3x2.Invert(world, out inverse))
            {
                inv = Matrix3x2.Identity;
                return false;
            }

            inverseValid = true;
        }

        inv = inverse;
        return true;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        if (OwnerOrNull is { } owner)
        {
            system ??= UiSystem.For(owner.Scene.Runtime);
            system.MarkLayoutDirty();
        }
    }

    private void EnsureLayout()
    {
        if (OwnerOrNull is { } owner)
        {
            system ??= UiSystem.For(owner.Scene.Runtime);
            system.EnsureLayout();
        }
    }
}
