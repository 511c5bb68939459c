namespace DidovavoZE.UI;

/// <summary>
/// Keeps a cue from repeating too fast from one place: each key (the cue in the upper 32 bits, the emitter's cell in
/// the lower 32) may sound again only once its cooldown has passed. At most <see cref="Capacity"/> keys are kept;
/// when full, expired keys are dropped, and a new key that still finds no room is refused.
/// </summary>
public sealed class AudioEventGate
{
    public const int Capacity = 128;

    private readonly Dictionary<long, double> nextTimes = new(Capacity + 1);

    public int Count => nextTimes.Count;

    /// <summary>The key of a cue from an emitter; the emitter is masked to the low 32 bits, so a negative one never
    /// spills into the cue's bits and two cues keep separate cooldowns.</summary>
    public static long KeyOf(AudioCue cue, int emitter) => ((long)(int)cue << 32) | (uint)emitter;

    public bool TryAccept(AudioCue cue, int emitter, double now, float cooldown)
    {
        if (!double.IsFinite(now))
        {
            return false;
        }

        long key = KeyOf(cue, emitter);
        if (nextTimes.TryGetValue(key, out double next) && next > now)
        {
            return false;
        }

        if (nextTimes.Count >= Capacity)
        {
            // Removing while enumerating a dictionary is allowed and allocates nothing.
            foreach (KeyValuePair<long, double> entry in nextTimes)
            {
                if (entry.Value <= now)
                {
                    nextTimes.Remove(entry.Key);
                }
            }

            if (nextTimes.Count >= Capacity && !nextTimes.ContainsKey(key))
            {
                return false;
            }
        }

        nextTimes[key] = now + (float.IsFinite(cooldown) ? Math.Max(0f, cooldown) : 0f);
        return true;
    }

    public void Clear() => nextTimes.Clear();
}
