namespace DidovavoZE.Engine.Render;

public enum CameraClearFlags
{
    /// <summary>Colour and depth are cleared to the background colour.</summary>
    SolidColor = 0,

    /// <summary>Only depth is cleared; the camera draws over what is there.</summary>
    Depth = 1,

    /// <summary>Nothing is cleared.</summary>
    Nothing = 2,
}
