/*
 * Checks a verifier that reports a player as stationary only after GPS samples have shown slow
 * movement for long enough. A theory feeds each sequence of samples to one verifier through
 * Observe and compares the whole result after each step; a second test covers Reset and ResetWith.
 * The verifier keeps a run of slow samples between calls, and fast, unusable or out-of-order
 * samples end it, so the steps of a sequence must stay in order. The conservative speed it reports
 * is the measured speed plus twice the speed accuracy, up to a cap.
 */
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.Geo;

public class StationaryMotionVerifierTests
{
    /// <summary>
    /// Sample times are in nanoseconds, so from 1 * Second to 3 * Second is 2 s of observation.
    /// </summary>
    private const long Second = 1_000_000_000;

    /// <summary>One Android sample; the defaults are a fresh, genuine, accurate, still fix.</summary>
    public sealed record Sample(
        long Nanos,
        double Age = 0.2,
        bool Mock = false,
        bool AllowMock = false,
        bool HasAccuracy = true,
        float Accuracy = 5,
        bool HasSpeed = true,
        float Speed = 0.2f,
        bool HasSpeedAccuracy = true,
        float SpeedAccuracy = 0.2f);

    /// <summary>What the verifier must answer to the sample on the same row.</summary>
    public sealed record Verdict(
        StationaryMotionVerificationState State,
        bool Fix,
        string Reason,
        double Observation = 0,
        float Speed = float.NaN);

    /// <summary>
    /// The answer while a run of slow samples spans less than 2 s; the first sample of a run gets
    /// it with 0 s observed.
    /// </summary>
    private static readonly StationaryMotionVerificationState WaitObs = StationaryMotionVerificationState.WaitingForObservation;
    private static readonly StationaryMotionVerificationState Ready = StationaryMotionVerificationState.Ready;
    /// <summary>
    /// Given above a conservative speed of 1.5 m/s; 1.5 itself still counts as slow.
    /// </summary>
    private static readonly StationaryMotionVerificationState Fast = StationaryMotionVerificationState.MovingTooFast;
    /// <summary>
    /// Covers two cases that the fix flag tells apart: it is false for a stale, mock or inaccurate
    /// fix, and true where only the speed data is unusable or the sample order changed.
    /// </summary>
    private static readonly StationaryMotionVerificationState Invalid = StationaryMotionVerificationState.InvalidSample;

