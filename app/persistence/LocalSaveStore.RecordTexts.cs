using DidovavoZE.World;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>
    /// The texts of the ledger's records as one save buffer's last write made them, in the order written. A full
    /// ledger is most of a save and hardly changes from one save to the next: a record that still holds the values
    /// of its text is written as that text again, and its read-back takes what the reader made of the very same
    /// bytes. Records not written by the last write are forgotten, so the texts stay one ledger's worth.
    /// One thread at a time; a warm-up hands its texts to the main thread's buffer when it is done with them.
    /// </summary>
    internal sealed class RecordTexts
    {
        private readonly Dictionary<string, RecordText> byId = new(StringComparer.Ordinal);
        private List<RecordText> current = [];
        private List<RecordText> previous = [];
        private bool indexed;

        /// <summary>The last write's records, in order.</summary>
        public IReadOnlyList<RecordText> Written => current;

        /// <summary>Starts a write: the last write's texts become those to find.</summary>
        public void BeginWrite()
        {
            (previous, current) = (current, previous);
            current.Clear();
            byId.Clear();
            indexed = false;
        }

        /// <summary>Takes the last write of <paramref name="other"/> as this one's own last write; the other is not used
        /// again.</summary>
        public void Adopt(RecordTexts other)
        {
            if (other.current.Count > 0)
            {
                (current, other.current) = (other.current, current);
            }
        }

        /// <summary>The text <paramref name="record"/> was last written as, when it still holds the same values; the
        /// record is noted as written either way.</summary>
        public byte[]? Next(LootSearchRecord record)
        {
            var index = current.Count;
            RecordText? known = index < previous.Count ? previous[index] : null;
            if (known is null || !string.Equals(known.SearchId, record.SearchId, StringComparison.Ordinal))
            {
                // A record came or went before this one: look for it by its id.
                if (!indexed)
                {
                    foreach (var text in previous)
                    {
                        if (text.SearchId is { } id)
                        {
                            byId[id] = text;
                        }
                    }

                    indexed = true;
                }

                known = record.SearchId is { } searchId && byId.TryGetValue(searchId, out var found) ? found : null;
            }

            if (known is { Text: { } bytes } && known.Matches(record))
            {
                current.Add(known);
                return bytes;
            }

            current.Add(new RecordText(record));
            return null;
        }

        /// <summary>Ends a write: each record written anew keeps its text, the stretch noted for it (after the list
        /// separator that starts every record but the first).</summary>
        public void EndWrite(ReadOnlySpan<byte> text, List<(int Start, int End)> places)
        {
            if (places.Count != current.Count)
            {
                // Nulls in the list: nothing is kept.
                current.Clear();
                return;
            }

            for (var i = 0; i < current.Count; i++)
            {
                if (current[i].Text is null)
                {
                    current[i].Text = RecordStretch(text, places[i]).ToArray();
                }
            }
        }

        /// <summary>Forgets every text (a write that failed).</summary>
        public void Clear()
        {
            current.Clear();
            previous.Clear();
            byId.Clear();
            indexed = false;
        }

        /// <summary>A record's own bytes in a noted stretch: without the list separator in front.</summary>
        public static ReadOnlySpan<byte> RecordStretch(ReadOnlySpan<byte> text, (int Start, int End) place) =>
            text[place.Start] == (byte)',' ? text[(place.Start + 1)..place.End] : text[place.Start..place.End];
    }
}
