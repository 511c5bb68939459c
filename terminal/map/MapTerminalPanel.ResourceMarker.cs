/*
 * Builds a marker's circle, icon, tap area and leader once, then changes them only through Show,
 * which PlaceResourceMarker calls at each placement after activating Root. One instance can stand
 * for different targets from refresh to refresh, so Show sets position, size, colours and
 * tappability anew and skips only an unchanged icon. Taps go to the callback given at
 * construction.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

public sealed partial class MapTerminalPanel
{
    /// <summary>A round radar marker with an item picture: a search (tappable, to select it), a book or the base.</summary>
    private sealed class ResourceMarker
    {
        private readonly RectTransform rect;
        private readonly Image image;
        private readonly Image icon;
        private readonly SceneObject select;
        private readonly Image leader;
        /// <summary>
        /// The art key of the sprite now in the icon; null until the first Show, so that one sets
        /// the sprite.
        /// </summary>
        private string? key;

        public ResourceMarker(RectTransform plot, int index, Action onSelect)
        {
            Root = UiFactory.Marker(plot, "Resource Marker " + index.ToString(CultureInfo.InvariantCulture), Vector4.One, 64f);
            rect = Root.GetComponent<RectTransform>()!;
            image = Root.GetComponent<Image>()!;
            image.Sprite = UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle);
            image.PreserveAspect = true;
            // The circle and icon ignore the pointer, leaving taps to the separate select area.
            image.RaycastTarget = false;
            icon = UiFactory.Panel(Root, "ItemIcon", new(57f, 57f), Vector2.Zero, Vector4.One).GetComponent<Image>()!;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;

            // Fully transparent, yet it takes the tap: a larger target than the marker itself.
            select = UiFactory.Panel(Root, "SelectSearchMarker", new(88f, 88f), Vector2.Zero, Vector4.Zero);
            Button button = select.AddComponent<Button>();
            button.TargetGraphic = select.GetComponent<Image>();
            // Keeps the button's state changes from altering the transparent graphic.
            button.Transition = SelectionTransition.None;
            button.OnClick.AddListener(onSelect);
            // Made last, yet CreateLeader moves it to the first child, so it draws behind the
            // icon.
            leader = CreateLeader(Root);
        }

        public SceneObject Root { get; }

        public void Show(Vector2 position, Vector2 offset, float size, Vector4 color, string artKey, bool selectable)
        {
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(size, size);
            ShowLeader(leader, offset, color);
            image.Color = color;
            // Switched off for books and the base, whose 88-unit area would otherwise take taps.
            UiFactory.SetActive(select, selectable);
            // Keeps a 3.5-unit rim on each side: a 64-unit search gets a 57-unit icon, a 48-unit
            // book 41.
            icon.RectTransform.SizeDelta = new Vector2(size - 7f, size - 7f);
            // A slot often keeps its kind of target between refreshes, so the sprite is fetched
            // only when the key differs.
            if (!string.Equals(key, artKey, StringComparison.Ordinal))
            {
                key = artKey;
                icon.Sprite = artKey == AreaSearchKey
                    ? UiIconFactory.GetSprite(UiIcon.Radar, UiIconFactory.DefaultPixelSize)
                    : UiInventoryArt.GetSprite(artKey);
            }
        }
    }
}
