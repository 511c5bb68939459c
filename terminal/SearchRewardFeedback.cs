using System.Globalization;
using System.Runtime.CompilerServices;
using DidovavoZE.App;

namespace DidovavoZE.UI;

/// <summary>
/// The trade credits a search earned, remembered per game state (an entry lives exactly as long as its state, so
/// the state after a reset starts without one) and added as a second line to that search's feedback message
/// while the message is fresh.
/// </summary>
public static class SearchRewardFeedback
{
    /// <summary>How long after its message a reward is still added, in world seconds.</summary>
    public const double FreshSeconds = 3.5d;

    private static readonly ConditionalWeakTable<AppState, Reward> Rewards = new();

    /// <summary>What a search earned: the feedback number of its message and the credits gained.</summary>
    public sealed record Reward(int Sequence, int Credits);

    /// <summary>Records the credits a committed search that yielded loot added to the player's; nothing when none.</summary>
    public static void RecordResult(AppState? state, int previousCredits, bool committed)
    {
        if (state is null || !committed || state.World.LastLootReceipt is null)
        {
            return;
        }

        int gained = Math.Max(0, state.Player.Credits - previousCredits);
        if (gained == 0)
        {
            return;
        }

        Rewards.AddOrUpdate(state, new Reward(state.FeedbackSequence, gained));
    }

    /// <summary>The reward recorded for the state, or null.</summary>
    public static Reward? Find(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Rewards.TryGetValue(state, out Reward? reward) ? reward : null;
    }

    /// <summary>
    /// The message, with "\n+N trade credit(s)" when the state's current feedback is the one a reward was recorded
    /// for and it is less than 3.5 s old.
    /// </summary>
    public static string Format(AppState? state, string message)
    {
        if (state is null || !Rewards.TryGetValue(state, out Reward? reward) || reward.Sequence != state.FeedbackSequence)
        {
            return message;
        }

        double age = state.WorldTimeSeconds - state.FeedbackTimeSeconds;
        if (!(age >= 0d && age < FreshSeconds))
        {
            return message;
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"{message}\n+{reward.Credits}{(reward.Credits == 1 ? " trade credit" : " trade credits")}");
    }
}
