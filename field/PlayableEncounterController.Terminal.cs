using DidovavoZE.App;

namespace DidovavoZE.UI;

// Opening the terminal from the field view, on a chosen tab.
public sealed partial class PlayableEncounterController
{
    private enum TacticalTab
    {
        Map = 0,
        Pack = 1,
        Craft = 2,
        Story = 3,
        Home = 4,
    }

    private static void OpenTerminalOn(AppState state, TacticalTab tab) => state.OpenTacticalMap();

    private static string FormatRewardFeedback(AppState state, string text) => text;
}
