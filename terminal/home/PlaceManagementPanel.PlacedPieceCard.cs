/*
 * Presents one piece already standing at a site, with its position and a button to remove it. A
 * card is built without a piece and can be pointed at different ones: Show stores the site and
 * piece ids, moves the card and rewrites its text, and Hide only deactivates it. The remove button
 * passes the card itself to the owning panel, so the ids stored by the latest Show tell which
 * piece is meant.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;

namespace DidovavoZE.UI;

public sealed partial class PlaceManagementPanel
{
    public const string DoorLayerPosition = "At the aligned doorway";

    /// <summary>A piece standing at the place shown: its name, where it stands and a remove button. Named after its
    /// piece once it shows one.</summary>
    public sealed class PlacedPieceCard
    {
        private readonly Text label;
        private readonly Button remove;
        private readonly Text removeCaption;
        private readonly RectTransform rect;
        private TextSlot<(PlacePieceKind Kind, float Distance)> labelSlot;
        /// <summary>
        /// NaN equals nothing, itself included, so the first Show always finds a difference and
        /// sets the position, even at (0, 0).
        /// </summary>
        private Vector2 position = new(float.NaN, float.NaN);

        public PlacedPieceCard(PlaceManagementPanel owner, UiParent parent)
        {
            ArgumentNullException.ThrowIfNull(owner);
            Root = Card(parent, "PlacedPiece", new(960f, 146f), Vector2.Zero);
            rect = Root.GetComponent<RectTransform>()!;
            label = UiFactory.Label(Root, "PlacedPieceDetails", "", new(596f, 116f), new(-135f, 0f), 26, Vector4.One, TextAnchor.MiddleLeft);
            remove = TerminalWidgets.Button(Root, "RemovePlacedPiece", "REMOVE", new(250f, 94f), new(319f, 0f), 25, () => owner.RemovePiece(this));
            removeCaption = TerminalWidgets.Caption(remove);
        }

        public SceneObject Root { get; }

        public string? SiteId { get; private set; }

        public string? PieceId { get; private set; }

        public PlacePieceKind Kind { get; private set; }

        /// <summary>The card's second line: door layers stand in the doorway, others at their distance from it.</summary>
        public static string PositionText(PlacePieceKind kind, float distance)
        {
            PlacePieceDefinition? definition = PlaceCatalog.Get(kind);
            string name = (definition?.DisplayName ?? kind.ToString()).ToUpperInvariant();
            // A kind missing from the catalogue falls through to the distance form under its enum
            // name. A distance of 5 gives "5.0 m from the entrance".
            return definition is { IsDoorLayer: true }
                ? name + "\n" + DoorLayerPosition
                : name + "\n" + distance.ToString("0.0", CultureInfo.InvariantCulture) + " m from the entrance";
        }

        public void Show(string siteId, PlacePiece piece, float y, bool removable, string reason)
        {
            ArgumentNullException.ThrowIfNull(piece);
            SiteId = siteId;
            Kind = piece.Kind;
            // The scene names depend on the piece id alone, so they are rebuilt only when the card
            // changes to another piece.
            if (!string.Equals(PieceId, piece.Id, StringComparison.Ordinal))
            {
                PieceId = piece.Id;
                Root.Name = "PlacedPiece-" + piece.Id;
                remove.SceneObject.Name = "RemovePlacedPiece-" + piece.Id;
                removeCaption.SceneObject.Name = remove.SceneObject.Name + UiFactory.LabelSuffix;
            }

            var at = new Vector2(0f, y);
            // The rectangle is touched only when the card really moves in the list.
            if (at != position)
            {
                position = at;
                rect.AnchoredPosition = at;
            }

            UiFactory.SetActive(Root, true);
            PlaceLocalPose pose = piece.Pose;
            // The distance is measured on the ground plane from the pose's origin, leaving height
            // out: X 3 and Z 4 give the root of 25, shown as 5.0 m. For door layers PositionText
            // ignores it.
            labelSlot.Show(label, (piece.Kind, MathF.Sqrt((pose.X * pose.X) + (pose.Z * pose.Z))), static key => PositionText(key.Kind, key.Distance));
            UiFactory.SetAvailable(remove, removable, reason);
        }

        /// <summary>
        /// The ids and the kind stay as they were, so a hidden card still reports the piece it last
        /// showed.
        /// </summary>
        public void Hide() => UiFactory.SetActive(Root, false);

        public void Forget() => labelSlot.Forget();

        /// <summary>
        /// Takes the whole card out of its scene; Show and Hide work on Root and are not for use
        /// after this.
        /// </summary>
        public void Destroy() => Root.Scene.Destroy(Root);
    }
}
