using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

/// <summary>
/// Carries out the game state's pending place request in the camera view. The field view configures it every frame
/// with the state, the camera in use, the world spatial frame and whether the camera pose may be used for placing;
/// a deliberate pinch or FIRE confirms the request.
/// </summary>
public sealed class PlaceArController : Component
{
    private AppState? state;
    private Camera? view;
    private WorldSpatialFrame? frame;
    private Func<bool>? trackingValid;

    public AppState? State => state;

    public Camera? View => view;

    public WorldSpatialFrame? Frame => frame;

    /// <summary>Whether the camera pose may be used for placing now; false before the first configuration.</summary>
    public bool TrackingValid => trackingValid?.Invoke() ?? false;

    public void Configure(AppState? appState, Camera? camera, WorldSpatialFrame? spatialFrame, Func<bool>? trackingPredicate)
    {
        state = appState;
        view = camera;
        frame = spatialFrame;
        trackingValid = trackingPredicate;
    }

    /// <summary>Confirms the pending request at the previewed pose. The placement overlay and its preview are not built
    /// yet, so there is no pose to confirm and a confirmation changes nothing.</summary>
    public void Confirm()
    {
    }
}
