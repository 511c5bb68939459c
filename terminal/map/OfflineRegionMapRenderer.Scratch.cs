using System.Numerics;

namespace DidovavoZE.UI;

public static partial class OfflineRegionMapRenderer
{
    /// <summary>
    /// The working buffers of a render, one set per thread, kept between renders so a repeated render allocates
    /// nothing. The mask is all clear between areas and between renders.
    /// </summary>
    internal sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? current;

        private Candidate[] candidates = new Candidate[256];

        public static Scratch ForThisThread => current ??= new Scratch();

        public byte[] Mask { get; } = new byte[MaxSize * MaxSize];

        /// <summary>One projected ring or path.</summary>
        public Vector2[] Points { get; } = new Vector2[MaxShapePoints];

        public Edge[] Edges { get; } = new Edge[MaxShapePoints];

        public int[] Active { get; } = new int[MaxShapePoints];

        public double[] Crossings { get; } = new double[MaxShapePoints];

        public Candidate[] Candidates => candidates;

        /// <summary>How many candidates the last pass found.</summary>
        public int CandidateCount { get; set; }

        /// <summary>The candidate buffer, grown to hold <paramref name="count"/>.</summary>
        public Candidate[] CandidatesFor(int count)
        {
            if (candidates.Length < count)
            {
                candidates = new Candidate[Math.Max(count, candidates.Length * 2)];
            }

            return candidates;
        }

        /// <summary>Drops the shapes of the last pass, so the buffer does not keep an old pack's areas alive.</summary>
        public void ReleaseCandidates() => candidates.AsSpan(0, CandidateCount).Clear();
    }
}
