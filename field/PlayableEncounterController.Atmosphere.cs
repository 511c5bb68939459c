using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

// The atmosphere of the field view: sky colour, light, weather particles and fog from the current weather, and the
// look input of the fallback camera.
public sealed partial class PlayableEncounterController
{
    public const float HeavyFogDensity = 0.035f;
    public const float LightFogDensity = 0.018f;

    private static readonly Vector4 FogBaseColor = new(0.12f, 0.14f, 0.12f, 1f);

    private void ApplyAtmosphereVisuals()
    {
        if (State is not { } state)
        {
            return;
        }

        AtmosphereProfile profile = state.CurrentAtmosphere;
        bool cameraShown = HasLiveFeed && (FeedStarting || FeedDisplaysLiveFrame);
        if (fallbackAtmosphereFx is not null)
        {
            UiFactory.SetActive(fallbackAtmosphereFx.SceneObject, !cameraShown);
            if (!cameraShown)
            {
                fallbackAtmosphereFx.Apply(state.AtmosphereKind);
            }
        }

        Color sky = profile.SkyColor;
        if (fallbackCamera is not null)
        {
            fallbackCamera.BackgroundColor = sky;
        }

        if (arCamera is not null)
        {
            arCamera.BackgroundColor = sky;
        }

        if (encounterLight is not null)
        {
            encounterLight.Intensity = profile.LightIntensity;
            encounterLight.Color = profile.UiTint;
        }

        RenderSettings settings = RenderSettings.Of(Runtime.Scene);
        bool fog = fallbackCamera is { IsActiveAndEnabled: true } && !cameraShown && !currentEncounterUsesAr;
        settings.Fog = fog;
        if (fog)
        {
            settings.FogMode = FogMode.ExponentialSquared;
            settings.FogColor = profile.SkyColor + ((FogBaseColor - profile.SkyColor) * 0.45f);
            settings.FogDensity = state.AtmosphereKind is AtmosphereKind.AshFall or AtmosphereKind.SmokeDrift ? HeavyFogDensity : LightFogDensity;
            settings.AmbientLight = profile.SkyColor + ((profile.UiTint - profile.SkyColor) * 0.25f);
        }
    }

    /// <summary>Drag and arrow-key look: in a field mode off a phone, without tracked AR or a device-posed live
    /// picture, and not while FIRE is held.</summary>
    private void UpdateLookInput(bool fieldMode)
    {
        if (fallbackLook is null)
        {
            return;
        }

        bool livePictureWithPose = HasLiveFeed && (FeedStarting || FeedDisplaysLiveFrame) && fallbackLook.DevicePoseAvailable;
        fallbackLook.InputEnabled = fieldMode && !IsMobilePlatform && !currentEncounterUsesAr && !livePictureWithPose && !primaryButtonHeld;
    }
}
