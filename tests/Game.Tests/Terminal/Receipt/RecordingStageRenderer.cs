using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>A graphics device that draws nothing: it counts the camera renders, lets a test look at the scene during
/// each, and can be told to fail.</summary>
internal sealed class RecordingStageRenderer : IFrameRenderer, IOffscreenRenderer
{
    public const string Failure = "The graphics device was lost.";

    public List<double> RenderTimes { get; } = [];

    public int Releases { get; private set; }

    public bool Throw { get; set; }

    /// <summary>Called inside each render, before it fails when told to.</summary>
    public Action<Camera>? During { get; set; }

    public void Render(EngineRuntime runtime)
    {
    }

    public void RenderCamera(Camera camera)
    {
        RenderTimes.Add(camera.Runtime.Clock.UnscaledTime);
        During?.Invoke(camera);
        if (Throw)
        {
            throw new InvalidOperationException(Failure);
        }
    }

    public byte[]? ReadPixels(RenderTexture texture) => null;

    public void Release(RenderTexture texture) => Releases++;
}
