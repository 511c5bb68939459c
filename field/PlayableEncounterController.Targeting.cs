using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// Targeting and the search by camera: the centre and hand rays, the reticle focus, the patrol search markers, the
// world cues and the collection step. The hooks below are where that behaviour goes; until it is built they answer
// "nothing aimed at, nothing to show".
public sealed partial class PlayableEncounterController
{
    private readonly ReticleFocusState reticleFocus = new();
    private WorldInteractionTarget? currentReticleTarget;
    private WorldInteractionTarget? currentHandTarget;
    private string? activeCollectionNodeId;
    private SceneObject? collectionVisual;
    private bool focusAudioLatched;
    private Vector3 reticleHitPosition = Vector3.Zero;
    private float reticleVisibleUntil;

    public ReticleFocusState ReticleFocus => reticleFocus;

    /// <summary>What the centre ray hit this frame, or null.</summary>
    public WorldInteractionTarget? CurrentReticleTarget => currentReticleTarget;

    /// <summary>What the hand ray hit this frame, or null.</summary>
    public WorldInteractionTarget? CurrentHandTarget => currentHandTarget;

    /// <summary>The node of the staged search, null outside a collection.</summary>
    public string? ActiveCollectionNodeId => activeCollectionNodeId;

    /// <summary>The world point of the last centre-ray hit.</summary>
    public Vector3 ReticleHitPosition => reticleHitPosition;

    /// <summary>Unscaled time until which the shot reticle shows.</summary>
    public float ReticleVisibleUntil => reticleVisibleUntil;

    /// <summary>The focus cue of the current hold has played.</summary>
    public bool FocusAudioLatched => focusAudioLatched;

    /// <summary>Casts the centre and hand rays, updates the focus timer, the cursor and the reticle.</summary>
    private void UpdateReticleTarget()
    {
        currentReticleTarget = null;
        currentHandTarget = null;
    }

    /// <summary>The collection step of the frame, with the state's active search.</summary>
    private void UpdateCollectionMode(ResourceCollectionSession session)
    {
    }

    /// <summary>Refreshes the patrol search markers around the player.</summary>
    private void RefreshPatrolSearchMarkers(AppState state)
    {
    }

    /// <summary>The node id of the search marker under the centre ray, or null.</summary>
    private string? FindReticleSearchNodeId() => null;

    /// <summary>The node id of the search marker under the hand ray, or null.</summary>
    private string? FindHandSearchNodeId() => null;

    /// <summary>Switches off the focus glow of a node's search marker.</summary>
    private void SetPatrolSearchGlowOff(string nodeId)
    {
    }

    /// <summary>The hit zone of the zombie hit box under the centre ray.</summary>
    private bool TryGetReticleHitZone(out HitZone zone)
    {
        zone = HitZone.Torso;
        return false;
    }

    /// <summary>Builds the threat markers, hit and damage feedback and the resource context ring under the display.</summary>
    private void BuildCombatFeedback(SceneObject parent)
    {
    }

    private void HideThreatMarkers()
    {
    }

    private void ResetReticleFocus() => reticleFocus.Reset();

    /// <summary>Removes the visual of the running search at once.</summary>
    private void ClearResourceVisual()
    {
        focusAudioLatched = false;
        if (collectionVisual is { IsDestroyed: false } visual)
        {
            Runtime.Scene.DestroyImmediate(visual);
        }

        collectionVisual = null;
    }
}
