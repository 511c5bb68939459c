/*
 * Sets up a placement request and lets the player adjust it before it is placed. StartRequest
 * drops the previous preview, picks a starting size and distance for the new request, shows the
 * buttons its kind can use and builds a preview model. The button handlers then change the shared
 * size, yaw and estimatedDistance fields. Resize also rebuilds the preview, because the size is
 * passed in when the model is created, while distance and turning only store a number.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Places;

namespace DidovavoZE.UI;

// Starting a request, its preview model and the adjusting buttons.
public sealed partial class PlaceArController
{
    private const float DoorFrameDepth = 0.12f;
    private const float OutlineFrameDepth = 0.08f;
    private const float DistanceStep = 0.25f;
    private const float YawStep = 15f;

    /// <summary>Serves <paramref name="next"/> (none closes the overlay): sizes, texts and buttons from its kind.</summary>
    private void StartRequest(PlaceActionRequest? next)
    {
        // Stored first because RebuildPreview and OutlineSize, called further down, choose their
        // branch from this field.
        request = next;
        previewValid = false;
        EndSaving();
        // Comes before the null check, so closing the overlay removes the old model too.
        DestroyPreview();
        if (next is null)
        {
            return;
        }

        EnsureUi();
        PlaceSite? site = state?.Places.GetSite(next.SiteId);
        // A cover has no doorway to measure, so it starts as a 2 by 1.5 by 1 m box, 4.5 m away.
        // The other kinds take the door size of their site, or 1 by 2.1 m when the state or the
        // site is null.
        if (next.Kind == PlaceActionKind.MarkCover)
        {
            (width, height, depth, estimatedDistance) = (2f, 1.5f, 1f, 4.5f);
        }
        else if (site is not null)
        {
            (width, height, depth, estimatedDistance) = (site.DoorWidthMeters, site.DoorHeightMeters, DoorFrameDepth, 2f);
        }
        else
        {
            (width, height, depth, estimatedDistance) = (1f, 2.1f, DoorFrameDepth, 2f);
        }

        yaw = 0f;
        SetFeedback("");
        // Stays null for doors, covers and unknown pieces; a piece without a definition is then
        // titled PLACE CONSTRUCTION.
        PlacePieceDefinition? definition = next.Kind == PlaceActionKind.PlacePiece ? PlaceCatalog.Get(next.PieceKind) : null;
        title!.Value = next.Kind switch
        {
            PlaceActionKind.AlignDoor => "ALIGN YOUR REAL DOOR",
            PlaceActionKind.MarkCover => "MARK REAL COVER",
            _ => "PLACE " + (definition?.DisplayName.ToUpperInvariant() ?? "CONSTRUCTION"),
        };
        // A door layer belongs to the doorway, so it loses distance and turning as well as size. A
        // wall panel keeps distance and turning, a door frame adds width and height, and a cover
        // gets depth too.
        bool doorLayer = definition?.IsDoorLayer == true;
        bool piece = next.Kind == PlaceActionKind.PlacePiece;
        bool cover = next.Kind == PlaceActionKind.MarkCover;
        ShowControl("Near", !doorLayer);
        ShowControl("Far", !doorLayer);
        ShowControl("RotateLeft", !doorLayer);
        ShowControl("RotateRight", !doorLayer);
        ShowControl("WidthLess", !piece);
        ShowControl("WidthMore", !piece);
        ShowControl("HeightLess", !piece);
        ShowControl("HeightMore", !piece);
        ShowControl("DepthLess", cover);
        ShowControl("DepthMore", cover);
        measureKey = default;
        RebuildPreview();
    }

    private void ShowControl(string name, bool shown) => UiFactory.SetActive(controls?.FindChild(name), shown);

    /// <summary>
    /// A piece is previewed with its own intact model, the other kinds with a box outline. It reads
    /// the size fields, so these must be set before the call.
    /// </summary>
    private void RebuildPreview()
    {
        DestroyPreview();
        if (request is null)
        {
            return;
        }

        if (request.Kind == PlaceActionKind.PlacePiece)
        {
            preview = PlaceConstructionVisual.Create(Runtime.Scene, request.PieceKind, width, height, breached: false);
        }
        else
        {
            preview = PlaceConstructionVisual.Outline(Runtime.Scene, "Placement preview", OutlineSize(), TacticalUiPresentation.Accent);
        }

        previewRenderers = preview.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        // Hidden until the first update has placed it.
        preview.SetActive(false);
    }

    /// <summary>
    /// Only a cover uses the adjustable depth; a door frame is drawn 0.08 m deep whatever that
    /// field holds.
    /// </summary>
    private Vector3 OutlineSize() =>
        new(width, height, request?.Kind == PlaceActionKind.MarkCover ? depth : OutlineFrameDepth);

    private void DestroyPreview()
    {
        // The pattern also fails on null, so this can be called with no preview or with one the
        // scene has already destroyed.
        if (preview is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(preview);
        }

        preview = null;
        previewRenderers = [];
    }

    /// <summary>NEARER: the manual estimate 0.25 m closer, never below 0.5 m.</summary>
    public void Nearer() => estimatedDistance = MathF.Max(0.5f, estimatedDistance - DistanceStep);

    /// <summary>FARTHER: the manual estimate 0.25 m farther, never beyond 10 m.</summary>
    public void Farther() => estimatedDistance = MathF.Min(10f, estimatedDistance + DistanceStep);

    /// <summary>TURN − / TURN +: 15° steps kept in [0, 360).</summary>
    public void Turn(int direction) => yaw = WrapDegrees(yaw + (MathF.Sign(direction) * YawStep));

    /// <summary>Changes the frame or cover box size within the kind's limits and rebuilds the preview; pieces keep theirs.</summary>
    public void Resize(float dw, float dh, float dd)
    {
        if (request?.Kind == PlaceActionKind.PlacePiece)
        {
            return;
        }

        if (request?.Kind == PlaceActionKind.MarkCover)
        {
            width = Math.Clamp(width + dw, 0.4f, 6f);
            height = Math.Clamp(height + dh, 0.4f, 4f);
        }
        else
        {
            // The sum is clamped, not the step: a door 3.9 m wide widened by 0.25 m stops at 4 m.
            width = Math.Clamp(width + dw, 0.6f, 4f);
            height = Math.Clamp(height + dh, 1.5f, 5f);
        }

        depth = Math.Clamp(depth + dd, 0.4f, 6f);
        RebuildPreview();
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so negative angles need a full turn added: 0
    /// turned by -15 becomes 345, and 375 becomes 15.
    /// </summary>
    internal static float WrapDegrees(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // A hair below 360 after the float remainder still reads as a full turn.
        return wrapped >= 359.9995f ? 0f : wrapped;
    }

    /// <summary>
    /// Writes only when the text differs, and does nothing until the feedback text exists.
    /// </summary>
    private void SetFeedback(string text)
    {
        if (feedback is not null && !string.Equals(feedback.Value, text, StringComparison.Ordinal))
        {
            feedback.Value = text;
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same in every phone language, as in 2.1.
    /// </summary>
    private static string F1(float value) => value.ToString("F1", CultureInfo.InvariantCulture);

    private static string F0(float value) => value.ToString("F0", CultureInfo.InvariantCulture);
}
