using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Player;
using DidovavoZE.Tests.Field;
using DidovavoZE.Tests.Window;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.PlayedGame;

/// <summary>
/// One game played as a person plays it: the program itself in a real 540 by 960 window over an empty data folder,
/// driven by its input script, every step checked on the screenshots it took and in the save it left; then a second
/// start over the same folder. Button positions are window pixels of the game's layout.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayedGameTests
{
    /// <summary>Set to a folder, the run also leaves the README's pictures there (tools/pictures sets it).</summary>
    public const string PicturesVariable = "DIDOVAVOZE_PICTURES";

    [SkippableFact]
    public void A_new_player_walks_searches_crafts_builds_a_base_fights_quits_and_the_next_start_shows_the_same_game()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-played").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            PlayedSession first = Play(dir, "first", PlayedScript.FirstSession);
            AppState saved = FieldProgram.ReadSave(data);

            CheckNoticeAndTerminal(first);
            CheckWalk(first);
            CheckFindLoot(first, saved);
            CheckRoomSearch(first, saved);
            CheckStoryAndCraft(first, saved);
            CheckHome(first, saved);
            CheckHandTracking(first, data);
            CheckPatrolAndEncounter(first, saved);
            KeepPictures(first);

            // The window closed on the terminal; the next start opens there on the same game.
            PlayedSession second = Play(dir, "second", PlayedScript.SecondSession);
            AppState reloaded = FieldProgram.ReadSave(data);
            Assert.Equal(saved.Player.Credits, reloaded.Player.Credits);
            foreach (ResourceKind kind in Enum.GetValues<ResourceKind>())
            {
                Assert.Equal((kind, saved.Player.GetResource(kind)), (kind, reloaded.Player.GetResource(kind)));
            }

            Assert.Equal(saved.Base.HasBase, reloaded.Base.HasBase);
            Assert.Equal(saved.Base.Name, reloaded.Base.Name);
            AssertSameOnScreen(first.Shot("map-end"), second.Shot("map"), 368, 183, 138, 38, "the credits under AREA / ARRIVAL");
            AssertSameOnScreen(first.Shot("items-end"), second.Shot("items"), 34, 210, 472, 610, "the pack's items");
            AssertSameOnScreen(first.Shot("home-end"), second.Shot("home"), 34, 265, 472, 350, "the home tab's base and workbench cards");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void CheckNoticeAndTerminal(PlayedSession first)
    {
        // The notice: a dark page, its title, and Begin Patrol's grey face; accepting opens the terminal on MAP.
        FrameCapture notice = first.Shot("notice");
        Assert.True(notice.Brightness(0, 0, 540, 200) < 20, "the notice's dark page");
        Assert.True(notice.Brightness(180, 240, 180, 30) > notice.Brightness(180, 190, 180, 30) + 15, "the notice's title");
        AssertGreyFace(notice.Pixel(130, 615), "Begin Patrol");

        FrameCapture map = first.Shot("map");
        AssertGreen(map.Pixel(40, 95), "the selected MAP tab");
        AssertGreen(map.Pixel(60, 916), "RETURN TO PATROL");
        Assert.True(map.DistinctColours() > 20, "the radar's markers");
    }

    private static void CheckWalk(PlayedSession first)
    {
        // The walk moved the radar's markers around the player at its centre and brought the selected search from
        // a few metres off to where the player stands: its line's distance changed, and SEARCH SELECTED stands ready.
        // (The save keeps no position: the game records no routes.)
        FrameCapture map = first.Shot("map");
        FrameCapture near = first.Shot("near");
        Assert.True(FieldProgram.ChangedShare(map, near, 46, 256, 448, 400) > 0.003, "walking should move the radar's markers");
        Assert.True(FieldProgram.ChangedShare(map, near, 200, 716, 140, 15) > 0.01, "the selected search's distance should change");
        Assert.True(near.Brightness(70, 798, 160, 18) > 40, "SEARCH SELECTED stands ready");
    }

    private static void CheckFindLoot(PlayedSession first, AppState saved)
    {
        // Each search showed in the field view and was collected by holding it centred: two searches claimed in
        // the ledger, their loot in the pack, a credit each.
        Assert.True(FieldProgram.ChangedShare(first.Shot("near"), first.Shot("collecting"), 0, 300, 540, 400) > 0.3, "the field view's search instead of the terminal");
        Assert.True(FieldProgram.ChangedShare(first.Shot("collecting"), first.Shot("collected"), 190, 380, 160, 180) > 0.2, "the collected search should leave the view");
        AssertGreen(first.Shot("after-loot").Pixel(60, 916), "RETURN TO PATROL, the terminal again");
        Assert.True(saved.Player.Credits >= 3, $"a credit for each search and the room, was {saved.Player.Credits}");
    }

    private static void CheckStoryAndCraft(PlayedSession first, AppState saved)
    {
        // Following the signal turns the status line from open survival to the story, and its first cache, two cloth,
        // is collected in the field view; the field medkit's receipt shows over the list and goes, and the pack holds
        // one more medkit. The base then spends the other two cloth.
        Assert.True(FieldProgram.ChangedShare(first.Shot("map"), first.Shot("story"), 34, 50, 120, 18) > 0.05, "the status line should show the story");
        Assert.True(saved.IsCampaignEnabled, "the story should be on");
        AssertGreen(first.Shot("after-cloth").Pixel(60, 916), "RETURN TO PATROL, the terminal again");
        FrameCapture craft = first.Shot("craft");
        FrameCapture receipt = first.Shot("receipt");
        FrameCapture crafted = first.Shot("crafted");
        Assert.True(FieldProgram.ChangedShare(craft, receipt, 34, 560, 472, 270) > 0.3, "the receipt should show over the recipes");
        Assert.True(FieldProgram.ChangedShare(receipt, crafted, 34, 560, 472, 270) > 0.3, "the receipt should go by itself");
        Assert.True(crafted.Brightness(150, 852, 240, 20) > 15, "the craft's feedback line");
        Assert.Equal(new PlayerState().Supplies + 1, saved.Player.Supplies);
        Assert.Equal(0, saved.Player.GetResource(ResourceKind.Cloth));
    }

    private static void CheckHome(PlayedSession first, AppState saved)
    {
        // ESTABLISH MAIN BASE spent the searches' wood and cloth on a base kept in the save.
        Assert.True(FieldProgram.ChangedShare(first.Shot("home"), first.Shot("established"), 34, 265, 472, 180) > 0.02, "the base card should change");
        Assert.True(saved.Base.HasBase, "the main base should be established");
        Assert.NotNull(saved.Places.Main);
    }

    private static void CheckRoomSearch(PlayedSession first, AppState saved)
    {
        // Sheltering in the room and searching it brings loot and a trade credit, told in the feedback line.
        FrameCapture searched = first.Shot("searched");
        Assert.True(searched.Brightness(150, 848, 240, 28) > 15, "the search's feedback line");
        Assert.True(saved.Player.Credits >= 1, "the room search's trade credit");
        Assert.True(Enum.GetValues<ResourceKind>().Sum(k => saved.Player.GetResource(k)) > 0, "the room search's loot");
        Assert.True(saved.HasAcceptedSafety);
    }

    private static void CheckHandTracking(PlayedSession first, string data)
    {
        // The player's opt-in, kept with the settings; the panels close back to the terminal.
        FrameCapture hand = first.Shot("hand");
        AssertGreyFace(hand.Pixel(60, 677), "DISABLE HAND TRACKING, ready now");
        Assert.True(HandTrackingOn(data), "hand tracking should be on in the settings");
        AssertGreen(first.Shot("settings-closed").Pixel(60, 916), "RETURN TO PATROL, the terminal again");
    }

    private static void CheckPatrolAndEncounter(PlayedSession first, AppState saved)
    {
        // RETURN TO PATROL shows the street under the display; TERMINAL brings the terminal back.
        FrameCapture patrol = first.Shot("patrol");
        Assert.True(patrol.DistinctColours() > 60, "the street");
        (byte r, byte g, byte b, _) = patrol.Pixel(240, 890);
        Assert.True(b > r && b < 90, $"the TERMINAL button's blue-grey face, was {r},{g},{b}");
        AssertGreen(first.Shot("back").Pixel(60, 916), "the terminal again");

        // ENGAGE opens the encounter with FIRE red in the dock, its rounds on it. A click on the view fires one, the
        // pinch after the open hand one more (not one a frame), and FIRE's count shows each; RETREAT ends the
        // encounter at its cost and leaves the street.
        FrameCapture encounter = first.Shot("encounter");
        (r, g, b, _) = encounter.Pixel(420, 887);
        Assert.True(r > g + 30 && r > b + 30, $"FIRE's red face, was {r},{g},{b}");
        FrameCapture clicked = first.Shot("clicked");
        FrameCapture pinched = first.Shot("pinched");
        Assert.True(FieldProgram.ChangedShare(encounter, clicked, 420, 905, 60, 18) > 0.01, "the click's shot should count down FIRE");
        Assert.True(FieldProgram.ChangedShare(clicked, pinched, 420, 905, 60, 18) > 0.01, "the pinch's shot should count down FIRE");
        Assert.Equal(new PlayerState().Ammo - 2, saved.Player.Ammo);
        (r, g, b, _) = first.Shot("retreated").Pixel(420, 887);
        Assert.False(r > g + 30 && r > b + 30, "FIRE should be gone after the retreat");
        Assert.Equal(AppMode.Patrol, saved.Mode);
        Assert.True(saved.Player.Health < PlayerState.MaxHealth, "the retreat costs health");
    }

    private static void KeepPictures(PlayedSession first)
    {
        if (Environment.GetEnvironmentVariable(PicturesVariable) is not { Length: > 0 } folder)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        foreach ((string shot, string picture) in PlayedScript.Pictures)
        {
            File.Copy(first.File(shot), Path.Combine(folder, picture), overwrite: true);
        }
    }

    /// <summary>Whether the settings in the data folder hold the player's opt-in to hand tracking.</summary>
    private static bool HandTrackingOn(string data)
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(data);
        try
        {
            HandTrackingPrivacyPreferences.Preferences = store;
            return HandTrackingPrivacyPreferences.Enabled;
        }
        finally
        {
            HandTrackingPrivacyPreferences.Preferences = null;
        }
    }

    private static PlayedSession Play(string dir, string name, string script)
    {
        string file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script.Replace("shots/", name + "/", StringComparison.Ordinal));
        (int code, string output) = PlayedProgram.Run("--input-script", file, "--data-dir", Path.Combine(dir, "data"), "--frames", "7200");
        Assert.True(code == 0, output);
        return new PlayedSession(Path.Combine(dir, name));
    }

    private static void AssertSameOnScreen(FrameCapture before, FrameCapture after, int x, int y, int w, int h, string what) =>
        Assert.True(FieldProgram.ChangedShare(before, after, x, y, w, h) < 0.002, what + " should show as before quitting");

    /// <summary>The terminal's green: a selected tab and the return button.</summary>
    private static void AssertGreen((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.G > p.R + 25 && p.G > p.B + 8, $"{what} should be the terminal's green, was {p.R},{p.G},{p.B}");

    private static void AssertGreyFace((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.R is >= 20 and < 80 && Math.Abs(p.G - p.R) < 14 && Math.Abs(p.B - p.G) < 14, $"{what} should be a grey button face, was {p.R},{p.G},{p.B}");
}
