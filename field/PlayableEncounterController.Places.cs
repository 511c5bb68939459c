using DidovavoZE.App;

namespace DidovavoZE.UI;

// The place controller beside the field view, configured every frame with the camera and the tracking it may use.
public sealed partial class PlayableEncounterController
{
    private void ConfigurePlaceController(AppState state)
    {
        if (placeAr is null)
        {
            return;
        }

        placeTrackingValid ??= IsPlaceTrackingValid;
        placeAr.Stage = streetStage;
        placeAr.Configure(state, activeCamera ?? fallbackCamera, spatialFrame, placeTrackingValid);
    }

    /// <summary>A desktop or emulator places against the simulated frame; a phone only while tracked AR is usable and steady.</summary>
    private bool IsPlaceTrackingValid() =>
        !appPaused && spatialFrame.IsInitialized
        && (State is not { } state || !state.DeviceLocationProvider.IsPhysicalDeviceRuntime || (ShouldUseArCamera() && !poseActionGate.IsPaused));
}
