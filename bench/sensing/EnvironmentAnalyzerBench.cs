using BenchmarkDotNet.Attributes;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.SceneUnderstanding;

namespace DidovavoZE.Bench.Sensing;

/// <summary>
/// The camera-picture work on a 1280 × 720 feed frame: classifying it (about 4096 samples) and shrinking it to the
/// 224 × 126 frame hand tracking submits, into a reused buffer.
/// </summary>
[MemoryDiagnoser]
public class EnvironmentAnalyzerBench
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly byte[] picture = new byte[Width * Height * 4];
    private byte[]? shrunk;

    [GlobalSetup]
    public void Setup()
    {
        // Grey ground, green and blue patches above: every branch of the classifier is taken.
        var random = new Random(7);
        for (int row = 0; row < Height; row++)
        {
            for (int column = 0; column < Width; column++)
            {
                int i = ((row * Width) + column) * 4;
                (byte r, byte g, byte b) = row < Height / 2 ? ((byte)120, (byte)122, (byte)125) : (random.Next(3)) switch
                {
                    0 => ((byte)40, (byte)160, (byte)50),
                    1 => ((byte)60, (byte)90, (byte)200),
                    _ => ((byte)20, (byte)20, (byte)20),
                };
                (picture[i], picture[i + 1], picture[i + 2], picture[i + 3]) = (r, g, b, 255);
            }
        }

        shrunk = HandTrackingFrameSampler.DownsampleRgba32(picture, Width, Height, false, null, out _, out _);
    }

    [Benchmark]
    public float Analyze() => EnvironmentVisualAnalyzer.Analyze(picture, Width, Height).Confidence;

    [Benchmark]
    public int DownsampleForHandTracking()
    {
        shrunk = HandTrackingFrameSampler.DownsampleRgba32(picture, Width, Height, false, shrunk, out int width, out _);
        return width;
    }
}
