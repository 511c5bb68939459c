/*
 * Checks what the pages of the HOME tab have in common: switching between them, the place each
 * switch selects, and the uniqueness of object names. The tests press the real tab buttons through
 * a HomeRig and read the pages, the place panel and the state afterwards. The name check rests on
 * HomeCards.Roots, which marks the cards inside which names may repeat.
 */
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Home;

[Collection(SaveStoreCollection.Name)]
public sealed class HomePagesTests
{
    [Fact]
    public void A_page_button_shows_its_page_alone_and_marks_itself()
    {
        using var rig = new HomeRig();
        Assert.Equal(HomeTerminalPanel.BasePage, rig.Panel.SelectedPage);

        for (int page = 0; page < HomeTerminalPanel.PageNames.Length; page++)
        {
            rig.Press("HomeTab-" + HomeTerminalPanel.PageNames[page]);
            // One press gives exactly one cue. Taking it in every round keeps the rounds from
            // adding up.
            Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
            for (int other = 0; other < HomeTerminalPanel.PageNames.Length; other++)
            {
                string name = HomeTerminalPanel.PageNames[other];
                Assert.Equal(other == page, rig.Find("HomePage-" + name).ActiveSelf);
                var colors = rig.Find("HomeTab-" + name).GetComponent<DidovavoZE.Engine.Ui.Button>()!.Colors;
                Assert.Equal(UiButtonStyle.CreateStateColors(other == page ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface), colors);
            }

            // The place panel numbers its sections like the pages, except that the base page
            // counts as section 0.
            Assert.Equal(page == HomeTerminalPanel.BasePage ? 0 : page, rig.Places.CurrentSection);
        }
    }

    /// <summary>
    /// The build page case presses the tab already open, so even a switch to the same page has to
    /// close the question.
    /// </summary>
    [Theory]
    [InlineData(HomeTerminalPanel.BasePage, true)]
    [InlineData(HomeTerminalPanel.StoragePage, true)]
    [InlineData(HomeTerminalPanel.CampsPage, false)]
    [InlineData(HomeTerminalPanel.BuildPage, false)]
    public void Base_and_storage_select_the_main_base_and_every_switch_closes_a_pending_removal(int page, bool selectsMain)
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        HomeStates.Walk(state, 40d);
        string camp = HomeStates.DeployCampHere(state);
        HomeStates.Walk(state, -40d);
        state.SelectPlace("main");
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage).Press("RemovePlacedPiece-" + state.Places.Main!.Pieces[0].Id);
        // The camp is selected behind the page's back while the question is open. Base and storage
        // must then bring the main base back, and the other two must leave the camp selected.
        state.SelectPlace(camp);
        Assert.True(rig.Places.IsConfirming);

        rig.Press("HomeTab-" + HomeTerminalPanel.PageNames[page]);

        Assert.Equal(selectsMain ? "main" : camp, state.ActivePlaceId);
        Assert.False(rig.Places.IsConfirming);
        Assert.False(rig.Places.Confirmation.ActiveSelf);
        // The piece is still there, so closing the question did not count as a yes.
        Assert.Single(state.Places.Main!.Pieces);
    }

    [Fact]
    public void With_every_card_in_use_names_repeat_only_from_card_to_card()
    {
        var (state, _) = GameStates.Patrol();
        HomeLayoutStates.Build(state);
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);
        var cards = HomeCards.Roots(rig.Tab);
        // Without a placed piece among the cards the check below would pass over the very names it
        // is meant to cover.
        Assert.Contains(cards, card => card.Name.StartsWith("PlacedPiece-", StringComparison.Ordinal));

        // The tab is walked first, without its cards, then each card by itself. A name such as
        // PlacedPieceDetails may thus occur in two cards, but not twice in one.
        foreach (var root in cards.Prepend(rig.Tab))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // HashSet.Add returns false for a name already seen, so the list holds just the
            // repeats and a failure prints them.
            List<string> repeated = [.. Walk(root).Where(name => !seen.Add(name))];
            Assert.Empty(repeated);
        }

        IEnumerable<string> Walk(DidovavoZE.Engine.Scene.SceneObject o)
        {
            // Stopping at card roots keeps a card's inner names out of the tab's own walk.
            foreach (var child in o.Children.Where(c => !cards.Contains(c)))
            {
                yield return child.Name;
                foreach (string name in Walk(child))
                {
                    yield return name;
                }
            }
        }
    }
}
