using System.Numerics;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// One landmark of a hand: x and y normalised to the upright image (x to the right, y downward from the top-left
/// corner), the model's relative depth z, and a confidence in [0, 1].
/// </summary>
public readonly record struct NormalizedHandLandmark
{
    public NormalizedHandLandmark(float x, float y, float z, float confidence)
    {
        if (!IsUnit(x))
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Landmark X must be normalized to [0, 1].");
        }

        if (!IsUnit(y))
        {
            throw new ArgumentOutOfRangeException(nameof(y), "Landmark Y must be normalized to [0, 1].");
        }

        if (!float.IsFinite(z))
        {
            throw new ArgumentOutOfRangeException(nameof(z), "Landmark Z must be finite.");
        }

        if (!IsUnit(confidence))
        {
            throw new ArgumentOutOfRangeException(nameof(confidence), "Landmark confidence must be normalized to [0, 1].");
        }

        X = x;
        Y = y;
        Z = z;
        Confidence = confidence;
    }

    public float X { get; }

    public float Y { get; }

    public float Z { get; }

    public float Confidence { get; }

    public Vector3 Position => new(X, Y, Z);

    public Vector2 ImagePosition => new(X, Y);

    // NaN fails both comparisons, so it is refused with the out-of-range values.
    internal static bool IsUnit(float value) => value >= 0f && value <= 1f;
}
