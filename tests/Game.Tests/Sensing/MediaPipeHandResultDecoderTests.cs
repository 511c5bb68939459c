/*
 * Checks how MediaPipeHandResultDecoder turns the native bridge's JSON text into a
 * HandTrackingResult or an error sentence. TryDecode reports bad input through its return value
 * and error text, so the tests never expect an exception. Short malformed answers are written
 * inline, while Json builds complete ones in which a single detail can be spoiled. The failure
 * cases also fix which check speaks first when an answer is wrong in several ways.
 */
using System.Globalization;
using System.Text;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class MediaPipeHandResultDecoderTests
{
    /// <summary>
    /// A missing contractVersion reads as 0, so an empty object fails on the version. The row with
    /// version 2 also lacks landmarks, yet the version is reported, so that check has to run before
    /// the landmark count. A hand needs exactly 21 landmarks, and an answer without a hand may have
    /// none.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "   ", "Native result JSON is empty." },
        { "", "Native result JSON is empty." },
        { "null", "Native result JSON did not contain an object." },
        { "{}", "Native bridge contract 0 does not match 1." },
        { """{"contractVersion":2,"hasHand":true}""", "Native bridge contract 2 does not match 1." },
        { Json(hasHand: true, landmarkCount: 20), "A tracked native result must contain exactly 21 landmarks." },
        { """{"contractVersion":1,"hasHand":true}""", "A tracked native result must contain exactly 21 landmarks." },
        { Json(hasHand: true, nullAt: 3), "Native landmark 3 is null." },
        { Json(hasHand: false, landmarkCount: 1), "A no-hand native result cannot contain landmarks." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_answers_fail_with_their_sentence(string json, string expected)
    {
        Assert.False(MediaPipeHandResultDecoder.TryDecode(json, out HandTrackingResult? result, out string error));
        Assert.Null(result);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The rows are a truncated object, a fraction and a string where an integer belongs, and an
    /// array at the root. The text after the prefix comes from the JSON reader, so it is only
    /// required to be there.
    /// </summary>
    [Theory]
    [InlineData("{\"contractVersion\":1,")]
    [InlineData("{\"contractVersion\":1.5}")]
    [InlineData("[1,2]")]
    [InlineData("{\"contractVersion\":\"1\"}")]
    public void Text_the_reader_cannot_map_fails_with_its_message(string json)
    {
        Assert.False(MediaPipeHandResultDecoder.TryDecode(json, out _, out string error));
        Assert.StartsWith("Native result JSON could not be parsed: ", error, StringComparison.Ordinal);
        Assert.True(error.Length > "Native result JSON could not be parsed: ".Length);
    }

    [Theory]
    [InlineData(7, "y", 1.2, "Landmark Y must be normalized to [0, 1].")]
    [InlineData(0, "confidence", -0.1, "Landmark confidence must be normalized to [0, 1].")]
    public void A_landmark_out_of_range_fails_as_a_broken_contract(int index, string key, double value, string text)
    {
        // Only one value of one landmark is spoiled; the rest of the answer is valid, so nothing
        // else can cause the failure.
        string json = Json(hasHand: true, overrideAt: index, overrideKey: key, overrideValue: value);
        Assert.False(MediaPipeHandResultDecoder.TryDecode(json, out _, out string error));
        Assert.StartsWith("Native result violated the hand contract: " + text, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_negative_sequence_or_a_bad_hand_confidence_fails_as_a_broken_contract()
    {
        // The sequence number is checked even when hasHand is missing and no hand is reported.
        Assert.False(MediaPipeHandResultDecoder.TryDecode("""{"contractVersion":1,"sequenceId":-4}""", out _, out string sequence));
        Assert.StartsWith("Native result violated the hand contract: ", sequence, StringComparison.Ordinal);
        Assert.False(MediaPipeHandResultDecoder.TryDecode(Json(hasHand: true, confidence: 1.5), out _, out string confidence));
        Assert.StartsWith("Native result violated the hand contract: ", confidence, StringComparison.Ordinal);
    }

    /// <summary>
    /// Matching ignores case but needs the whole word, so "R" becomes Unknown. A null makes Json
    /// leave the key out, and the answer still decodes.
    /// </summary>
    [Theory]
    [InlineData("right", Handedness.Right)]
    [InlineData("LEFT", Handedness.Left)]
    [InlineData("R", Handedness.Unknown)]
    [InlineData(null, Handedness.Unknown)]
    public void A_tracked_answer_decodes_with_its_handedness_and_echoed_frame(string? handedness, Handedness expected)
    {
        Assert.True(MediaPipeHandResultDecoder.TryDecode(Json(hasHand: true, handedness: handedness), out HandTrackingResult? result, out string error), error);
        Assert.Equal(string.Empty, error);
        Assert.Equal((12L, 3.25, true, expected, 0.9f, 21), (result!.SequenceId, result.TimestampSeconds, result.HasHand, result.Handedness, result.Confidence, result.LandmarkCount));
        // IndexTip is landmark 8, so its x is 0.2 + 8 × 0.01 = 0.28; a shifted landmark order
        // would show here.
        Assert.Equal(0.2f + (8 * 0.01f), result.GetLandmark(HandLandmarkId.IndexTip).X, 5);
    }

    [Fact]
    public void A_no_hand_answer_with_an_empty_or_missing_list_decodes_ignoring_unknown_keys()
    {
        Assert.True(MediaPipeHandResultDecoder.TryDecode(
            """{"contractVersion":1,"sequenceId":9,"timestampSeconds":2.5,"hasHand":false,"landmarks":[],"extra":{"a":[1]}}""",
            out HandTrackingResult? empty,
            out _));
        Assert.Equal((9L, 2.5, false, 0), (empty!.SequenceId, empty.TimestampSeconds, empty.HasHand, empty.LandmarkCount));
        Assert.True(MediaPipeHandResultDecoder.TryDecode("""{"contractVersion":1,"confidence":7}""", out HandTrackingResult? missing, out _));
        // The confidence of 7 would break the contract for a tracked hand; without a hand it is
        // ignored and 0 is reported.
        Assert.Equal(0f, missing!.Confidence);
    }

    /// <summary>A plug-in answer of frame 12 at 3.25 s; landmark i sits at x = 0.2 + 0.01 i.</summary>
    internal static string Json(
        bool hasHand,
        int landmarkCount = 21,
        int nullAt = -1,
        string? handedness = "Right",
        double confidence = 0.9,
        int overrideAt = -1,
        string overrideKey = "",
        double overrideValue = 0)
    {
        var text = new StringBuilder();
        // The invariant culture keeps the decimal point; a comma from the machine's locale would
        // break the JSON.
        text.Append(CultureInfo.InvariantCulture, $"{{\"contractVersion\":1,\"sequenceId\":12,\"timestampSeconds\":3.25,\"hasHand\":{(hasHand ? "true" : "false")},");
        if (handedness is not null)
        {
            text.Append(CultureInfo.InvariantCulture, $"\"handedness\":\"{handedness}\",");
        }

        text.Append(CultureInfo.InvariantCulture, $"\"confidence\":{confidence},\"landmarks\":[");
        for (int i = 0; i < landmarkCount; i++)
        {
            text.Append(i == 0 ? "" : ",");
            // The null takes the place of a landmark and still counts towards the 21, so the
            // decoder gets past the count check. The comma is already written, which keeps the
            // array well formed.
            if (i == nullAt)
            {
                text.Append("null");
                continue;
            }

            double x = 0.2 + (0.01 * i);
            // Only "y" and "confidence" can be overridden; any other key leaves the landmark at
            // its defaults.
            double y = i == overrideAt && overrideKey == "y" ? overrideValue : 0.5;
            double c = i == overrideAt && overrideKey == "confidence" ? overrideValue : 0.95;
            text.Append(CultureInfo.InvariantCulture, $"{{\"x\":{x},\"y\":{y},\"z\":-0.01,\"confidence\":{c}}}");
        }

        return text.Append("]}").ToString();
    }
}
