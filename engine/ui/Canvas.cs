using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The root of a UI tree drawn over the screen. It is scaled from a reference resolution (the
/// game's 1080 by 1920 design space) by blending width and height matches: a match of 0 scales by
/// width alone, so a 540 by 960 window shows the design space at half size. Canvases draw in order
/// of their sorting order (then scene order); a canvas below another canvas is an ordinary node.
/// Only canvases with a <see cref="GraphicRaycaster"/> take the pointer.
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;
    private Vector2 referenceResolution = new(1080f, 1920f);
    private float matchWidthOrHeight;
    private bool scaleWithScreenSize = true;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                System?.MarkStructureDirty();
            }
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The reference resolution must be positive.");
            }

            referenceResolution = value;
            System?.MarkLayoutDirty();
        }
    }

    /// <summary>0 matches the width, 1 the height; values between blend the two on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            System?.MarkLayoutDirty();
        }
    }

    /// <summary>When false the canvas keeps one unit per pixel.</summary>
    public bool ScaleWithScreenSize
    {
        get => scaleWithScreenSize;
        set
        {
            scaleWithScreenSize = value;
            System?.MarkLayoutDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Screen.Width, Runtime.Screen.Height);

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    private UiSystem? System => OwnerOrNull is { } o ? UiSystem.For(o.Scene.Runtime) : null;

    /// <summary>Creates a root object with a rectangle, a canvas and (unless told not to) a raycaster, so its graphics take the pointer.</summary>
    public static Canvas Create(GameScene scene, string name, bool raycaster = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(name);
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        if (raycaster)
        {
            root.AddComponent<GraphicRaycaster>();
        }

        return canvas;
    }

    /// <summary>The nearest live canvas on <paramref name="target"/> or above it, if any.</summary>
    public static Canvas? Enclosing(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (SceneObject? o = target; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (!scaleWithScreenSize || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * matchWidthOrHeight));
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
