using System.Buffers;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;

namespace DidovavoZE.Location;

/// <summary>
/// Reads a pack file written as <see cref="RegionCacheEnvelope.ToUtf8Json"/> writes it (the answer the last field) in
/// pieces on several threads: the answer's string is cut just before markup that follows the end of a top-level
/// element, and each piece is unescaped, checked and scanned alone. The envelope around it is read by the JSON reader
/// with the answer's string left out, so the reader no longer walks the answer's million escapes. Whenever anything is
/// not as the writer leaves it (another layout, a piece that does not read, a remark, a limit reached), there is no
/// answer here and the whole record is judged in one pass, so every verdict and reason stays that pass's.
/// </summary>
internal static class RegionPackFileParts
{
    /// <summary>The smallest piece worth a thread of its own.</summary>
    public const int DefaultPieceBytes = 512 * 1024;

    /// <summary>Past this many pieces the joining and the threads cost more than they give; a machine with fewer cores
    /// runs some in turn, and the pieces are the same on every machine.</summary>
    public const int MaxPieces = 8;

    private static readonly byte[][] TopLevelEnds = ["way>"u8.ToArray(), "node>"u8.ToArray(), "relation>"u8.ToArray()];

    /// <summary>
    /// The record's pack (true) or its refusal (false) as the whole record would read; null when this path cannot tell
    /// and the caller must read the record whole. The record comes after any byte-order mark; pieces are about
    /// <paramref name="pieceBytes"/> long.
    /// </summary>
    public static bool? TryRead(ArraySegment<byte> record, int pieceBytes, out RegionPack? pack)
    {
        pack = null;
        var clock = Stopwatch.StartNew();
        var bytes = record.Array!;
        var offset = record.Offset;
        var json = record.AsSpan();
        if (!TryFindAnswer(json, out var start, out var end) || !TryReadEnvelope(json, start, end, out var region))
        {
            return null;
        }

        // The string's content, between its quotes.
        var content = (Start: offset + start + 1, Length: end - start - 1);
        var pieces = Cut(bytes.AsSpan(content.Start, content.Length), pieceBytes);
        var unescaped = ArrayPool<byte>.Shared.Rent(content.Length);
        var answers = new OsmAnswer?[pieces.Count];
        try
        {
            var read = new Piece[pieces.Count];
            Parallel.For(0, pieces.Count, new ParallelOptions { MaxDegreeOfParallelism = pieces.Count }, i =>
            {
                var (from, to) = pieces[i];
                answers[i] = new OsmAnswer();
                read[i] = ReadPiece(bytes.AsSpan(content.Start + from, to - from), unescaped.AsSpan(from, to - from), answers[i]!,
                    first: i == 0, last: i == pieces.Count - 1);
            });

            long length = 0, characters = 0, topLevel = 0;
            foreach (var piece in read)
            {
                if (!piece.Reads)
                {
                    return null;
                }

                length += piece.Length;
                characters += piece.Characters;
                topLevel += piece.TopLevelCount;
            }

            // The reader's bounds over the whole answer are left to the whole read.
            if (length == 0 || characters > RegionPackReader.MaxBytes || topLevel > RegionPackReader.MaxElements)
            {
                return null;
            }

            var answer = answers[0]!;
            for (var i = 1; i < answers.Length; i++)
            {
                answer.Append(answers[i]!);
            }

            return RegionPackReader.TryBuild(answer, region, clock, RegionPackReader.MaxReadMilliseconds, out pack, out _);
        }
        finally
        {
            foreach (var answer in answers)
            {
                answer?.Dispose();
            }

            ArrayPool<byte>.Shared.Return(unescaped);
        }
    }

