using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// Targeting: the centre and hand rays, the reticle focus, the reticle lines and hand cursor, the patrol search markers
// as the rays see them, and the context ring that names what the player looks at.
public sealed partial class PlayableEncounterController
{
    public const float ResourceCueHeight = 0.24f;
    public const float BookCueHeight = 0.14f;
    public const float BaseCueHeight = 0.6f;
    public const int CueNameLength = 70;
    public const string AreaSearchGuideLine = "AREA SEARCH GUIDE";
    public const string CancelledSearchCue = "CANCELLED · LOOK AWAY, THEN BACK";

    private static readonly Vector2 CentreViewport = new(0.5f, 0.5f);
    public static readonly Vector4 ReticleIdleColor = new(0.88f, 0.94f, 0.96f, 0.78f);
    public static readonly Vector4 ReticleTargetColor = new(1f, 0.72f, 0.24f, 0.92f);
    public static readonly Vector4 ReticleAcquiredColor = new(0.38f, 1f, 0.58f, 0.96f);
    public static readonly Vector4 HandOverResourceColor = new(1f, 0.76f, 0.22f, 0.94f);
    public static readonly Vector4 HandPinchingResourceColor = new(0.28f, 1f, 0.52f, 0.98f);
    public static readonly Vector4 HandIdleColor = new(0.7f, 0.88f, 1f, 0.82f);
    public static readonly Vector4 HandPinchingColor = new(0.44f, 0.85f, 1f, 0.96f);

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

    /// <summary>The threat markers, hit and damage feedback and the context ring.</summary>
    public EncounterFeedbackHud? CombatFeedback => combatFeedback;

    /// <summary>The patrol search markers.</summary>
    public PatrolResourcePresenter? PatrolResources => patrolResources;

    /// <summary>The search visual staged by the collection, or null.</summary>
    public SceneObject? CollectionVisual => collectionVisual;

    /// <summary>Where the centre ray met something at its last cast; false when it met nothing or targeting is suspended.</summary>
    internal bool TryGetReticleAimPoint(out Vector3 point)
    {
        point = reticleHitPosition;
        return reticleAimHit;
    }

    /// <summary>Casts the centre and hand rays, updates the focus timer, the cursor and the reticle.</summary>
    private void UpdateReticleTarget()
    {
        currentReticleTarget = null;
        currentHandTarget = null;
        reticleAimHit = false;
        if (activeCamera is null || waitingForArSpawn || poseActionGate.IsPaused || (currentEncounterUsesAr && !ShouldUseArCamera()))
        {
            reticleFocus.Update(0, Quaternion.Identity, Runtime.Clock.UnscaledDeltaTime);
            UpdateHandCursor();
            UpdateReticleVisuals();
            return;
        }

        if (CastInteractionRay(activeCamera.ViewportPointToRay(aimViewport), out WorldInteractionTarget? target, out Vector3 point))
        {
            currentReticleTarget = target;
            reticleHitPosition = point;
            reticleAimHit = true;
        }

        int candidate = currentReticleTarget is not { } aimed ? 0
            : aimed.TargetKind != WorldInteractionTargetKind.Resource || CanFocusSearchTarget(aimed) ? aimed.InstanceId
            : 0;
        reticleFocus.Update(candidate, activeCamera.Transform.Rotation, Runtime.Clock.UnscaledDeltaTime);
        UpdateHandTarget();
        UpdateReticleVisuals();
    }

    /// <summary>The nearest hit box or prop along the ray within 110 m (the ignore layer and triggers excluded).</summary>
    private bool CastInteractionRay(Ray ray, out WorldInteractionTarget? target, out Vector3 point)
    {
        target = null;
        point = default;
        if (!Physics.Raycast(Runtime.Scene, ray, out RaycastHit hit, InteractionRayDistanceMeters, ~(1 << IgnoreRaycastLayerIndex), hitTriggers: false))
        {
            return false;
        }

        target = WorldInteractionTarget.FindOn(hit.Collider.SceneObject);
        point = hit.Point;
        return true;
    }

    private void UpdateHandTarget()
    {
        currentHandTarget = null;
        if (activeCamera is not null && handTracking is { HasFreshHand: true } hand)
        {
            Vector2 pointer = hand.PointerPosition;
            if (CastInteractionRay(activeCamera.ViewportPointToRay(new Vector2(pointer.X, 1f - pointer.Y)), out WorldInteractionTarget? target, out _))
            {
                currentHandTarget = target;
            }
        }

        UpdateHandCursor();
    }

