using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

public sealed partial class MapTerminalPanel
{
    /// <summary>A round radar marker with its label: the player (pool index 0) or a swarm with its threat level.</summary>
    private sealed class RoundMarker
    {
        private readonly RectTransform rect;
        private readonly Image image;
        private readonly Text label;
        private readonly Image leader;

        public RoundMarker(RectTransform plot, int index)
        {
            Root = UiFactory.Marker(plot, "Marker " + index.ToString(CultureInfo.InvariantCulture), Vector4.One, 42f);
            rect = Root.GetComponent<RectTransform>()!;
            image = Root.GetComponent<Image>()!;
            image.Sprite = UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            label = UiFactory.Label(Root, "Label", "", new(42f, 42f), Vector2.Zero, 20, Vector4.One, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.RaycastTarget = false;
            leader = CreateLeader(Root);
        }

        public SceneObject Root { get; }

        public void Show(Vector2 position, Vector2 offset, float size, Vector4 color, string text)
        {
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(size, size);
            image.Color = color;
            label.Value = text;
            label.FontSize = MarkerFontSize(size);
            ShowLeader(leader, offset, color);
        }
    }

    /// <summary>
    /// The thin bar from a marker that the layout moved back to where its target really is, behind the marker's own
    /// picture; made with the marker, hidden, so a crowded refresh makes no objects.
    /// </summary>
    private static Image CreateLeader(SceneObject marker)
    {
        SceneObject bar = UiFactory.Panel(marker, "PositionLeader", Vector2.One, Vector2.Zero, Vector4.One);
        bar.SetSiblingIndex(0);
        bar.SetActive(false);
        Image leader = bar.GetComponent<Image>()!;
        leader.RaycastTarget = false;
        return leader;
    }

    /// <summary>The leader shows only for a move of more than 4 units, half transparent.</summary>
    private static void ShowLeader(Image leader, Vector2 offset, Vector4 color)
    {
        bool shown = offset.LengthSquared() > 16f;
        UiFactory.SetActive(leader, shown);
        if (!shown)
        {
            return;
        }

        RectTransform rect = leader.RectTransform;
        rect.SizeDelta = new Vector2(offset.Length(), 2f);
        rect.AnchoredPosition = offset / 2f;
        rect.RotationZ = MathF.Atan2(offset.Y, offset.X) * (180f / MathF.PI);
        leader.Color = new Vector4(color.X, color.Y, color.Z, 0.45f);
    }
}
