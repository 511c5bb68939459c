namespace DidovavoZE.Engine.Render;

public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera, turned by each particle's rotation.</summary>
    Billboard = 0,

    /// <summary>Quads stretched back along each particle's velocity.</summary>
    Stretched = 1,
}
