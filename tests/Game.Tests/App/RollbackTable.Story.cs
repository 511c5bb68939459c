/*
 * Supplies the rollback table's rows for story claims and regional travel. Each row pairs a setup,
 * which brings a state to the point where one operation applies, with a call that runs the
 * operation and returns the sentence it reports. Rows() collects them after the other groups, and
 * RowsWithFailures() pairs each with a refused and a throwing save.
 */
using DidovavoZE.Tests.App.Story;

namespace DidovavoZE.Tests.App;

public static partial class RollbackTable
{
    static partial void AddStoryRows(List<RollbackCase> rows)
    {
        rows.Add(new("claim of a story chapter",
            state =>
            {
                state.SetCampaignEnabled(true);
                state.RestoreExpedition(StoryStates.Chapter(1));
            },
            state =>
            {
                state.ClaimExpeditionReward();
                return state.LastResourceMessage;
            }));
        rows.Add(new("confirmation of a walked arrival", TravelArrivals.ArriveInNextRegion, state =>
        {
            // The success flag is dropped because the row's result is the sentence in the out
            // parameter.
            state.TryConfirmWalkedTravel(out var reason);
            return reason;
        }));
        rows.Add(new("confirmation of a transport arrival", TravelArrivals.ArriveInNextRegion, state =>
        {
            state.TryConfirmTransportTravel(out var reason);
            return reason;
        }));
        rows.Add(new("request of a transport unlock",
            state =>
            {
                TravelArrivals.ArriveInNextRegion(state);
                state.Player.GrantCredits(40);
                // Asserted within the setup, so an arrival that cannot be confirmed fails here and
                // not in the unlock request.
                Assert.True(state.Travel.ConfirmTransport());
            },
            state =>
            {
                state.TryRequestTravelUnlock(out var reason);
                return reason;
            }));
        rows.Add(new("activation of a region with its fare", state => TravelArrivals.ArriveByTransportWithFareAccepted(state, 45),
            state =>
            {
                state.TryActivateTravelRegion(TravelArrivals.Next, false, out var reason);
                return reason;
            }));
    }
}
