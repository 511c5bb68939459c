namespace DidovavoZE.Engine.Ui;

/// <summary>One active rectangle of a canvas in draw order, with the components that shape how it draws and is hit.</summary>
internal struct UiNode
{
    public RectTransform Rect;
    public int Parent;
    public Canvas? Canvas;
    public Graphic? Graphic;
    public Mask? Mask;
    public CanvasGroup? Group;
    public Shadow? Shadow;

    /// <summary>Whether the node's canvas takes pointer hits (it carries a live raycaster).</summary>
    public bool Hittable;

    // Refreshed by the state pass.
    public float Alpha;
    public bool BlocksRaycasts;
    public int Clip;
    public int ChildClip;
}
