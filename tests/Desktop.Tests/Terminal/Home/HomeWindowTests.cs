using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Shared;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>
/// The HOME tab in the running game in a real 540 by 960 window, played with the pointer as a player would: every
/// page, the build list dragged to its end, a removal asked and confirmed, and cover marked, which closes the terminal.
/// One design unit is half a pixel: design (x, y) of the map panel is window pixel (270 + x / 2, 480 - y / 2).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeWindowTests
{
    [SkippableFact]
    public void A_player_walks_through_the_home_pages_removes_a_piece_and_marks_cover()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        AppState? state = null;
        string[] pieces = [];
        try
        {
            // Page buttons stand at design y 515, x -357, -119, 119, 357: pixels (92, 222), (210, 222), (330, 222),
            // (448, 222). The build list (666 tall at design y -302) dragged to its end shows the first placed
            // piece's card at design y -68, its REMOVE at x 319: pixel (430, 514). The removal's CONFIRM stands at
            // design (0, -200): pixel (270, 580); MARK COVER at (320, 171): pixel (430, 395).
            ScriptedRun run = WindowHarness.RunScripted(
                runtime =>
                {
                    state = GameScenes.Build(runtime).State!;
                    state.AcceptSafety();
                    FurnishedPlaces.Furnish(state);
                    pieces = [.. state.Places.Main!.Pieces.Select(p => p.Id)];
                    PlayableMapController.OpenTab(state, TacticalTab.Home);
                },
                """
                0.3 screenshot base.png
                0.4 click 210 222
                0.7 screenshot storage.png
                0.8 click 330 222
                1.1 screenshot camps.png
                1.2 click 448 222
                1.5 screenshot build.png
                1.6 drag 270 760 270 330 0.3
                2.1 drag 270 760 270 330 0.3
                2.7 screenshot build-end.png
                2.8 click 430 514
                3.1 screenshot confirm.png
                3.2 click 270 580
                3.5 screenshot removed.png
                3.6 click 430 395
                3.9 screenshot closed.png
                4.0 quit
                """);

            FrameCapture base_ = run.Screenshots["base.png"];
            AssertGreenish(base_.Pixel(50, 222), "the selected BASE page button");
            AssertGrey(base_.Pixel(170, 222), "the STORAGE page button");
            Assert.True(base_.Brightness(60, 285, 420, 40) > 25, "the base summary's status shows");

            FrameCapture storage = run.Screenshots["storage.png"];
            AssertGreenish(storage.Pixel(170, 222), "the selected STORAGE page button");
            AssertGrey(storage.Pixel(50, 222), "the BASE page button");
            Assert.True(storage.Brightness(60, 400, 400, 30) > 20, "the first storage row shows");

            AssertGreenish(run.Screenshots["camps.png"].Pixel(290, 222), "the selected CAMPS page button");
            FrameCapture build = run.Screenshots["build.png"];
            AssertGreenish(build.Pixel(408, 222), "the selected BUILD page button");
            AssertGreenish(build.Pixel(50, 282), "the main base's place selector");

            // At the end of the list the placed pieces show; the first one's REMOVE is a button face.
            FrameCapture end = run.Screenshots["build-end.png"];
            AssertGrey(end.Pixel(395, 514), "the first placed piece's REMOVE button");
            Assert.True(end.Brightness(60, 505, 240, 20) > 20, "the placed piece's name shows");

            // The question covers the list with the background; its answer removed the piece it asked about.
            FrameCapture confirm = run.Screenshots["confirm.png"];
            AssertDark(confirm.Pixel(60, 514), "the question's background over the placed piece");
            AssertGrey(confirm.Pixel(60, 580), "CONFIRM REMOVAL");
            Assert.NotNull(state);
            Assert.Equal(pieces[1..], state.Places.Main!.Pieces.Select(p => p.Id));
            Assert.True(run.Screenshots["removed.png"].Brightness(110, 855, 320, 14) > 20, "the feedback line tells of the removal");

            // Marking cover queued its request, after the alignment and the four pieces', and closed the terminal.
            Assert.Equal((6, PlaceActionKind.MarkCover), (state.PendingPlaceRequest!.Serial, state.PendingPlaceRequest.Kind));
            Assert.False(state.TacticalMapOpen);
            AssertGreenish(run.Screenshots["removed.png"].Pixel(60, 916), "RETURN TO PATROL while the terminal is open");
            var closed = run.Screenshots["closed.png"].Pixel(60, 916);
            Assert.False(closed.G > closed.R + 25, "the terminal should be closed");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
            PlayableMapController.RequestedTab = TacticalTab.Map;
        }
    }

    private static void AssertDark((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.R < 20 && p.G < 25 && p.B < 25, $"{what} should be the dark background, was {p.R},{p.G},{p.B}");

    /// <summary>A kit button's grey face under the frame's shading.</summary>
    private static void AssertGrey((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.R is >= 8 and < 70 && Math.Abs(p.G - p.R) < 14 && Math.Abs(p.B - p.G) < 14, $"{what} should be a grey button face, was {p.R},{p.G},{p.B}");

    /// <summary>A selected page button (0.14, 0.32, 0.25) and the return button (0.15, 0.31, 0.24).</summary>
    private static void AssertGreenish((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.G > p.R + 25 && p.G > p.B + 8 && p.G < 110, $"{what} should be the terminal's green, was {p.R},{p.G},{p.B}");
}
