using System.Buffers;
using System.Text.Json;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>
    /// Where one thread writes a save's UTF-8 text and reads it back from: the buffer and its writer live from one save
    /// to the next, so a save grows no fresh buffer, makes no writer and never transcodes the text before parsing it.
    /// </summary>
    internal sealed class SaveBuffer
    {
        // Structure checks are skipped (the contract writes well-formed JSON, and the read-back parses it all);
        // non-finite numbers are still refused.
        private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = true };

        private readonly ArrayBufferWriter<byte> buffer = new(1 << 20);
        private readonly Utf8JsonWriter writer;

        public SaveBuffer() => writer = new Utf8JsonWriter(buffer, WriterOptions);

        /// <summary>Where each search record of the last write lies in its text.</summary>
        public List<(int Start, int End)> Records { get; } = [];

        /// <summary>The texts of the last write's ledger records.</summary>
        public RecordTexts Texts { get; } = new();

        /// <summary>The last write's text.</summary>
        public ReadOnlyMemory<byte> Written => buffer.WrittenMemory;

        /// <summary>Room for the read-back's text without the records.</summary>
        public ArrayBufferWriter<byte> Rest { get; } = new(1 << 18);

        private readonly List<ArrayBufferWriter<byte>> parts = [];

        /// <summary>Room for the records of one part of the read-back, each part its own.</summary>
        public ArrayBufferWriter<byte> Part(int index)
        {
            lock (parts)
            {
                while (parts.Count <= index)
                {
                    parts.Add(new ArrayBufferWriter<byte>(1 << 17));
                }

                return parts[index];
            }
        }

        /// <summary>The envelope's text, valid until the next write.</summary>
        public ReadOnlySpan<byte> Write(SaveEnvelope envelope)
        {
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
            try
            {
                Texts.BeginWrite();
                using (LootSearchRecordJsonConverter.NoteWritten(Records, Texts))
                {
                    JsonSerializer.Serialize(writer, envelope, Writer.SaveEnvelope);
                }

                writer.Flush();
                Texts.EndWrite(buffer.WrittenSpan, Records);
            }
            catch
            {
                Records.Clear();
                Texts.Clear();
                throw;
            }
            finally
            {
                // A failed write leaves no half-written text behind for the next one.
                writer.Reset(buffer);
            }

            return buffer.WrittenSpan;
        }
    }
}
