/*
 * Lets UpdateGeometry leave the background quad alone while rotation, mirroring, picture size and
 * view are unchanged.
 */
namespace DidovavoZE.UI;

// The values the background quad's shape was last made from.
public sealed partial class LiveCameraFeedController
{
    private readonly record struct GeometryKey(int Rotation, bool Mirrored, int Width, int Height, float Aspect, float FieldOfView)
    {
        /// <summary>
        /// Rotation -1 never equals a normalised angle, so the first usable picture after a reset
        /// shapes the quad.
        /// </summary>
        public static GeometryKey Unset { get; } = new(-1, false, 0, 0, -1f, -1f);

        public bool SameAs(GeometryKey other) =>
            Rotation == other.Rotation && Mirrored == other.Mirrored && Width == other.Width && Height == other.Height
            && Close(Aspect, other.Aspect) && Close(FieldOfView, other.FieldOfView);

        private static bool Close(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));
    }
}
