namespace DidovavoZE.Tests.PlayedGame;

/// <summary>
/// The played game's input, step by step, in the input script's format; times after the line before, so a step
/// slots in anywhere. Window pixels: the terminal's tabs stand on row 107 (MAP 74, PACK 172, CRAFT 270, STORY 368,
/// HOME 466), its page tabs on row 175 and RETURN TO PATROL at (270, 916); the field view's TERMINAL at (270, 906).
/// </summary>
internal static class PlayedScript
{
    /// <summary>The README's pictures: the run's screenshot, the picture's file name.</summary>
    public static readonly (string Shot, string Picture)[] Pictures =
    [
        ("notice", "safety-notice.png"), ("map", "terminal-map.png"), ("patrol", "field-patrol.png"), ("encounter", "field-encounter.png"),
    ];

    /// <summary>First start on an empty folder: the notice, accepted with Begin Patrol (270, 630), opens the terminal.</summary>
    private const string Start = """
        0.5 screenshot shots/notice.png
        +0.1 click 270 630
        +0.4 screenshot shots/map.png

        """;

    /// <summary>A square with D, S, A and W, then 1.5 s on north toward the search 4 m ahead of the start.</summary>
    private const string Walk = """
        +0.1 hold D 0.75
        +0.85 hold S 0.75
        +0.85 hold A 0.75
        +0.85 hold W 0.75
        +0.85 hold W 1.5
        +1.6 screenshot shots/near.png

        """;

    /// <summary>FIND LOOT: SEARCH SELECTED (148, 806) closes the terminal for the field view's search, which stands
    /// 2 m ahead at the feet: Down tilts the view onto it and holding it centred collects it. TERMINAL, the next
    /// search's marker on the radar (274, 489), SEARCH SELECTED again: this one lies 6 m off to the east, where the
    /// buildings stand, so the street shows it along the road behind the player on the right; turned to with Right
    /// and a touch of Down, and held centred too; the view turned back up the street, TERMINAL back.</summary>
    private const string FindLoot = """
        +0.1 click 148 806
        +0.5 hold Down 0.34
        +2.0 screenshot shots/collecting.png
        +2.5 screenshot shots/collected.png
        +0.1 hold Up 0.34
        +0.5 click 270 906
        +0.5 click 274 489
        +0.4 screenshot shots/second-search.png
        +0.1 click 148 806
        +0.5 hold Right 1.59
        +1.7 hold Down 0.06
        +5.3 screenshot shots/second-collected.png
        +0.1 hold Left 1.59
        +1.7 hold Up 0.06
        +0.2 click 270 906
        +0.5 screenshot shots/after-loot.png

        """;

    /// <summary>STORY (368, 107): FOLLOW THE SIGNAL (270, 777) opens chapter one, whose torn cloth lies 4 m north of
    /// the player. MAP, its marker on the radar (270, 379), SEARCH SELECTED: a touch of Down centres it and holding it
    /// collects it; the view tilted back, TERMINAL back.</summary>
    private const string Story = """
        +0.1 click 368 107
        +0.3 click 270 777
        +0.3 screenshot shots/story.png
        +0.1 click 74 107
        +0.5 click 270 379
        +0.4 click 148 806
        +0.6 hold Down 0.15
        +3.0 screenshot shots/cloth-collected.png
        +0.1 hold Up 0.15
        +0.5 click 270 906
        +0.5 screenshot shots/after-cloth.png

        """;

    /// <summary>CRAFT (270, 107): the field medkit's CRAFT (425, 596) from two cloth; its receipt shows over the list,
    /// then goes by itself.</summary>
    private const string Craft = """
        +0.1 click 270 107
        +0.3 screenshot shots/craft.png
        +0.1 click 425 596
        +0.5 screenshot shots/receipt.png
        +3.0 screenshot shots/crafted.png

        """;

    /// <summary>HOME (466, 107): ESTABLISH MAIN BASE (148, 384) with the searches' wood and cloth.</summary>
    private const string Home = """
        +0.1 click 466 107
        +0.3 screenshot shots/home.png
        +0.1 click 148 384
        +0.4 screenshot shots/established.png

        """;

    /// <summary>PACK: TAKE SHELTER (148, 772) in the room, then SEARCH HERE (392, 772) beside it.</summary>
    private const string RoomSearch = """
        +0.1 click 172 107
        +0.3 click 148 772
        +0.3 click 392 772
        +0.3 screenshot shots/searched.png

        """;

    /// <summary>HELP / SETUP (461, 30), CONTROLS &amp; SOUND (270, 488), HAND TRACKING &amp; PRIVACY (270, 849), ENABLE
    /// OPTIONAL HAND TRACKING (270, 602); then the three panels' BACK at (270, 916) to the terminal.</summary>
    private const string HandTracking = """
        +0.1 click 461 30
        +0.4 click 270 488
        +0.4 click 270 849
        +0.4 click 270 602
        +0.3 screenshot shots/hand.png
        +0.1 click 270 916
        +0.3 click 270 916
        +0.3 click 270 916
        +0.3 screenshot shots/settings-closed.png

        """;

    /// <summary>RETURN TO PATROL, the street, and TERMINAL back; then ENGAGE (392, 806) on MAP, the encounter, a
    /// click on the view where the pack comes up the street, the simulated hand's pinch (Space held after the open
    /// hand), and RETREAT (300, 887) from its dock.</summary>
    private const string PatrolAndEncounter = """
        +0.1 click 74 107
        +0.3 click 270 916
        +1.0 screenshot shots/patrol.png
        +0.1 click 270 906
        +0.5 screenshot shots/back.png
        +0.1 click 392 806
        +0.9 screenshot shots/encounter.png
        +0.1 click 270 480
        +0.5 screenshot shots/clicked.png
        +0.1 hold Space 1.0
        +1.2 screenshot shots/pinched.png
        +0.1 click 300 887
        +0.9 screenshot shots/retreated.png

        """;

    /// <summary>What the game shows of itself before the window closes: PACK's ITEMS (270, 175), HOME, and MAP last.</summary>
    private const string Review = """
        +0.1 click 270 906
        +0.5 click 172 107
        +0.3 click 270 175
        +0.3 screenshot shots/items-end.png
        +0.1 click 466 107
        +0.3 screenshot shots/home-end.png
        +0.1 click 74 107
        +0.3 screenshot shots/map-end.png

        """;

    private const string Close = """
        +0.1 quit

        """;

    /// <summary>The first session, from the notice to the window's close.</summary>
    public static string FirstSession => Start + Walk + FindLoot + RoomSearch + Story + Craft + Home + HandTracking + PatrolAndEncounter + Review + Close;

    /// <summary>The next start: straight to the terminal, then the same views as before the close.</summary>
    public static string SecondSession => """
        0.5 screenshot shots/map.png
        +0.1 click 172 107
        +0.3 click 270 175
        +0.3 screenshot shots/items.png
        +0.1 click 466 107
        +0.3 screenshot shots/home.png
        +0.1 quit

        """;
}
