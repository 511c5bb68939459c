/*
 * Pins down the rules that hand-tracking frames, landmarks, results and the frame gate keep
 * towards their callers. Frames are checked in two ways: built raw by reflection, so that
 * validation can be asked about broken values, and through the factories, which throw the same
 * texts. Landmarks and results are tested for their ranges, the order of their checks and their
 * independence from the caller's list. The gate tests feed it explicit times instead of a clock,
 * and each accepted begin must be completed or reset before another can be accepted.
 */
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class HandTrackingContractTests
{
    /// <summary>
    /// The columns are kind, sequence, time, width, height, rotation in degrees, stride, byte
    /// count, texture and expected text, where an empty text means valid. Checks run in the order
    /// sequence, time, size, rotation, and then those of the kind. For 224 × 126 RGBA the smallest
    /// stride is 224 × 4 = 896 and the smallest storage 896 × 126 = 112,896, so the rows with 895
    /// and 112,895 miss by one.
    /// </summary>
    public static TheoryData<HandTrackingFrameKind, long, double, int, int, int, int, int, int, string> FrameRows() => new()
    {
        // The first failing rule wins, even when every later field is wrong too.
        { HandTrackingFrameKind.Rgba32, -1, double.NaN, 0, 0, 45, 0, 0, 0, HandTrackingFrame.NegativeSequenceText },
        { HandTrackingFrameKind.Simulation, 0, double.NaN, 0, 0, 45, 0, 0, 0, HandTrackingFrame.BadTimestampText },
        { HandTrackingFrameKind.Simulation, 0, -0.1, 1, 1, 0, 0, 0, 0, HandTrackingFrame.BadTimestampText },
        { HandTrackingFrameKind.Simulation, 0, double.PositiveInfinity, 1, 1, 0, 0, 0, 0, HandTrackingFrame.BadTimestampText },
        { HandTrackingFrameKind.Simulation, 0, 1, 1, 0, 45, 0, 0, 0, HandTrackingFrame.BadDimensionsText },
        { HandTrackingFrameKind.AndroidExternalTexture, 0, 1, 1, 1, 45, 0, 0, 0, HandTrackingFrame.BadRotationText },
        { HandTrackingFrameKind.AndroidExternalTexture, 0, 1, 1, 1, 90, 0, 0, 0, HandTrackingFrame.BadTextureText },
        { HandTrackingFrameKind.AndroidExternalTexture, 0, 1, 1, 1, 270, 0, 0, 1, "" },
        { HandTrackingFrameKind.Simulation, 7, 0, 224, 126, 0, 0, 0, 0, "" },
        { HandTrackingFrameKind.Rgba32, 0, 1, 224, 126, 180, 896, 112_896, 0, "" },
        { HandTrackingFrameKind.Rgba32, 0, 1, 224, 126, 0, 896, 112_895, 0, HandTrackingFrame.StorageTooSmallText },
        { HandTrackingFrameKind.Rgba32, 0, 1, 224, 126, 0, 895, 112_896, 0, HandTrackingFrame.StrideTooSmallText },
        { HandTrackingFrameKind.Rgba32, 0, 1, 224, 126, 0, 896, -1, 0, HandTrackingFrame.StorageTooSmallText },
    };

    [Theory]
    [MemberData(nameof(FrameRows))]
    public void Frame_validation_reports_the_first_failing_rule(
        HandTrackingFrameKind kind, long sequence, double time, int width, int height, int rotation, int stride, int bytes, int texture, string expected)
    {
        // A byte count of -1 stands for a null array, which must be reported like storage that is
        // too small.
        HandTrackingFrame frame = Frames.Raw(kind, sequence, time, width, height, (HandTrackingFrameRotation)rotation, stride, bytes < 0 ? null : new byte[bytes], texture);
        Assert.Equal(expected.Length == 0, frame.TryValidate(out string error));
        // A valid frame must give an empty error text, not null.
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Factories_raise_the_validation_text_and_fill_the_kind_specific_fields()
    {
        HandTrackingFrame packed = HandTrackingFrame.CreateRgba32(1, 2, 10, 1, new byte[40], 0, HandTrackingFrameRotation.Rotate90, true);
        // A stride of 0 asks for packed rows: 10 pixels × 4 bytes = 40.
        Assert.Equal(40, packed.RowStrideBytes);
        Assert.Equal(0, packed.AndroidTextureId);

        HandTrackingFrame simulation = HandTrackingFrame.CreateSimulation(3, 4.5, 224, 126);
        Assert.Equal((HandTrackingFrameKind.Simulation, 0, HandTrackingFrameRotation.Rotate0, false, null as byte[]),
            (simulation.Kind, simulation.RowStrideBytes, simulation.Rotation, simulation.IsMirrored, simulation.RgbaBytes));

        // Ten by two pixels need 80 bytes, and 79 is one short.
        var wide = Assert.Throws<ArgumentException>(() => HandTrackingFrame.CreateRgba32(0, 0, 10, 2, new byte[79], 0, 0, false));
        // Compared whole, so the factory must not attach a parameter name, which .NET would append
        // to the message.
        Assert.Equal(HandTrackingFrame.StorageTooSmallText, wide.Message);
        var texture = Assert.Throws<ArgumentException>(() => HandTrackingFrame.CreateAndroidExternalTexture(0, 0, 1, 1, 0, 0, false));
        Assert.Equal(HandTrackingFrame.BadTextureText, texture.Message);
        // A simulation frame has no pixels to check, but the common rules, here the sequence,
        // still apply.
        Assert.Throws<ArgumentException>(() => HandTrackingFrame.CreateSimulation(-1, 0, 1, 1));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, null, null)]
    [InlineData(0f, 1f, -5f, 0f, null, null)]
    [InlineData(1.0000001f, 0f, 0f, 1f, "x", "Landmark X must be normalized to [0, 1].")]
    [InlineData(-0.1f, 2f, float.NaN, 2f, "x", "Landmark X must be normalized to [0, 1].")]
    [InlineData(0.5f, float.NaN, 0f, 1f, "y", "Landmark Y must be normalized to [0, 1].")]
    [InlineData(0.5f, 0.5f, float.NaN, 1f, "z", "Landmark Z must be finite.")]
    [InlineData(0.5f, 0.5f, float.PositiveInfinity, 1f, "z", "Landmark Z must be finite.")]
    [InlineData(0.5f, 0.5f, 0f, 1.5f, "confidence", "Landmark confidence must be normalized to [0, 1].")]
    public void Landmarks_refuse_values_outside_their_ranges_in_field_order(float x, float y, float z, float confidence, string? parameter, string? text)
    {
        // Rows without a parameter name are the accepted ones. They include both ends of the range
        // and a negative Z, which only has to be finite.
        if (parameter is null)
        {
            var landmark = new NormalizedHandLandmark(x, y, z, confidence);
            Assert.Equal((x, y, z), (landmark.Position.X, landmark.Position.Y, landmark.Position.Z));
            return;
        }

        // The value 1.0000001f is the next float above 1, so the upper limit has no tolerance. The
        // row with four bad values must name X, the first field checked.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new NormalizedHandLandmark(x, y, z, confidence));
        Assert.Equal(parameter, error.ParamName);
        // Only the start is compared, because .NET adds the parameter name and may add the value
        // after the text.
        Assert.StartsWith(text!, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_no_hand_result_holds_nothing_and_refuses_landmark_reads()
    {
        HandTrackingResult none = HandTrackingResult.NoHand(3, 1.5);
        Assert.Equal((false, Handedness.Unknown, 0f, 0), (none.HasHand, none.Handedness, none.Confidence, none.LandmarkCount));
        // GetLandmark throws without a hand, while TryGetLandmark below reports false and hands
        // back a default landmark.
        var error = Assert.Throws<InvalidOperationException>(() => none.GetLandmark(HandLandmarkId.Wrist));
        Assert.Equal("The result does not contain a tracked hand.", error.Message);
        Assert.False(none.TryGetLandmark(HandLandmarkId.Wrist, out NormalizedHandLandmark landmark));
        Assert.Equal(default, landmark);

        // Without a hand, handedness and confidence are dropped, but the confidence is still checked.
        var dropped = new HandTrackingResult(1, 1, false, Handedness.Left, 0.7f, null);
        Assert.Equal((Handedness.Unknown, 0f), (dropped.Handedness, dropped.Confidence));
        // The hand is absent here too, yet a confidence of 2 is refused before it could be
        // dropped.
        Assert.Equal("confidence", Assert.Throws<ArgumentOutOfRangeException>(() => new HandTrackingResult(1, 1, false, Handedness.Left, 2f, null)).ParamName);
    }

    [Fact]
    public void A_tracked_result_keeps_its_own_copy_of_exactly_21_landmarks()
    {
        var source = Frames.Hand(0.4f).ToList();
        HandTrackingResult tracked = HandTrackingResult.Tracked(5, 2.0, Handedness.Left, 0.8f, source);
        // Index 8 is the index tip. Overwriting it in the caller's list must not reach the result,
        // which still reads 0.4 below.
        source[8] = new NormalizedHandLandmark(0, 0, 0, 0);
        Assert.Equal(0.4f, tracked.GetLandmark(HandLandmarkId.IndexTip).X);
        Assert.Equal(21, tracked.LandmarkCount);
        // Valid ids run from 0 to 20; 21 and -1 lie just outside. The plain getter throws and the
        // Try form returns false.
        Assert.Throws<ArgumentOutOfRangeException>(() => tracked.GetLandmark((HandLandmarkId)21));
        Assert.False(tracked.TryGetLandmark((HandLandmarkId)(-1), out _));

        var short20 = Assert.Throws<ArgumentException>(() => HandTrackingResult.Tracked(5, 2.0, Handedness.Left, 0.8f, source.Take(20).ToList()));
        Assert.StartsWith("A tracked hand must contain exactly 21 landmarks.", short20.Message, StringComparison.Ordinal);
        Assert.Equal("sourceLandmarks", short20.ParamName);
        // The reverse rule: a single landmark is already too many when no hand is reported.
        var extra = Assert.Throws<ArgumentException>(() => new HandTrackingResult(5, 2.0, false, Handedness.Unknown, 0f, source.Take(1).ToList()));
        Assert.StartsWith("A no-hand result cannot contain landmarks.", extra.Message, StringComparison.Ordinal);
        // Both arguments are bad, and the sequence is named because it is checked before the time.
        Assert.Equal("sequenceId", Assert.Throws<ArgumentOutOfRangeException>(() => HandTrackingResult.NoHand(-1, double.NaN)).ParamName);
        Assert.Equal("timestampSeconds", Assert.Throws<ArgumentOutOfRangeException>(() => HandTrackingResult.NoHand(0, double.NaN)).ParamName);
    }

    [Fact]
    public void The_gate_paces_six_frames_a_second_with_one_in_flight()
    {
        // Six a second means at least 1/6 s, about 0.167 s, between accepted frames.
        var gate = new HandTrackingFrameGate(6);
        Assert.Equal(HandFrameSubmissionStatus.Accepted, gate.TryBegin(10.0));
        Assert.Equal(HandFrameSubmissionStatus.Busy, gate.TryBegin(10.2));
        gate.Complete();
        // The time refused as busy is accepted after Complete, so a busy attempt does not count as
        // the last frame.
        Assert.Equal(HandFrameSubmissionStatus.Accepted, gate.TryBegin(10.2));
        gate.Complete();
        // Only 0.1 s after the frame accepted at 10.2, so it is too early although nothing is in
        // flight.
        Assert.Equal(HandFrameSubmissionStatus.Throttled, gate.TryBegin(10.3));
        // Earlier than the last accepted time, which is an invalid frame and not a throttled one.
        Assert.Equal(HandFrameSubmissionStatus.InvalidFrame, gate.TryBegin(10.1));
        // One interval after 10.2, not after the throttled 10.3: pacing is measured from the last
        // accepted frame.
        Assert.Equal(HandFrameSubmissionStatus.Accepted, gate.TryBegin(10.2 + (1.0 / 6.0)));
        Assert.True(gate.IsInFlight);

        // A bad time is refused before the in-flight check.
        Assert.Equal(HandFrameSubmissionStatus.InvalidFrame, gate.TryBegin(double.NaN));
        Assert.Equal(HandFrameSubmissionStatus.InvalidFrame, gate.TryBegin(-1));

        gate.Reset();
        Assert.False(gate.IsInFlight);
        // Reset also forgets the last time; otherwise 0.5 would be refused as running backwards.
        Assert.Equal(HandFrameSubmissionStatus.Accepted, gate.TryBegin(0.5));
    }

    [Fact]
    public void The_gate_tolerates_a_tenth_of_a_microsecond_both_ways()
    {
        var gate = new HandTrackingFrameGate(6);
        gate.TryBegin(1.0);
        gate.Complete();
        // Up to 1e-7 s early still counts as a full interval, which absorbs rounding in times that
        // are sums of fractions.
        Assert.Equal(HandFrameSubmissionStatus.Accepted, gate.TryBegin(1.0 + (1.0 / 6.0) - 0.9e-7));
        gate.Complete();
        var backwards = new HandTrackingFrameGate(120);
        backwards.TryBegin(1.0);
        backwards.Complete();
        // A step back of 0.9e-7 s is within the tolerance, so it counts as too soon and not as an
        // invalid time.
        Assert.Equal(HandFrameSubmissionStatus.Throttled, backwards.TryBegin(1.0 - 0.9e-7));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(121)]
    public void A_gate_takes_1_to_120_frames_a_second(int rate)
    {
        // These are the first values outside the range on either side; 120 itself is used in the
        // tolerance test above.
        Assert.Equal("targetFramesPerSecond", Assert.Throws<ArgumentOutOfRangeException>(() => new HandTrackingFrameGate(rate)).ParamName);
    }
}
