using System.Runtime.InteropServices;

namespace DidovavoZE.UI;

public static partial class OfflineRegionMapRenderer
{
    /// <summary>A colour of the region map, 8 bits a channel.</summary>
    public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
    {
        /// <summary>The four bytes as one pixel in memory order R, G, B, A, whatever the machine's byte order.</summary>
        internal uint Packed
        {
            get
            {
                ReadOnlySpan<byte> bytes = [R, G, B, A];
                return MemoryMarshal.Read<uint>(bytes);
            }
        }
    }
}
