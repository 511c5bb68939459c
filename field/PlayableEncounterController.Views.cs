using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// What the field view shows from the procedural visuals: the simulated street, the first-person weapon views, the
// zombie figures and the books and base beacon of the patrol view.
public sealed partial class PlayableEncounterController
{
    /// <summary>The books and base beacon of the patrol view.</summary>
    public FieldSitePresenter? SitePresenter => sitePresenter;

    /// <summary>The weapon in hand under the fallback camera; null when it could not be built.</summary>
    public WeaponVisualFeedback? FallbackWeaponFeedback => fallbackWeaponFeedback;

    /// <summary>The weapon in hand under the AR camera; null when it could not be built.</summary>
    public WeaponVisualFeedback? ArWeaponFeedback => arWeaponFeedback;

    /// <summary>The simulated night street under the fallback rig.</summary>
    private SceneObject? BuildFallbackEnvironment() => fallbackRoot is null ? null : SimulatorEnvironmentVisualFactory.Create(fallbackRoot);

    private void BuildPresenters()
    {
        sitePresenter = new FieldSitePresenter(worldRoot!) { Stage = streetStage };
        patrolResources = new PatrolResourcePresenter(worldRoot!) { Stage = streetStage };
    }

    /// <summary>The first-person weapon under a camera; a view that cannot be built is logged and the field view goes on
    /// without it.</summary>
    private SceneObject? CreateViewWeapon(Transform cameraTransform, string name, out SceneObject? muzzleFlash)
    {
        muzzleFlash = null;
        WeaponVisualFeedback view;
        try
        {
            view = WeaponVisualFeedback.Create(cameraTransform.Owner, name, out SceneObject flash);
            muzzleFlash = flash;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Warn("the view weapon " + name + " could not be built: " + ex.Message);
            return null;
        }

        if (fallbackCamera is not null && cameraTransform == fallbackCamera.Transform)
        {
            fallbackWeaponFeedback = view;
        }
        else
        {
            arWeaponFeedback = view;
        }

        return view.SceneObject;
    }

    private void PresentViewWeapon(string weaponId)
    {
        fallbackWeaponFeedback?.SetWeapon(weaponId);
        arWeaponFeedback?.SetWeapon(weaponId);
    }

    private void SetViewWeaponReloadRemaining(float seconds)
    {
        fallbackWeaponFeedback?.SetReloadRemaining(seconds);
        arWeaponFeedback?.SetReloadRemaining(seconds);
    }

    /// <summary>A zombie figure (index from 1), at its authored world scale, else 0.8.</summary>
    private SceneObject CreateZombieVisual(int index)
    {
        SceneObject zombie = ZombieVisualFactory.Create(Runtime.Scene, index);
        float authored = zombie.GetComponentInChildren<AuthoredZombiePresentation>(includeInactive: true)?.WorldScale ?? 0f;
        float scale = authored > 0f && float.IsFinite(authored) ? authored : GeneratedZombieWorldScale;
        zombie.Transform.LocalScale = new Vector3(scale, scale, scale);
        return zombie;
    }

    private static void SetFigureLocomotion(SceneObject figure, float speed, bool alerted, float phaseOffset) =>
        ZombieVisualFeedback.Find(figure)?.SetLocomotion(speed, alerted, phaseOffset);

    private void RefreshSitePresenter(AppState state) => sitePresenter?.Refresh(state, spatialFrame, UnscaledTime);
}