    private void UpdateHandCursor()
    {
        if (hud is not { } display)
        {
            return;
        }

        RectTransform cursor = display.HandCursor;
        bool show = handTracking is { HasFreshHand: true } && State is { Mode: not AppMode.Encounter };
        if (cursor.SceneObject.ActiveSelf != show)
        {
            cursor.SceneObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        Vector2 pointer = handTracking!.PointerPosition;
        cursor.AnchoredPosition = ViewportToDisplay(new Vector2(pointer.X, 1f - pointer.Y));
        bool pinching = handTracking.IsPinching;
        bool overResource = currentHandTarget is not null && CanFocusSearchTarget(currentHandTarget);
        display.HandCursorImage.Color = overResource
            ? pinching ? HandPinchingResourceColor : HandOverResourceColor
            : pinching ? HandPinchingColor : HandIdleColor;
        float scale = 1f - (0.28f * Math.Clamp(handTracking.PinchStrength, 0f, 1f));
        cursor.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Whether a resource target may be focused: a searchable patrol marker, or the staged search visual.</summary>
    private bool CanFocusSearchTarget(WorldInteractionTarget? target)
    {
        if (target is not { TargetKind: WorldInteractionTargetKind.Resource } || State is not { } state)
        {
            return false;
        }

        return state.Mode switch
        {
            AppMode.Patrol => patrolResources?.FindTarget(target) is { } entry && IsSearchableNow(state, entry) && !IsCancelledSearch(entry.Node.Id),
            AppMode.Collection => IsVisualResourceTarget(target, collectionVisual),
            _ => false,
        };
    }

    /// <summary>The marker's search can start: read from this frame's nearby searches, else from the marker's last refresh.</summary>
    private bool IsSearchableNow(AppState state, PatrolResourcePresenter.Entry entry)
    {
        for (int i = 0; i < nearbySearchCount && i < nearbySearches.Count; i++)
        {
            if (string.Equals(nearbySearches[i].Node.Id, entry.Node.Id, StringComparison.Ordinal))
            {
                return nearbySearches[i].CanSearch;
            }
        }

        return entry.View.CanSearch;
    }

    /// <summary>A resource target that is the visual's root or lies under it.</summary>
    public static bool IsVisualResourceTarget(WorldInteractionTarget? target, SceneObject? resourceVisual) =>
        target is { TargetKind: WorldInteractionTargetKind.Resource, IsDestroyed: false } && resourceVisual is { IsDestroyed: false }
        && target.SceneObject.IsSelfOrDescendantOf(resourceVisual);

    private void UpdateReticleVisuals()
    {
        if (hud is not { } display)
        {
            return;
        }

        bool encounter = State is { Mode: AppMode.Encounter };
        bool shotReticle = encounter && !poseActionGate.IsPaused && UnscaledTime < reticleVisibleUntil;
        bool centreFocus = currentReticleTarget is not null && CanFocusSearchTarget(currentReticleTarget) && reticleFocus.IsAcquired;

        // A search is aimed with the view's centre: the lines mark it while the search waits for focus. Once the cache
        // is held, its ring shows the progress and the lines would stand on its labels.
        bool searchAim = State is { Mode: AppMode.Collection } && collectionVisual is { IsDestroyed: false } && !waitingForArSpawn
            && !poseActionGate.IsPaused && !centreFocus;
        bool handFocus = currentHandTarget is not null && CanFocusSearchTarget(currentHandTarget) && IsHandPinching;
        bool highlight = centreFocus || handFocus;
        collectionVisual?.GetComponent<GeneratedResourceVisualFeedback>()?.SetFocused(highlight);
        patrolResources?.SetFocused(currentReticleTarget, highlight);
        UpdateResourceContextCue();

        Vector4 colour = currentReticleTarget is null ? ReticleIdleColor
            : reticleFocus.IsAcquired ? ReticleAcquiredColor
            : ReticleTargetColor;
        string label = currentReticleTarget is { TargetKind: not WorldInteractionTargetKind.Resource } aimed && shotReticle
            ? ZoneLabel(aimed.HitZone)
            : string.Empty;
        display.ShowReticle(ViewportToDisplay(CentreViewport), shotReticle || searchAim, colour, label);
    }

    /// <summary>"TARGET " and the zone in upper case, from constants so the reticle allocates nothing.</summary>
    public static string ZoneLabel(HitZone zone) => zone switch
    {
        HitZone.Head => "TARGET HEAD",
        HitZone.Arm => "TARGET ARM",
        HitZone.Leg => "TARGET LEG",
        _ => "TARGET TORSO",
    };

    /// <summary>Names what the player looks at (the search being made, a book, the camp or the best search marker)
    /// and says what to do.</summary>
    private void UpdateResourceContextCue()
    {
        if (combatFeedback is null)
        {
            return;
        }

        if (State is not { } state || activeCamera is null || poseActionGate.IsPaused || state.TacticalMapOpen)
        {
            combatFeedback.HideResource();
            return;
        }

        if (state.Mode == AppMode.Collection)
        {
            if (collectionVisual is { IsDestroyed: false } visual && state.ActiveCollection is { } session)
            {
                Vector3 at = visual.Transform.Position + (Vector3.UnitY * ResourceCueHeight);
                bool focused = IsVisualResourceTarget(currentReticleTarget, visual);
                float distance = session.IsPhysicalAreaProxy ? float.PositiveInfinity : Vector3.Distance(activeCamera.Transform.Position, visual.Transform.Position);
                combatFeedback.ShowResource(activeCamera, at, CollectionCueName(session), distance, session.FocusProgress01, focused, true,
                    session.IsPhysicalAreaProxy ? AreaSearchAction(session.FocusProgress01) : null, null);
            }
            else
            {
                combatFeedback.HideResource();
            }

            return;
        }

        if (state.Mode != AppMode.Patrol)
        {
            combatFeedback.HideResource();
            return;
        }

        GeoCoordinate player = state.GameplayPosition;
        if (sitePresenter?.FindTarget(currentReticleTarget) is { } book && !book.Visual.IsDestroyed)
        {
            float distance = (float)player.DistanceToMeters(book.Node.Position);
            combatFeedback.ShowResource(activeCamera, book.Visual.Transform.Position + (Vector3.UnitY * BookCueHeight), BookName(book.Node),
                distance, bookGaze.Seconds / KnowledgeGazeTimer.GazeSeconds, true, distance <= book.Node.InteractionDistanceMeters,
                "HOLD STEADY TO READ", null);
            return;
        }

        if (currentReticleTarget is { TargetKind: WorldInteractionTargetKind.Base } && sitePresenter?.BaseVisual is { IsDestroyed: false } baseVisual)
        {
            float distance = state.TryGetBaseGameplayPosition(out GeoCoordinate basePosition) ? (float)player.DistanceToMeters(basePosition) : float.PositiveInfinity;
            combatFeedback.ShowResource(activeCamera, baseVisual.Transform.Position + (Vector3.UnitY * BaseCueHeight), BaseName(state),
                distance, 0f, false, state.IsNearBase, "LOCAL CAMP · OPEN TERMINAL", null);
            return;
        }

        PatrolResourcePresenter.Entry? entry = patrolResources?.FindTarget(currentReticleTarget) ?? BestSearchEntry(state);
        if (entry is not null)
        {
            ResourceSearchView view = FindFrameView(entry.Node.Id) ?? entry.View;
            float distance = (float)player.DistanceToMeters(entry.Node.Position);
            bool focused = ReferenceEquals(patrolResources!.FindTarget(currentReticleTarget), entry);
            combatFeedback.ShowSearchResource(activeCamera, entry.Visual.Transform.Position + (Vector3.UnitY * ResourceCueHeight), view,
                distance, focused, distance <= entry.Template.CollectionDistanceMeters,
                !view.CanSearch ? ResourceSearchPresentation.Status(view)
                : IsCancelledSearch(entry.Node.Id) ? CancelledSearchCue
                : null);
            return;
        }

        FieldSitePresenter.Entry? nearestBook = NearestBook(player);
        if (nearestBook is not null)
        {
            float distance = (float)player.DistanceToMeters(nearestBook.Node.Position);
            combatFeedback.ShowResource(activeCamera, nearestBook.Visual.Transform.Position + (Vector3.UnitY * BookCueHeight),
                BookName(nearestBook.Node), distance, 0f, false, distance <= nearestBook.Node.InteractionDistanceMeters, "LOOK AT THE BOOK", null);
            return;
        }

        combatFeedback.HideResource();
    }

    /// <summary>This frame's view of a node from the patrol's nearby searches, or null.</summary>
    private ResourceSearchView? FindFrameView(string nodeId)
    {
        for (int i = 0; i < nearbySearchCount && i < nearbySearches.Count; i++)
        {
            if (string.Equals(nearbySearches[i].Node.Id, nodeId, StringComparison.Ordinal))
            {
                return nearbySearches[i];
            }
        }

        return null;
    }

    /// <summary>The marker nearest the screen centre when on screen, else the nearest on the ground (10 m behind any on screen).</summary>
    private PatrolResourcePresenter.Entry? BestSearchEntry(AppState state)
    {
        if (patrolResources is null || activeCamera is null)
        {
            return null;
        }

        PatrolResourcePresenter.Entry? best = null;
        double bestScore = double.MaxValue;
        IReadOnlyList<PatrolResourcePresenter.Entry> entries = patrolResources.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            PatrolResourcePresenter.Entry entry = entries[i];
            if (entry.Visual.IsDestroyed)
            {
                continue;
            }

            Vector3 viewport = activeCamera.WorldToViewportPoint(entry.Visual.Transform.Position + (Vector3.UnitY * ResourceCueHeight));
            double score = ThreatDirectionMath.IsOnScreen(viewport)
                ? Vector2.DistanceSquared(new Vector2(viewport.X, viewport.Y), CentreViewport)
                : state.GameplayPosition.DistanceToMeters(entry.Node.Position) + 10d;
            if (score < bestScore)
            {
                bestScore = score;
                best = entry;
            }
        }

        return best;
    }

    private FieldSitePresenter.Entry? NearestBook(GeoCoordinate player)
    {
        if (sitePresenter is null)
        {
            return null;
        }

        FieldSitePresenter.Entry? best = null;
        double bestDistance = double.MaxValue;
        IReadOnlyList<FieldSitePresenter.Entry> books = sitePresenter.Entries;
        for (int i = 0; i < books.Count; i++)
        {
            if (books[i].Visual.IsDestroyed || !books[i].Visual.ActiveSelf)
            {
                continue;
            }

            double d = player.DistanceToMeters(books[i].Node.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = books[i];
            }
        }

        return best;
    }

    /// <summary>Outside names (map data, the player's own) are cut to fit the label, and built again only when they change.</summary>
    private string BookName(KnowledgeNodeState node)
    {
        if (!ReferenceEquals(node.DisplayName, bookNameSource))
        {
            bookNameSource = node.DisplayName;
            bookName = ResourceSearchPresentation.Plain(node.DisplayName, "Book", CueNameLength);
        }

        return bookName;
    }

    private string BaseName(AppState state)
    {
        string name = state.Base.Name;
        if (!ReferenceEquals(name, baseNameSource))
        {
            baseNameSource = name;
            baseName = ResourceSearchPresentation.Plain(name, "Survivor Camp", CueNameLength);
        }

        return baseName;
    }

    private string CollectionCueName(ResourceCollectionSession session)
    {
        if (!ReferenceEquals(session.DisplayName, areaCueSource))
        {
            areaCueSource = session.DisplayName;
            string name = ResourceSearchPresentation.Plain(session.DisplayName, string.Empty, CueNameLength);
            areaCueName = session.IsPhysicalAreaProxy ? name + "\n" + AreaSearchGuideLine : name;
        }

        return areaCueName;
    }

    /// <summary>"SEARCHING AREA {0:P0}", formatted when the whole percent changes.</summary>
    private string AreaSearchAction(float progress)
    {
        int percent = (int)Math.Round(Math.Clamp(progress, 0f, 1f) * 100d, MidpointRounding.ToEven);
        if (percent != areaActionPercent || areaActionKey is null)
        {
            areaActionPercent = percent;
            areaActionKey = "area";
            areaActionText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "SEARCHING AREA {0:P0}", percent / 100d);
        }

        return areaActionText;
    }

