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
            throw new InvalidDataException($"The GPX file is not readable XML: {error.Message}", error);
        }
    }

    /// <summary>Reads a track file; false with a one-sentence error on any fault, including a missing file.</summary>
    public static bool TryReadFile(string path, out GpxTrack? track, out string error)
    {
        track = null;
        try
        {
            using FileStream stream = File.OpenRead(path);
            if (stream.Length > MaxTrackBytes)
            {
                error = $"The track file \"{path}\" is larger than {MaxTrackBytes / (1024 * 1024)} MiB.";
                return false;
            }

            track = Read(stream);
            error = "";
            return true;
        }
        catch (Exception fault) when (fault is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = $"Could not read the track file \"{path}\": {fault.Message}";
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

    private static string Quote(string text)
    {
        string trimmed = text.Trim();
        return trimmed.Length <= MaxQuotedLength ? trimmed : string.Concat(trimmed.AsSpan(0, MaxQuotedLength), "…");
    }
}
