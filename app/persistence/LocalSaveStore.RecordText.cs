using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>
    /// One ledger record as a save wrote it: the values its text was made from, the text, and what the record reader
    /// made of that text. The writer's output depends on these values only, so any record that holds them, the same
    /// object or not, is written as the same text; the reader's result depends on the text only, so the same text
    /// reads the same. Set once, then only read, so another thread may hand it on.
    /// </summary>
    internal sealed class RecordText
    {
        private readonly long startedBits;
        private readonly long availableBits;
        private readonly LootAreaFlags area;
        private readonly bool claimed;
        private readonly bool hasOutcome;
        private readonly string? bookId;
        private readonly string? weaponId;

        // Null for a null list; a null stack has Present false.
        private readonly (bool Present, ResourceKind Kind, int Amount)[]? materials;

        public RecordText(LootSearchRecord source)
        {
            SearchId = source.SearchId;
            startedBits = BitConverter.DoubleToInt64Bits(source.StartedAtSeconds);
            availableBits = BitConverter.DoubleToInt64Bits(source.AvailableAtSeconds);
            area = source.Area;
            claimed = source.Claimed;
            if (source.Outcome is not { } outcome)
            {
                return;
            }

            hasOutcome = true;
            bookId = outcome.BookId;
            weaponId = outcome.WeaponId;
            if (outcome.Materials is { } stacks)
            {
                materials = new (bool, ResourceKind, int)[stacks.Count];
                for (var i = 0; i < stacks.Count; i++)
                {
                    materials[i] = stacks[i] is { } stack ? (true, stack.Kind, stack.Amount) : default;
                }
            }
        }

        /// <summary>The id of the record the text was made from.</summary>
        public string SearchId { get; }

        /// <summary>The record's text, without a list separator; null until the write that made it is done.</summary>
        public byte[]? Text { get; set; }

        /// <summary>What the record reader made of <see cref="Text"/>; null until a read-back read it.</summary>
        public LootSearchRecord? Read { get; set; }

        /// <summary>Whether <paramref name="record"/> holds every value the text was made from.</summary>
        public bool Matches(LootSearchRecord record)
        {
            if (!string.Equals(record.SearchId, SearchId, StringComparison.Ordinal)
                || BitConverter.DoubleToInt64Bits(record.StartedAtSeconds) != startedBits
                || BitConverter.DoubleToInt64Bits(record.AvailableAtSeconds) != availableBits
                || record.Area != area
                || record.Claimed != claimed)
            {
                return false;
            }

            if (record.Outcome is not { } outcome)
            {
                return !hasOutcome;
            }

            if (!hasOutcome
                || !string.Equals(outcome.BookId, bookId, StringComparison.Ordinal)
                || !string.Equals(outcome.WeaponId, weaponId, StringComparison.Ordinal))
            {
                return false;
            }

            if (outcome.Materials is not { } stacks || materials is null)
            {
                return outcome.Materials is null && materials is null;
            }

            if (stacks.Count != materials.Length)
            {
                return false;
            }

            for (var i = 0; i < materials.Length; i++)
            {
                var known = materials[i];
                if (stacks[i] is not { } stack
                    ? known.Present
                    : !known.Present || stack.Kind != known.Kind || stack.Amount != known.Amount)
                {
                    return false;
                }
            }

            return true;
        }
    }
}
