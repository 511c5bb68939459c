using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

/// <summary>
/// Carries out the game state's pending place request in the camera view: an overlay and a live preview in front of
/// the camera, adjusted by its buttons and committed through the game state on CONFIRM, a pinch or FIRE. Whatever the
/// request, it keeps the aligned places' models, their colliders and door shake, and the marked cover in the world.
/// The terminal never talks to it: it notices a new request by its serial.
/// </summary>
public sealed partial class PlaceArController : Component
{
    private const string TrackingInterruptedReason = "Tracking interrupted. Align the doorway again.";

    private AppState? state;
    private Camera? view;
    private Func<bool>? trackingValid;
    private ArPlaneManager? planeManager;
    private ArRaycastManager? raycastManager;
    private ArAnchorManager? anchorManager;
    private readonly List<ArRaycastHit> hits = [];
    private readonly Dictionary<string, ArAnchor> anchors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> visuals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> visualRevisions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> doorVisuals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> doorPulseStarts = new(StringComparer.Ordinal);
    private readonly List<SceneObject> coverColliders = [];
    private readonly List<SceneObject> coverOutlines = [];
    private readonly List<Places.PlaceSite> cachedSites = [];
    private int cachedPlacesRevision = -1;
    private Canvas? canvas;
    private SceneObject? overlay;
    private SceneObject? controls;
    private Text? title;
    private Text? instruction;
    private Text? measure;
    private Text? feedback;
    private Button? confirm;
    private SceneObject? preview;
    private MeshRenderer[] previewRenderers = [];
    private readonly Plane[] previewFrustum = new Plane[6];
    private PlaceActionRequest? request;
    private WorldPose previewPose = WorldPose.Identity;
    private ArPlane? previewPlane;
    private float width = 1f;
    private float height = 2.1f;
    private float depth = 1f;
    private float estimatedDistance = 2f;
    private float yaw;
    private bool previewValid;
    private bool saving;
    private bool paused;
    private int coverRevision = -1;

    /// <summary>A request is being served.</summary>
    public bool IsPlacing => request is not null;

    public AppState? State => state;

    public Camera? View => view;

    /// <summary>Where the preview may stand while the night street stands in for the camera picture; none lets it stand
    /// wherever the estimate puts it.</summary>
    public StreetStage? Stage { get; set; }

    /// <summary>The spatial frame handed to the state's place frame.</summary>
    public WorldSpatialFrame? Frame => state?.PlaceFrame.Spatial;

    /// <summary>Whether the camera pose may be used for placing now; false before the first configuration.</summary>
    public bool TrackingValid => trackingValid?.Invoke() ?? false;

    /// <summary>The request being served, if any.</summary>
    public PlaceActionRequest? Request => request;

    /// <summary>The current preview pose: the bottom centre of the previewed object.</summary>
    public WorldPose PreviewPose => previewPose;

    /// <summary>Whether the preview may be confirmed now.</summary>
    public bool PreviewValid => previewValid;

    /// <summary>A confirmation is running.</summary>
    public bool Saving => saving;

    public float Width => width;

    public float Height => height;

    public float Depth => depth;

    public float EstimatedDistance => estimatedDistance;

    public float Yaw => yaw;

    /// <summary>The preview model, if a request is served.</summary>
    public SceneObject? Preview => preview;

    /// <summary>The overlay's safe-area root, made on the first request.</summary>
    public SceneObject? Overlay => overlay;

    /// <summary>The model root of a place that is shown, if any.</summary>
    public SceneObject? SiteVisual(string siteId) => visuals.TryGetValue(siteId, out SceneObject? root) ? root : null;

    /// <summary>The collider objects of the cover marked this session, in the place frame's order.</summary>
    public IReadOnlyList<SceneObject> CoverColliders => coverColliders;

    /// <summary>The outline models of the cover marked this session.</summary>
    public IReadOnlyList<SceneObject> CoverOutlines => coverOutlines;

    /// <summary>
    /// Takes the field view's state, camera, spatial frame and tracking predicate. A different state first drops
    /// everything built for the old one, whose place frame forgets its alignments.
    /// </summary>
    public void Configure(AppState? appState, Camera? camera, WorldSpatialFrame? spatialFrame, Func<bool>? isTrackingValid)
    {
        if (!ReferenceEquals(appState, state))
        {
            ClearRuntime();
            state?.PlaceFrame.Invalidate("Session changed.");
        }

        state = appState;
        view = camera;
        trackingValid = isTrackingValid;
        appState?.PlaceFrame.BindSpatialFrame(spatialFrame);
    }

    /// <summary>Withdraws the request from the state and closes the overlay.</summary>
    public void Cancel()
    {
        state?.CancelPlaceRequest();
        StartRequest(null);
        SetDetection(false);
    }

    protected override void OnUpdate()
    {
        if (state is not { } game || view is not { } camera)
        {
            return;
        }

        PhysicalPlaceFrame frame = game.PlaceFrame;
        frame.ObservePlayerWorldPosition(camera.Transform.Position);
        bool tracking = !paused && trackingValid is not null && trackingValid();
        frame.ObserveTracking(tracking);
        if (!tracking)
        {
            frame.Invalidate(TrackingInterruptedReason);
            ClearRuntime();
        }

        PlaceActionRequest? pending = game.PendingPlaceRequest;
        if ((pending?.Serial ?? 0) != (request?.Serial ?? 0))
        {
            StartRequest(pending);
        }

        if (request is not null)
        {
            EnsureManagers();
            SetDetection(tracking && !frame.IsSimulator);
            UpdatePreview(tracking);
        }
        else
        {
            SetDetection(false);
        }

        UpdateAnchors();
        SyncPlaces();
        UpdateDoorPulses();
        SyncCovers();
        if (overlay is not null && overlay.ActiveSelf != (request is not null))
        {
            overlay.SetActive(request is not null);
        }
    }

    protected override void OnApplicationPause(bool pausedNow)
    {
        paused = pausedNow;
        if (!pausedNow)
        {
            return;
        }

        state?.PlaceFrame.ObserveTracking(false);
        ClearRuntime();
        Cancel();
    }

    protected override void OnDestroyed()
    {
        AbandonAnchorWait();
        ClearRuntime();
        DestroyPreview();
        if (canvas is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(canvas.SceneObject);
        }

        canvas = null;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
