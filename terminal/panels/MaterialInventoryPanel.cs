/*
 * Lays out one card per material kind in the constructor, then rewrites only the counts, their
 * colours and the summary line in Refresh. Both walk the same catalog list, and the position in
 * that list pairs a kind with its text slot, so the list must keep its length and order while the
 * panel lives. The panel holds no state of its own and shows what the last Refresh was given.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>The PACK tab's ITEMS page: every material in two columns with what the player carries of it.</summary>
public sealed class MaterialInventoryPanel
{
    /// <summary>
    /// Distance between row tops; cards are 160 high, so 14 remains between rows.
    /// </summary>
    public const float CardPitch = 174f;

    private readonly Dictionary<ResourceKind, Text> counts = [];
    /// <summary>
    /// Indexed by catalog position, whereas the labels are found by kind. The array needs no
    /// filling, as the slots start out usable at their default.
    /// </summary>
    private readonly TextSlot<int>[] countSlots;
    private readonly Text summary;
    private TextSlot<(int Held, int Kinds)> summarySlot;

    public MaterialInventoryPanel(UiParent parent)
    {
        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        countSlots = new TextSlot<int>[kinds.Count];
        summary = UiFactory.Label(parent, "MaterialInventorySummary", "", new(940f, 68f), new(0f, 531f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        RectTransform content = TerminalUiTools.ScrollContent(parent, "AllInventoryItems", new(980f, 1140f), new(0f, -83f));
        // Adding one before halving gives an odd last card its own row: 15 kinds make 8 rows and
        // 1392 units. The height never drops below the 1140 of the visible area.
        content.SizeDelta = new Vector2(980f, MathF.Max(1140f, CardPitch * ((kinds.Count + 1) / 2)));
        for (int a = 0; a < kinds.Count; a++)
        {
            ResourceKind kind = kinds[a];
            string name = kind.ToString();
            SceneObject card = UiFactory.HudPanel(content, "InventoryItem-" + name, new(474f, 160f),
                new(a % 2 == 0 ? -244f : 244f, (-CardPitch * (a / 2)) - 83f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(card);
            TerminalUiTools.Icon(card, name, new(94f, 94f), new(-170f, 8f));
            UiFactory.Label(card, "ItemName", ResourceInventoryCatalog.Name(kind).ToUpperInvariant(), new(324f, 52f), new(59f, 43f), 24, Vector4.One, TextAnchor.MiddleLeft);
            counts[kind] = UiFactory.Label(card, "ItemCount", "0", new(300f, 48f), new(67f, -7f), 35, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
            UiFactory.Label(card, "ItemCategory", ResourceInventoryCatalog.Category(kind), new(420f, 30f), new(0f, -58f), 19, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>Each kind's count, in the accent colour when some is carried; the summary counts the kinds held.</summary>
    public void Refresh(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        IReadOnlyList<ResourceKind> kinds = ResourceInventoryCatalog.All;
        int held = 0;
        for (int i = 0; i < kinds.Count; i++)
        {
            int count = ResourceInventoryCatalog.Count(state.Player, kinds[i]);
            Text label = counts[kinds[i]];
            // Called on the array element in place; copying the slot to a local first would lose
            // what it remembers.
            countSlots[i].Show(label, count, static n => n.ToString(CultureInfo.InvariantCulture));
            label.Color = count > 0 ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
            held += count > 0 ? 1 : 0;
        }

        summarySlot.Show(summary, (held, kinds.Count), static key => string.Format(CultureInfo.InvariantCulture,
            "{0}/{1} ITEM TYPES IN YOUR PACK\nAmmunition totals include rounds already loaded.", key.Held, key.Kinds));
    }
}