    /// <summary>
    /// The default sample gives 0.2 + 2 × 0.2 = 0.6 m/s. At 0.5 m/s a speed accuracy of 0.5 gives
    /// exactly 1.5, still allowed, while 0.51 gives 1.52 and ends the run, so the next slow sample
    /// starts again at 0.0 s. 10 + 2 × 5 = 20 is reported as 12. Observation is the time since the
    /// run's first sample and not a count of samples, so two samples at 10 s and 12 s are enough.
    /// </summary>
    public static TheoryData<string, (Sample In, Verdict Out)[]> Sequences => new()
    {
        {
            "a slow run of one-second samples becomes ready at the third",
            [
                (new Sample(1 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(2 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (1.0s).", 1, 0.6f)),
                (new Sample(3 * Second), new Verdict(Ready, true, "Stationary motion check ready.", 2, 0.6f)),
            ]
        },
        {
            "one sample two seconds later is not enough on its own, the second distinct one is",
            [
                (new Sample(10 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(12 * Second), new Verdict(Ready, true, "Stationary motion check ready.", 2, 0.6f)),
            ]
        },
        {
            "speed accuracy 0.5 at 0.5 m/s is exactly the limit; 0.51 is above it and restarts the run",
            [
                (new Sample(1 * Second, Speed: 0.5f, SpeedAccuracy: 0.5f),
                    new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 1.5f)),
                (new Sample(2 * Second, Speed: 0.5f, SpeedAccuracy: 0.51f),
                    new Verdict(Fast, true, "Movement is above the stationary field-action limit.", 0, 1.52f)),
                (new Sample(3 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
            ]
        },
        {
            "the conservative speed is capped at 12 m/s",
            [
                (new Sample(1 * Second, Speed: 10, SpeedAccuracy: 5),
                    new Verdict(Fast, true, "Movement is above the stationary field-action limit.", 0, 12f)),
            ]
        },
        {
            "polling the same sample again returns the previous verdict unchanged",
            [
                (new Sample(1 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(1 * Second, Speed: 9), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(3 * Second), new Verdict(Ready, true, "Stationary motion check ready.", 2, 0.6f)),
            ]
        },
        {
            "a sample without speed accuracy keeps the fix but restarts the run",
            [
                (new Sample(1 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(2 * Second, HasSpeedAccuracy: false),
                    new Verdict(Invalid, true, "Waiting for GPS speed and speed-accuracy data.")),
                (new Sample(3 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(4 * Second, Speed: -0.1f), new Verdict(Invalid, true, "Waiting for GPS speed and speed-accuracy data.")),
                (new Sample(5 * Second, SpeedAccuracy: float.PositiveInfinity),
                    new Verdict(Invalid, true, "Waiting for GPS speed and speed-accuracy data.")),
            ]
        },
        {
            "an older sample clears everything and a later one starts over",
            [
                (new Sample(5 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(4 * Second),
                    new Verdict(Invalid, true, "GPS sample order changed. Hold still while motion is rechecked.")),
                (new Sample(4 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
            ]
        },
        {
            "age exactly 2 s is fresh; 2.5 s, a negative age, NaN and a zero time are stale",
            [
                (new Sample(1 * Second, Age: 2), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(2 * Second, Age: 2.5),
                    new Verdict(Invalid, false, "Android GPS sample is stale. Hold still while it refreshes.")),
                (new Sample(3 * Second, Age: -0.1),
                    new Verdict(Invalid, false, "Android GPS sample is stale. Hold still while it refreshes.")),
                (new Sample(4 * Second, Age: double.NaN),
                    new Verdict(Invalid, false, "Android GPS sample is stale. Hold still while it refreshes.")),
                (new Sample(0), new Verdict(Invalid, false, "Android GPS sample is stale. Hold still while it refreshes.")),
            ]
        },
        {
            "a mock sample is refused unless mock locations are allowed",
            [
                (new Sample(1 * Second, Mock: true),
                    new Verdict(Invalid, false, "Mock location is blocked for physical field actions.")),
                (new Sample(2 * Second, Mock: true, AllowMock: true),
                    new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
            ]
        },
        {
            "accuracy 15 m is accepted; 15.4 m, 0 m and NaN are refused and clear the run",
            [
                (new Sample(1 * Second, Accuracy: 15), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
                (new Sample(2 * Second, Accuracy: 15.4f), new Verdict(Invalid, false, "Waiting for better GPS accuracy (15m).")),
                (new Sample(3 * Second, Accuracy: 0), new Verdict(Invalid, false, "Waiting for better GPS accuracy (0m).")),
                (new Sample(4 * Second, Accuracy: float.NaN), new Verdict(Invalid, false, "Waiting for GPS accuracy data.")),
                (new Sample(5 * Second, HasAccuracy: false), new Verdict(Invalid, false, "Waiting for GPS accuracy data.")),
                (new Sample(6 * Second), new Verdict(WaitObs, true, "Verifying stationary movement (0.0s).", 0, 0.6f)),
            ]
        },
    };

    /// <summary>
    /// The polling story shows that the sample time identifies a sample: the repeat at 1 s carries
    /// 9 m/s, which would be 9.4 and too fast if it were evaluated, but the earlier verdict comes
    /// back and the run is ready at 3 s. In the order story 4 s is refused after 5 s, yet the same
    /// 4 s then starts a new run, so a refused older sample is not remembered as the latest one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequence_of_samples_gives_the_expected_verdicts(string story, (Sample In, Verdict Out)[] steps)
    {
        // The current run and the latest sample time live in the verifier, so each story needs its
        // own.
        var verifier = new StationaryMotionVerifier();
        for (int i = 0; i < steps.Length; i++)
        {
            (Sample s, Verdict expected) = steps[i];
            StationaryMotionVerificationResult result = verifier.Observe(s.Nanos, s.Age, s.Mock, s.AllowMock,
                s.HasAccuracy, s.Accuracy, s.HasSpeed, s.Speed, s.HasSpeedAccuracy, s.SpeedAccuracy);
            string where = $"{story}, step {i}";
            Assert.True(expected.State == result.State, $"{where}: state {result.State}");
            Assert.True(expected.Fix == result.HasUsableFix, $"{where}: fix {result.HasUsableFix}");
            // The text is compared in full, numbers included. An accuracy of 15.4 m reads as (15m)
            // although 15 m itself passes, because whole metres are shown; NaN gets the same
            // reason as a missing accuracy.
            Assert.True(expected.Reason == result.Reason, $"{where}: reason \"{result.Reason}\"");
            Assert.True(Math.Abs(expected.Observation - result.ObservationSeconds) < 1e-9,
                $"{where}: observation {result.ObservationSeconds}");
            // NaN differs from every number and from itself, so an expected NaN needs its own
            // check. It goes with each Invalid verdict and means that no speed is known; a 0 there
            // could be read as a player standing still.
            Assert.True(float.IsNaN(expected.Speed) ? float.IsNaN(result.ConservativeSpeedMetersPerSecond)
                : Math.Abs(expected.Speed - result.ConservativeSpeedMetersPerSecond) < 1e-5,
                $"{where}: speed {result.ConservativeSpeedMetersPerSecond}");
            // Moving too fast counts as usable motion, since a speed was obtained. A caller has to
            // look at State to learn whether the player is still.
            Assert.Equal(expected.State is StationaryMotionVerificationState.Ready or StationaryMotionVerificationState.MovingTooFast,
                result.HasUsableMotion);
        }
    }

    [Fact]
    public void Reset_waits_for_a_fresh_sample_and_ResetWith_adopts_the_given_result()
    {
        var verifier = new StationaryMotionVerifier();
        // The result is dropped; the call only leaves 5 s as the latest sample time, against which
        // the 3 s sample below would be out of order.
        verifier.Observe(5 * Second, 0.1, false, false, true, 5, true, 0, true, 0);
        verifier.Reset();

        // After a reset an earlier sample is no longer "out of order".
        StationaryMotionVerificationResult afterReset = verifier.Observe(3 * Second, 0.1, false, false, true, 5, true, 0, true, 0);
        // Without the reset this would be Invalid, as in the order story above.
        Assert.Equal(StationaryMotionVerificationState.WaitingForObservation, afterReset.State);

        // ResetWith returns the result that it adopts, so the assertions can read it from there.
        StationaryMotionVerificationResult adopted = verifier.ResetWith(
            StationaryMotionVerifier.Invalid(StationaryMotionVerificationState.WaitingForSample, false, null));
        // The null reason passed in does not come back as null.
        Assert.Equal("", adopted.Reason);
        Assert.True(float.IsNaN(adopted.ConservativeSpeedMetersPerSecond));
        // A default struct value skips any constructor, so the property itself has to deal with
        // the unset reason.
        Assert.Equal("", default(StationaryMotionVerificationResult).Reason);
    }
}
