using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// What the field view shows from the procedural visuals: the simulated street, the first-person weapon views, the
// zombie figures and the books and base beacon of the patrol view.
public sealed partial class PlayableEncounterController
{
    private SceneObject? BuildFallbackEnvironment() => null;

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

    private void RefreshSitePresenter(AppState state)
    {
    }

    /// <summary>The book of the site presenter under the centre ray, or null.</summary>
    private KnowledgeNodeState? BookUnderReticle() => null;

    private void HideSearchedBook(KnowledgeNodeState book)
    {
    }
}
