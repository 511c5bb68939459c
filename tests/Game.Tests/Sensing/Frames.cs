using System.Reflection;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

/// <summary>Frames and hands for the hand-tracking tests.</summary>
internal static class Frames
{
    /// <summary>A frame with any field values, bypassing the factories' checks (so validation itself can be tried).</summary>
    public static HandTrackingFrame Raw(
        HandTrackingFrameKind kind, long sequence, double time, int width, int height, HandTrackingFrameRotation rotation, int stride, byte[]? bytes, int texture)
    {
        ConstructorInfo constructor = typeof(HandTrackingFrame).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance).Single();
        return (HandTrackingFrame)constructor.Invoke([sequence, time, width, height, stride, rotation, false, kind, bytes, texture]);
    }

    /// <summary>21 landmarks of confidence 0.9 with the index tip at x = <paramref name="indexTipX"/>.</summary>
    public static NormalizedHandLandmark[] Hand(float indexTipX = 0.5f)
    {
        var hand = new NormalizedHandLandmark[21];
        for (int i = 0; i < hand.Length; i++)
        {
            hand[i] = new NormalizedHandLandmark(0.5f, 0.5f, 0f, 0.9f);
        }

        hand[8] = new NormalizedHandLandmark(indexTipX, 0.5f, 0f, 0.9f);
        return hand;
    }

    /// <summary>
    /// A hand whose pinch ratio is <paramref name="ratio"/>: index and pinky knuckles 0.2 apart, thumb tip and index
    /// tip <paramref name="ratio"/> × 0.2 apart around (0.5, 0.4).
    /// </summary>
    public static HandTrackingResult Pinch(double time, float ratio, float handConfidence = 0.9f, float thumbConfidence = 0.9f, float palmSpan = 0.2f, long sequence = 1)
    {
        NormalizedHandLandmark[] hand = Hand();
        float half = ratio * palmSpan / 2f;
        hand[(int)HandLandmarkId.ThumbTip] = new NormalizedHandLandmark(0.5f - half, 0.4f, 0f, thumbConfidence);
        hand[(int)HandLandmarkId.IndexTip] = new NormalizedHandLandmark(0.5f + half, 0.4f, 0f, 0.9f);
        hand[(int)HandLandmarkId.IndexMcp] = new NormalizedHandLandmark(0.4f, 0.6f, 0f, 0.9f);
        hand[(int)HandLandmarkId.PinkyMcp] = new NormalizedHandLandmark(0.4f + palmSpan, 0.6f, 0f, 0.9f);
        return HandTrackingResult.Tracked(sequence, time, Handedness.Right, handConfidence, hand);
    }
}
