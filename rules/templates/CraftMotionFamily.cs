namespace DidovavoZE.Crafting;

/// <summary>The hand motion that presents a craft.</summary>
public enum CraftMotionFamily
{
    Wrap = 0,
    Tie = 1,
    Assemble = 2,
    Hammer = 3,
}
