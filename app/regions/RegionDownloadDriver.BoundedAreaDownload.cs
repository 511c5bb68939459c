using System.Text;

namespace DidovavoZE.Location;

public sealed partial class RegionDownloadDriver
{
    /// <summary>
    /// Receives the body of an area download and refuses it as soon as it would grow past the reader's limit, so an
    /// oversized answer is cut off instead of filling memory. Fed by the transfer task only; the main thread reads it
    /// after that task has completed.
    /// </summary>
    internal sealed class BoundedAreaDownload
    {
        public const int MaxBytes = OverpassRequest.MaxResponseBytes;
        public const int ReceiveBufferBytes = 32_768;

        private readonly MemoryStream received = new();

        /// <summary>The buffer the transfer reads each chunk into.</summary>
        public byte[] ReceiveBuffer { get; } = new byte[ReceiveBufferBytes];

        public bool ExceededLimit { get; private set; }

        public long ReceivedBytes => received.Length;

        /// <summary>Appends a chunk; false (abort the transfer) once the body would exceed <see cref="MaxBytes"/>.
        /// An absent or empty chunk is accepted and ignored.</summary>
        public bool ReceiveData(byte[]? data, int length)
        {
            if (data is null || length <= 0)
            {
                return true;
            }

            ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
            if (received.Length + length > MaxBytes)
            {
                ExceededLimit = true;
                return false;
            }

            received.Write(data, 0, length);
            return true;
        }

        public string ReadText() => Encoding.UTF8.GetString(received.GetBuffer(), 0, (int)received.Length);
    }
}
