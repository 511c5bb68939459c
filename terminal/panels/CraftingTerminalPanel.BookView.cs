/*
 * Shows one recipe book as a card whose text hangs on a single fact: whether the game state lists
 * the book's id as found. The constructor lays out empty labels; Refresh, which the crafting panel
 * calls for each book, fills them and later rewrites them only when that fact changes.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

public sealed partial class CraftingTerminalPanel
{
    /// <summary>One recipe book: what it teaches once found, where to look for it until then.</summary>
    public sealed class BookView
    {
        private readonly KnowledgeBookTemplate book;
        private readonly Text title;
        private readonly Text body;
        /// <summary>
        /// Null until the first Refresh, so the first comparison fails for true and false alike and
        /// the texts get written. A plain bool starting at false would leave an unfound book blank.
        /// </summary>
        private bool? shownFound;

        public BookView(UiParent parent, KnowledgeBookTemplate source, float y)
        {
            book = source ?? throw new ArgumentNullException(nameof(source));
            Root = UiFactory.HudPanel(parent, "Book-" + book.Id, new(960f, 242f), new(0f, y), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
            UiFactory.AnchorTop(Root);
            TerminalUiTools.Icon(Root, "book", new(96f, 96f), new(-405f, 42f));
            title = UiFactory.Label(Root, "Title", "", new(712f, 75f), new(62f, 64f), 29, Vector4.One, TextAnchor.MiddleLeft);
            body = UiFactory.Label(Root, "Reading", "", new(856f, 120f), new(0f, -45f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            body.VerticalOverflow = VerticalWrapMode.Truncate;
        }

        public SceneObject Root { get; }

        public void Refresh(AppState state)
        {
            ArgumentNullException.ThrowIfNull(state);
            bool found = false;
            IReadOnlyList<string> foundIds = state.Knowledge.FoundBookIds;
            for (int i = 0; i < foundIds.Count; i++)
            {
                // Ids match by exact characters, case included; an empty list leaves the book as
                // still to find.
                found |= string.Equals(foundIds[i], book.Id, StringComparison.Ordinal);
            }

            if (shownFound == found)
            {
                return;
            }

            shownFound = found;
            title.Value = (found ? "READ / " : "FIND / ") + book.Title;
            title.Color = found ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
            body.Value = found
                ? book.Description
                : "Local-world " + book.SiteKind.ToString().ToLowerInvariant() + " cache\nFind and search the book marker nearby. Recipes enter your notebook when discovered.";
        }
    }
}
