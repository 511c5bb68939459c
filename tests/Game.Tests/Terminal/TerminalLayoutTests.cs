/*
 * Walks through the terminal's pages and overlays and collects layout faults as text. Each test
 * brings the rig into a state and hands the root of the visible page to LookAt, which runs a frame
 * and then checks text heights, texts lying over scroll lists and overlapping buttons.
 * ScrollThrough repeats that with the lists at their ends. Faults gather in one list that is
 * asserted empty at the end, so a single run reports every bad page it reached.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Terminal.Home;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

/// <summary>Every page of the screen as the player sees it: texts fit their boxes and no two buttons overlap.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class TerminalLayoutTests
{
    [Fact]
    public void On_every_page_each_text_fits_its_box_and_no_two_buttons_overlap()
    {
        // The rig is built directly, not through AtTerminal, because the safety notice is the
        // first page to look at. A development build also shows the weather button, which narrows
        // the location button beside it.
        using var rig = new TerminalRig(developmentBuild: true, keyboardAndMouse: true);
        var faults = new List<string>();
        Look("the notice", rig.Find("SafetyPanel"));
        rig.Press("AcceptSafety");
        Look("the terminal", rig.Find("MapPanel"));
        // The tab pages end on the map with the arrival overlay closed, and the settings button is
        // pressed from there.
        LookAtTabPages(rig, Look);
        rig.Press("DetailsButton");
        Look("settings", rig.Find("DetailsPanel"));
        rig.Press("ResetButton");
        Look("the reset", rig.Find("ConfirmResetPanel"));
        rig.Press("CancelReset");
        rig.Screen.ControlsPanel.Show();
        Look("controls", rig.Screen.ControlsPanel.Root);
        rig.Screen.ControlsPanel.Hide(false);
        for (int step = 0; step < BetaHelpPanel.GuideSteps; step++)
        {
            rig.Screen.HelpPanel.Show(BetaHelpPage.Guide);
            rig.Screen.HelpPanel.SetGuideStep(step, sound: false);
            Look("guide step " + (step + 1), rig.Screen.HelpPanel.Root);
        }

        rig.Screen.HelpPanel.Show(BetaHelpPage.About);
        Look("about", rig.Screen.HelpPanel.Root);
        rig.Screen.HelpPanel.Show(BetaHelpPage.Feedback);
        Look("feedback", rig.Screen.HelpPanel.Root);
        rig.Screen.HelpPanel.Hide(false);
        rig.Screen.AreaDownloadSettings.Show();
        Look("downloaded areas", rig.Screen.AreaDownloadSettings.Root);
        // The question is switched on directly, without pressing the button that asks it, so only
        // its layout is tested here.
        rig.Find("ConfirmClearAreaMaps").SetActive(true);
        Look("the clear confirmation", rig.Find("ConfirmClearAreaMaps"));
        rig.Screen.AreaDownloadSettings.Hide(false);
        rig.Screen.HandConsentPanel.Show();
        Look("hand tracking", rig.Screen.HandConsentPanel.Root);

        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // This local function binds the rig and the fault list, so that LookAtTabPages can take it
        // as a plain delegate of page name and root.
        void Look(string page, SceneObject root) => LookAt(rig, faults, page, root);
    }

    [Fact]
    public void On_every_home_page_with_places_built_each_text_fits_its_box_and_no_two_buttons_overlap()
    {
        using var rig = new TerminalRig();
        var state = rig.State;
        state.AcceptSafety();
        // The places must be built before the home pages are looked at. The removal question
        // further down also needs a main place with at least one piece, since it presses the
        // button of the last one.
        HomeLayoutStates.Build(state);
        PlayableMapController.OpenTab(state, TacticalTab.Home);
        rig.Step();
        var faults = new List<string>();
        foreach (string page in HomeTerminalPanel.PageNames)
        {
            rig.Press("HomeTab-" + page);
            LookAt(rig, faults, "home " + page, rig.Find("MapPanel"));
            ScrollThrough(rig, faults, "home " + page, rig.Find("HomePage-" + page));
        }

        rig.Press("RemovePlacedPiece-" + state.Places.Main!.Pieces[^1].Id);
        LookAt(rig, faults, "the removal question", rig.Find("PlaceRemovalConfirmation"));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void With_nothing_in_the_pack_each_craft_card_reads_whole_and_no_text_covers_a_list()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Craft);
        var player = rig.State.Player;
        DidovavoZE.Templates.ResourceCost[] held = [.. ResourceInventoryCatalog.All.Where(k => player.GetResource(k) > 0)
            .Select(k => new DidovavoZE.Templates.ResourceCost(k, player.GetResource(k)))];
        // Everything held is spent in one call, which must succeed for the pack to be empty. With
        // nothing held the call is skipped.
        Assert.True(held.Length == 0 || player.TrySpendResources(held, out _));

        var faults = new List<string>();
        foreach (string filter in (string[])["FieldRecipes", "WorkbenchRecipes"])
        {
            rig.Press(filter);
            LookAt(rig, faults, "craft " + filter, rig.Find("CRAFT Panel"));
            ScrollThrough(rig, faults, "craft " + filter, rig.Find("CraftPage-RECIPES"));
        }

        PlayableMapController.OpenTab(rig.State, TacticalTab.Home);
        rig.Step();
        LookAt(rig, faults, "home BASE", rig.Find("HOME Panel"));
        ScrollThrough(rig, faults, "home BASE", rig.Find("HomePage-BASE"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Labels whose box the layout cuts on purpose: the build page's place line drops its last line, the piece
    // count, which the list's heading below repeats.
    private static readonly string[] CutByLayout = ["SelectedBuildPlace"];

    /// <summary>
    /// The frame comes first, so that changes made by the caller are laid out before anything is
    /// measured. Page is only a label for the messages, while root limits which objects are
    /// examined.
    /// </summary>
    private static void LookAt(TerminalRig rig, List<string> faults, string page, SceneObject root)
    {
        rig.Step();
        foreach (Text text in root.GetComponentsInChildren<Text>())
        {
            float height = text.RectTransform.Rect.Height;
            float needed = NeededHeight(text);
            // One unit of slack absorbs rounding: a box of 40 accepts a text that needs 41 but
            // reports one that needs 41.5.
            if (needed > height + 1f && !CutByLayout.Contains(text.SceneObject.Name))
            {
                faults.Add($"{page}: \"{text.SceneObject.Name}\" needs {needed:F0} of {height:F0} units");
            }
        }

        // A text drawn over a scroll list covers the rows that scroll under it.
        foreach (ScrollRect scroll in root.GetComponentsInChildren<ScrollRect>())
        {
            var list = scroll.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            foreach (Text text in root.GetComponentsInChildren<Text>())
            {
                // Texts inside the scroll view are its own rows and are passed over, as are empty
                // texts. The band the lines fill is compared instead of the whole box, since a
                // tall box may reach over a list while its text does not.
                if (text.Value.Length > 0 && !IsBelow(text.SceneObject, scroll.SceneObject) && Drawn(text).IntersectsWith(list))
                {
                    faults.Add($"{page}: \"{text.SceneObject.Name}\" is drawn over the list \"{scroll.SceneObject.Name}\"");
                }
            }
        }

        var seen = new List<(string Name, System.Drawing.RectangleF Rect)>();
        foreach (Button button in root.GetComponentsInChildren<Button>())
        {
            // The radar's tap squares are larger than the markers' spacing by design; a tap goes to the top one.
            if (button.SceneObject.Name == "SelectSearchMarker")
            {
                continue;
            }

            var rect = Visible(button.SceneObject);
            // Only buttons already seen are compared, so each pair is tested once. IntersectsWith
            // is strict, so buttons that merely share an edge do not count as overlapping.
            foreach (var (name, _) in seen.Where(b => b.Rect.IntersectsWith(rect)))
            {
                faults.Add($"{page}: \"{button.SceneObject.Name}\" overlaps \"{name}\"");
            }

            // The button is added after the comparison; added earlier, it would be found to
            // overlap itself.
            seen.Add((button.SceneObject.Name, rect));
        }
    }

    /// <summary>Looks again with each scroll list of the page scrolled to its end, so the rows further down are seen.</summary>
    private static void ScrollThrough(TerminalRig rig, List<string> faults, string page, SceneObject root)
    {
        foreach (ScrollRect scroll in root.GetComponentsInChildren<ScrollRect>())
        {
            scroll.VerticalNormalizedPosition = 0f;
            LookAt(rig, faults, page + " scrolled", root);
            // Each list goes back to its top before the next one moves, so only one list at a time
            // is away from its start.
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as below itself. It ends with
        // false once a root without a parent has been passed.
        for (SceneObject? up = o; up is not null; up = up.Parent)
        {
            if (up == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The band of its box a text's lines take, by its vertical alignment, in screen pixels.</summary>
    private static System.Drawing.RectangleF Drawn(Text text)
    {
        var box = text.RectTransform.GetScreenRect();
        // The scale is screen pixels per layout unit: a box 30 units high that takes 60 pixels
        // gives 2, so lines needing 20 units take 40 pixels, and centred text starts 10 pixels
        // below the top. The lower limit of 1 avoids dividing by zero for a flat box.
        float scale = box.Height / MathF.Max(1f, text.RectTransform.Rect.Height);
        // Lines that need more than the box are cut to its height here, because the height check
        // in LookAt reports that fault.
        float lines = MathF.Min(box.Height, NeededHeight(text) * scale);
        float top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Top,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.Bottom - lines,
            _ => box.Top + ((box.Height - lines) / 2f),
        };
        return new System.Drawing.RectangleF(box.Left, top, box.Width, lines);
    }

    /// <summary>The height a text needs; one that shrinks to fit needs what its smallest size needs.</summary>
    private static float NeededHeight(Text text)
    {
        if (!text.ResizeTextForBestFit)
        {
            return text.PreferredHeight;
        }

        int size = text.FontSize;
        // PreferredHeight depends on the current font size, so the smallest size is set just for
        // the measurement. The old size must be put back, or the live text would stay small for
        // later checks.
        text.FontSize = text.ResizeTextMinSize;
        float needed = text.PreferredHeight;
        text.FontSize = size;
        return needed;
    }

    /// <summary>The MAP, PACK, CRAFT and STORY pages and the arrival overlay, each in the states that change their texts most.</summary>
    private static void LookAtTabPages(TerminalRig rig, Action<string, SceneObject> look)
    {
        var state = rig.State;
        // Damage and four-digit amounts of each resource are set before any page opens, so that
        // the pages are measured with long numbers.
        state.Player.TakeDamage(40);
        foreach (var kind in ResourceInventoryCatalog.All)
        {
            state.Player.AddResource(kind, 1234);
        }

        PlayableMapController.OpenTab(state, TacticalTab.Pack);
        rig.Step();
        foreach (string page in PackTerminalPanel.PageNames)
        {
            rig.Press("PackTab-" + page);
            look("pack " + page, rig.Find("PACK Panel"));
        }

        rig.Press("PackTab-CARE").Press("HorrorArtCredits");
        look("art credits", rig.Find("HorrorCreditsPanel"));
        rig.Press("CloseHorrorCredits");

        PlayableMapController.OpenTab(state, TacticalTab.Craft);
        rig.Step();
        foreach (string page in CraftingTerminalPanel.PageNames)
        {
            rig.Press("CraftTab-" + page);
            look("craft " + page, rig.Find("CRAFT Panel"));
        }

        rig.Press("CraftTab-RECIPES").Press("WorkbenchRecipes");
        look("craft workbench recipes", rig.Find("CRAFT Panel"));

        PlayableMapController.OpenTab(state, TacticalTab.Story);
        rig.Step();
        look("story off", rig.Find("STORY Panel"));
        rig.Press("ToggleCampaign");
        look("story chapter 1", rig.Find("STORY Panel"));

        PlayableMapController.OpenTab(state, TacticalTab.Map);
        rig.Step().Press("MapAreaArrival");
        foreach (var status in Enum.GetValues<PhysicalTravelStatus>())
        {
            // Each status is forced in turn, without a journey that would lead to it. Refresh then
            // makes the panel take over its texts for that status before they are measured.
            SetTravelStatus(state, status);
            rig.Screen.ArrivalPanel.Refresh();
            look("arrival " + status, rig.Find(TravelArrivalPanel.RootName));
        }

        rig.Press("CloseArrival");
    }

    /// <summary>
    /// Reflection sets the property even if its setter is not public, and bypasses the rules of
    /// travel. If the setter were removed, this would still compile and fail only when run.
    /// </summary>
    private static void SetTravelStatus(AppState state, PhysicalTravelStatus status) =>
        typeof(PhysicalTravelState).GetProperty(nameof(PhysicalTravelState.Status))!.SetValue(state.Travel, status);

    /// <summary>The part of an object's rectangle its scroll views' masks let show; empty when scrolled away.</summary>
    private static System.Drawing.RectangleF Visible(SceneObject o)
    {
        var rect = o.GetComponent<RectTransform>()!.GetScreenRect();
        // Masks are looked for from the parent upwards, and nested ones narrow the rectangle one
        // after another. A button from 90 to 130 under a mask from 0 to 100 keeps only 90 to 100,
        // so its hidden part cannot clash with a button below the list.
        for (SceneObject? up = o.Parent; up is not null; up = up.Parent)
        {
            if (up.GetComponent<Mask>() is not null)
            {
                rect.Intersect(up.GetComponent<RectTransform>()!.GetScreenRect());
            }
        }

        return rect;
    }
}