    // The answer's string as the writer leaves it: the value of the first "osmXml" key, running to the last quote of
    // the text. Whether that is so, the envelope's read and the pieces' checks decide.
    private static bool TryFindAnswer(ReadOnlySpan<byte> json, out int start, out int end)
    {
        start = end = -1;
        var key = json.IndexOf("\"osmXml\""u8);
        if (key < 0)
        {
            return false;
        }

        var p = SkipBlanks(json, key + 8);
        if (p >= json.Length || json[p] != ':')
        {
            return false;
        }

        p = SkipBlanks(json, p + 1);
        if (p >= json.Length || json[p] != '"')
        {
            return false;
        }

        start = p;
        end = json.LastIndexOf((byte)'"');
        return end > start;

        static int SkipBlanks(ReadOnlySpan<byte> json, int p)
        {
            while (p < json.Length && json[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                p++;
            }

            return p;
        }
    }

    // The envelope with the answer's string emptied, read under the record's rules. Once every piece has checked that
    // the content is one string's valid content, the whole record reads exactly as this shorter one: the same tokens
    // up to the string, one string token, the same tokens after it. The answer must be the last "osmXml" and of the
    // current version, of a cell of the grid.
    private static bool TryReadEnvelope(ReadOnlySpan<byte> json, int start, int end, [NotNullWhen(true)] out RegionBounds? region)
    {
        region = null;
        var length = start + 1 + (json.Length - end);
        var shorter = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            json[..(start + 1)].CopyTo(shorter);
            json[end..].CopyTo(shorter.AsSpan(start + 1));
            if (!RegionCacheEnvelope.TryReadFields(shorter.AsSpan(0, length), out var version, out var cell, out var xmlAt)
                || version != RegionCacheEnvelope.CurrentVersion || xmlAt != start || cell is null || !cell.IsValid)
            {
                return false;
            }

            region = cell;
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(shorter);
        }
    }

    /// <summary>
    /// Pieces of about equal size of an answer's escaped content, each but the first starting at the "&lt;" of markup
    /// after the end tag of a way, node or relation, where no escape, reference or token can be cut (a guess that lands
    /// in a comment or a CDATA section fails its piece's read).
    /// </summary>
    internal static List<(int From, int To)> Cut(ReadOnlySpan<byte> content, int pieceBytes)
    {
        var count = Math.Clamp(content.Length / Math.Max(pieceBytes, 1), 1, MaxPieces);
        var pieces = new List<(int From, int To)>(count);
        var from = 0;
        for (var k = 1; k < count; k++)
        {
            var cut = NextCut(content, Math.Max(from + 1, (int)((long)content.Length * k / count)));
            if (cut < 0)
            {
                break;
            }

            pieces.Add((from, cut));
            from = cut;
        }

        pieces.Add((from, content.Length));
        return pieces;
    }

    // The first "<" at or after <paramref name="at"/> that follows "</way>", "</node>" or "</relation>" and blanks
    // (escaped line ends and tabs, spaces); -1 for none.
    private static int NextCut(ReadOnlySpan<byte> content, int at)
    {
        while (at < content.Length)
        {
            var close = content[at..].IndexOf("</"u8);
            if (close < 0)
            {
                return -1;
            }

            var p = at + close + 2;
            at = p;
            foreach (var name in TopLevelEnds)
            {
                if (!content[p..].StartsWith(name))
                {
                    continue;
                }

                p += name.Length;
                while (p < content.Length && (content[p] == ' ' || (content[p] == '\\' && p + 1 < content.Length && content[p + 1] is (byte)'n' or (byte)'t' or (byte)'r')))
                {
                    p += content[p] == ' ' ? 1 : 2;
                }

                if (p < content.Length && content[p] == '<')
                {
                    return p;
                }

                break;
            }
        }

        return -1;
    }

    // One piece unescaped into its own stretch of the buffer (never longer than the piece) and scanned.
    private static Piece ReadPiece(ReadOnlySpan<byte> escaped, Span<byte> unescaped, OsmAnswer answer, bool first, bool last)
    {
        try
        {
            if (!RegionCacheEnvelope.TryUnescape(escaped, unescaped, out var length)
                || OsmAnswerScanner.TryScanPart(unescaped[..length], answer, startsInRoot: !first, endsInRoot: !last, out var topLevel) != true)
            {
                return default;
            }

            return new Piece(true, length, Encoding.UTF8.GetCharCount(unescaped[..length]), topLevel);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or FormatException or DecoderFallbackException)
        {
            return default;
        }
    }

    private readonly record struct Piece(bool Reads, int Length, int Characters, int TopLevelCount);
}
