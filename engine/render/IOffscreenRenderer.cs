namespace DidovavoZE.Engine.Render;

/// <summary>
/// What a drawing backend offers beyond the frame: rendering one camera on request and reading a
/// render texture back. The engine reaches it through the runtime's frame renderer; headless runs have none.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>Renders <paramref name="camera"/> once, into its target texture or the screen.</summary>
    void RenderCamera(Camera camera);

    /// <summary>RGBA8 pixels of the texture, bottom row first.</summary>
    byte[]? ReadPixels(RenderTexture texture);

    void Release(RenderTexture texture);
}