    /// <summary>Refreshes the patrol search markers around the player.</summary>
    private void RefreshPatrolSearchMarkers(AppState state) => patrolResources?.Refresh(state, spatialFrame, UnscaledTime);

    /// <summary>The node id of the search marker under the centre ray, or null.</summary>
    private string? FindReticleSearchNodeId() => patrolResources?.FindTarget(currentReticleTarget)?.Node.Id;

    /// <summary>The node id of the search marker under the hand ray, or null.</summary>
    private string? FindHandSearchNodeId() => patrolResources?.FindTarget(currentHandTarget)?.Node.Id;

    /// <summary>Switches off the focus glow of a node's search marker.</summary>
    private void SetPatrolSearchGlowOff(string nodeId) => patrolResources?.Find(nodeId)?.Feedback?.SetFocused(false);

    /// <summary>The hit zone of the zombie hit box under the centre ray.</summary>
    private bool TryGetReticleHitZone(out HitZone zone)
    {
        if (currentReticleTarget is { TargetKind: WorldInteractionTargetKind.ZombieHitZone } target)
        {
            zone = target.HitZone;
            return true;
        }

        zone = HitZone.Torso;
        return false;
    }

    /// <summary>Builds the threat markers, hit and damage feedback and the resource context ring under the display.</summary>
    private void BuildCombatFeedback(SceneObject parent) => combatFeedback = EncounterFeedbackHud.Create(parent);

    private void HideThreatMarkers() => combatFeedback?.HideThreats();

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
