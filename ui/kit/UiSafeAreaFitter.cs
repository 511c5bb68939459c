using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// Fits a screen's 1080 by 1920 design root into the safe area: centred on it and shrunk uniformly to fit, never
/// enlarged, so a tall screen gains bands above and below and a wide one at the sides. It re-applies only when the
/// safe area, the screen size or the canvas scale changed, so an unchanged frame costs a few comparisons.
/// </summary>
public sealed partial class UiSafeAreaFitter : Component
{
    private RectTransform? rectTransform;
    private Canvas? canvas;
    private RectangleF lastSafeArea;
    private Size lastScreenSize;
    private float lastCanvasScale = -1f;

    /// <summary>The design space in units.</summary>
    public static Vector2 ReferenceSize { get; } = new(1080f, 1920f);

    /// <summary>Fits the root; without <paramref name="force"/> only when an input changed. Returns whether it applied.</summary>
    public bool Apply(bool force)
    {
        if (rectTransform is null || rectTransform.IsDestroyed)
        {
            rectTransform = SceneObject.GetComponent<RectTransform>();
        }

        if (canvas is null || canvas.IsDestroyed)
        {
            canvas = Canvas.Enclosing(SceneObject);
        }

        if (rectTransform is null)
        {
            return false;
        }

        int width = Runtime.Screen.Width;
        int height = Runtime.Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        RectangleF safeArea = UsableSafeArea(Runtime.Screen.SafeArea, width, height);
        float scale = canvas is not null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        var screenSize = new Size(width, height);
        if (!force && safeArea == lastSafeArea && screenSize == lastScreenSize && SameScale(scale, lastCanvasScale))
        {
            return false;
        }

        lastSafeArea = safeArea;
        lastScreenSize = screenSize;
        lastCanvasScale = scale;
        SafeAreaLayout layout = CalculateLayout(safeArea, screenSize, scale);
        rectTransform.AnchorMin = rectTransform.AnchorMax = rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        rectTransform.SizeDelta = ReferenceSize;
        rectTransform.AnchoredPosition = layout.Center;
        rectTransform.LocalScale = new Vector3(layout.Scale, layout.Scale, 1f);
        return true;
    }

    /// <summary>
    /// The layout rule: the root's centre is the safe area's centre's offset from the screen's centre in canvas
    /// units, and its scale the largest that fits the design space into the safe area, at most 1. A safe area of
    /// 1 pixel or less either way counts as the whole screen; a scale factor of 0 or less counts as 1.
    /// </summary>
    public static SafeAreaLayout CalculateLayout(RectangleF safeArea, Size screenSize, float scaleFactor)
    {
        float s = scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        RectangleF area = UsableSafeArea(safeArea, screenSize.Width, screenSize.Height);
        var center = new Vector2(
            (area.X + (area.Width * 0.5f) - (screenSize.Width * 0.5f)) / s,
            (area.Y + (area.Height * 0.5f) - (screenSize.Height * 0.5f)) / s);
        float scale = MathF.Min(area.Width / s / ReferenceSize.X, area.Height / s / ReferenceSize.Y);
        return new SafeAreaLayout(center, Math.Clamp(float.IsFinite(scale) ? scale : 1f, 0.001f, 1f));
    }

    protected override void OnCreated()
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        canvas = Canvas.Enclosing(SceneObject);
        Apply(force: true);
    }

    protected override void OnEnabled() => Apply(force: true);

    protected override void OnLateUpdate() => Apply(force: false);

    private static RectangleF UsableSafeArea(RectangleF safeArea, int width, int height) =>
        safeArea.Width <= 1f || safeArea.Height <= 1f || !float.IsFinite(safeArea.Width) || !float.IsFinite(safeArea.Height)
            || !float.IsFinite(safeArea.X) || !float.IsFinite(safeArea.Y)
            ? new RectangleF(0f, 0f, width, height)
            : safeArea;

    private static bool SameScale(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
