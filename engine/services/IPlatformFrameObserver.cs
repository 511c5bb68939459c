namespace DidovavoZE.Engine.Services;

/// <summary>
/// A device service that changes state once per frame, the way a phone's camera and sensors do: the frame
/// loop tells it about each new frame on the frame thread, before any component runs.
/// </summary>
public interface IPlatformFrameObserver
{
    void BeginFrame(PlatformFrame frame);
}
