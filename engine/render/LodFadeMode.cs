namespace DidovavoZE.Engine.Render;

/// <summary>How a <see cref="LodGroup"/> passes from one level to the next; kept for callers, the desktop backend switches at once.</summary>
public enum LodFadeMode
{
    None = 0,
    CrossFade = 1,
    SpeedTree = 2,
}
