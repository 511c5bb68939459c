using DidovavoZE.Engine.Audio;

namespace DidovavoZE.UI;

// One playing slot of the cue player.
public sealed partial class AudioCuePlayer
{
    /// <summary>A voice of one of the two effect pools and what it plays now (or played last).</summary>
    public sealed class Voice
    {
        internal Voice(AudioSource source) => Source = source;

        public AudioSource Source { get; }

        /// <summary>The cue's gain times the caller's scale, 0..1, before the governing volume and the mix.</summary>
        public float Gain { get; internal set; }

        public int Importance { get; internal set; }

        /// <summary>Unscaled seconds when it started.</summary>
        public double StartedAt { get; internal set; }

        /// <summary>Plays an environmental cue, governed by the ambience volume.</summary>
        public bool IsAmbience { get; internal set; }
    }
}
