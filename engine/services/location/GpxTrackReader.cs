using System.Globalization;
using System.Xml;

namespace DidovavoZE.Engine.Services.Location;

/// <summary>
/// Reads the track points of a GPX file: each "trkpt" with its "lat" and "lon" attributes and its "time", and, where
/// present, "speed" (m/s), "accuracy" (horizontal, m) and "speedAccuracy" (m/s) elements anywhere inside the point,
/// in any namespace (GPX 1.0 puts speed in the point, loggers put the others in its extensions). The file is outside
/// input: document type definitions are refused, its size is capped, and every fault is an
/// <see cref="InvalidDataException"/> that names the line.
/// </summary>
public static class GpxTrackReader
{
    public const long MaxTrackBytes = 16 * 1024 * 1024;

    private const int MaxQuotedLength = 40;
    private const int MaxMessageLength = 120;

    public static GpxTrack Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            MaxCharactersInDocument = MaxTrackBytes,
            CloseInput = false,
        };

        try
        {
            using XmlReader reader = XmlReader.Create(stream, settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "gpx")
            {
                throw new InvalidDataException(
                    $"The file is not a GPX track: its root element is \"{Quote(reader.LocalName)}\", not \"gpx\".");
            }

            var points = new List<GpxTrackPoint>();
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "trkpt")
                {
                    int line = LineOf(reader);
                    GpxTrackPoint point = ReadPoint(reader, line);
                    if (points.Count > 0 && point.Time < points[^1].Time)
                    {
                        throw PointError(line, "is earlier than the point before it");
                    }

                    points.Add(point);
                }
            }

            if (points.Count == 0)
            {
                throw new InvalidDataException("The GPX file has no track points.");
            }

            return new GpxTrack(points);
        }
        catch (XmlException error)
        {
            // The reader's own words can list every element left open; the first sentence says enough.
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"The GPX file is not readable XML at line {error.LineNumber}, position {error.LinePosition}: {FirstSentence(error.Message)}."), error);
        }
    }

    /// <summary>
    /// Reads a track file; false with a one-sentence error on any fault, including a missing file. Only a regular file
    /// (or a link to one) is read, and no more of it than a track may hold, so a pipe or a device is refused at once.
    /// </summary>
    public static bool TryReadFile(string path, out GpxTrack? track, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        track = null;
        string shownPath = PrintableText.Of(path, 200);
        if (!RegularFileReader.TryReadAllBytes(path, (int)MaxTrackBytes, out byte[]? bytes, out string problem))
        {
            error = $"The track file \"{shownPath}\" {problem}.";
            return false;
        }

        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            track = Read(stream);
            error = "";
            return true;
        }
        catch (InvalidDataException fault)
        {
            error = $"Could not read the track file \"{shownPath}\": {fault.Message}";
            return false;
        }
    }

    private static GpxTrackPoint ReadPoint(XmlReader reader, int line)
    {
        double latitude = ReadCoordinate(reader, line, "lat", 90);
        double longitude = ReadCoordinate(reader, line, "lon", 180);
        string? time = null;
        string? speed = null;
        string? accuracy = null;
        string? speedAccuracy = null;

        using (XmlReader point = reader.ReadSubtree())
        {
            point.Read();
            point.Read();
            while (!point.EOF)
            {
                if (point.NodeType != XmlNodeType.Element)
                {
                    point.Read();
                    continue;
                }

                switch (point.LocalName)
                {
                    case "time":
                        time = point.ReadElementContentAsString();
                        break;
                    case "speed":
                        speed = point.ReadElementContentAsString();
                        break;
                    case "accuracy":
                        accuracy = point.ReadElementContentAsString();
                        break;
                    case "speedAccuracy":
                        speedAccuracy = point.ReadElementContentAsString();
                        break;
                    default:
                        point.Read();
                        break;
                }
            }
        }

        if (time is null)
        {
            throw PointError(line, "has no time");
        }

        if (!DateTimeOffset.TryParse(time.Trim(), CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset parsedTime))
        {
            throw PointError(line, $"has an unreadable time \"{Quote(time)}\"");
        }

        return new GpxTrackPoint(parsedTime, latitude, longitude,
            ReadOptional(line, "speed", speed),
            ReadOptional(line, "accuracy", accuracy),
            ReadOptional(line, "speedAccuracy", speedAccuracy));
    }

    private static double ReadCoordinate(XmlReader reader, int line, string attribute, double limit)
    {
        string? text = reader.GetAttribute(attribute);
        if (text is null)
        {
            throw PointError(line, $"has no \"{attribute}\" attribute");
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            || !double.IsFinite(value) || Math.Abs(value) > limit)
        {
            throw PointError(line, $"has an invalid \"{attribute}\" value \"{Quote(text)}\"");
        }

        return value;
    }

    private static float? ReadOptional(int line, string name, string? text)
    {
        if (text is null)
        {
            return null;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value) || value < 0)
        {
            throw PointError(line, $"has an invalid {name} \"{Quote(text)}\"");
        }

        return value;
    }

    private static int LineOf(XmlReader reader) =>
        reader is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private static InvalidDataException PointError(int line, string problem) =>
        new(string.Create(CultureInfo.InvariantCulture, $"The track point at line {line} {problem}."));

    private static string Quote(string text) => PrintableText.Of(text.Trim(), MaxQuotedLength);

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        string first = (end >= 0 ? message[..end] : message).TrimEnd('.', ' ');
        return PrintableText.Of(first, MaxMessageLength);
    }
}
