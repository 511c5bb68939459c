using DidovavoZE.App;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// What the field view shows from the procedural visuals: the simulated street, the first-person weapon views, the
// zombie figures and the books and base beacon of the patrol view.
public sealed partial class PlayableEncounterController
{
    private FieldSitePresenter? sitePresenter;

    /// <summary>The books and base beacon of the patrol view.</summary>
    public FieldSitePresenter? SitePresenter => sitePresenter;

    /// <summary>The simulated night street under the fallback rig.</summary>
    private SceneObject? BuildFallbackEnvironment() => fallbackRoot is null ? null : SimulatorEnvironmentVisualFactory.Create(fallbackRoot);

    private void BuildPresenters()
    {
        sitePresenter = new FieldSitePresenter(worldRoot!);
    }

    private SceneObject? CreateViewWeapon(Transform cameraTransform, string name, out SceneObject? muzzleFlash)
    {
        muzzleFlash = null;
        return null;
    }

    private void PresentViewWeapon(string weaponId)
    {
    }

    private void SetViewWeaponReloadRemaining(float seconds)
    {
    }

    /// <summary>A zombie figure (index from 1), scaled for the world; null until zombie visuals exist.</summary>
    private SceneObject? CreateZombieVisual(int index) => null;

    private void SetFigureLocomotion(SceneObject figure, float speed, bool alerted, float phaseOffset)
    {
    }

    private void RefreshSitePresenter(AppState state) => sitePresenter?.Refresh(state, spatialFrame, UnscaledTime);
}
