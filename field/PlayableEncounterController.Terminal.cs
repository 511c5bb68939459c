using DidovavoZE.App;

namespace DidovavoZE.UI;

// Opening the terminal from the field view on a chosen tab, and the reward line a fresh search message gains.
public sealed partial class PlayableEncounterController
{
    private static void OpenTerminalOn(AppState state, TacticalTab tab) => PlayableMapController.OpenTab(state, tab);

    private static string FormatRewardFeedback(AppState state, string text) => SearchRewardFeedback.Format(state, text);

    /// <summary>Whether the state's last message is young enough to carry its reward line.</summary>
    private static bool IsFeedbackFresh(AppState state)
    {
        double age = state.WorldTimeSeconds - state.FeedbackTimeSeconds;
        return age >= 0d && age < SearchRewardFeedback.FreshSeconds;
    }
}
