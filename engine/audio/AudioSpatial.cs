namespace DidovavoZE.Engine.Audio;

/// <summary>How distance and direction shape a positional source: the gain it keeps and its level in each ear.</summary>
public static class AudioSpatial
{
    /// <summary>What the far ear keeps of a source straight beside the listener, as a room would carry it round.</summary>
    public const float FarEarFloor = 0.25f;

    /// <summary>Logarithmic roll-off: full volume within the minimum distance, then minimum / distance, held at its
    /// value beyond the maximum distance (each doubling of distance beyond the minimum costs 6 dB).</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (float.IsNaN(distance))
        {
            return 0f;
        }

        return minDistance / Math.Clamp(distance, minDistance, Math.Max(maxDistance, minDistance));
    }

    /// <summary>The ear gains for a pan from -1 (left) to 1 (right): the near ear stays at full level and the far
    /// ear falls linearly to <see cref="FarEarFloor"/>, so a source ahead sounds as loud as an unpanned one.</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        float far = 1f - ((1f - FarEarFloor) * Math.Abs(pan));
        left = pan > 0f ? far : 1f;
        right = pan < 0f ? far : 1f;
    }
}
