namespace DidovavoZE.Engine.Xr;

/// <summary>A flip applied while converting a camera image.</summary>
[Flags]
public enum ArImageTransformation
{
    None = 0,

    /// <summary>Left and right swap.</summary>
    MirrorX = 1,

    /// <summary>Top and bottom swap.</summary>
    MirrorY = 2,
}
