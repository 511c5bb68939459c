using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Services.Imaging;
using DidovavoZE.Location;
using DidovavoZE.Maps;
using SkiaSharp;

namespace DidovavoZE.Bench.Maps;

/// <summary>
/// The tile loader taking nine 256-pixel PNG tiles from the network (an answer in memory, no caching allowed, so
/// every load is a network load), with and without the decoder that checks each new tile before it is kept. The
/// difference is what the check costs a grid; it runs on the loader's worker, not the frame thread.
/// </summary>
[MemoryDiagnoser]
public class NetworkTileLoadBenchmarks
{
    private static readonly GeoCoordinate Sofia = new(42.6977, 23.3219);

    private MapTileCoordinate[] tiles = [];
    private string[] keys = [];
    private MapHttpRequest[] requests = [];
    private HttpMapTileLoader loader = null!;

    [Params(false, true)]
    public bool CheckDecodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(Sofia, 17, MapTileGridSize.ThreeByThree);
        tiles = [.. grid.Slots.Select(s => s.Coordinate)];
        keys = [.. tiles.Select(t => OpenStreetMapTileProvider.ProviderIdentifier + ":" + t)];
        requests = [.. tiles.Select(t => OpenStreetMapTileProvider.BuildTileRequest(t, OpenStreetMapTileProvider.DefaultUserAgent, 15))];
        loader = new HttpMapTileLoader(new TileAnswer(StreetTile()), new MemoryMapTileCache(), decoder: CheckDecodes ? new SkiaImageDecoder() : null);
    }

    [Benchmark]
    public async Task<int> LoadNineNetworkTiles()
    {
        int loaded = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            MapTileResult result = await loader.LoadAsync(tiles[i], keys[i], requests[i], default);
            loaded += result.IsSuccess ? 1 : throw new InvalidOperationException(result.Error.Message);
        }

        return loaded;
    }

    // A street map's look: a light ground, a few roads and blocks, so the PNG compresses as a real tile does.
    private static byte[] StreetTile()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(242, 239, 233));
            using var block = new SKPaint { Color = new SKColor(217, 208, 201) };
            using var road = new SKPaint { Color = SKColors.White, StrokeWidth = 7, IsAntialias = true };
            for (int i = 0; i < 6; i++)
            {
                canvas.DrawRect(12 + (i * 41), 20 + (i * 29 % 90), 30, 44, block);
                canvas.DrawLine(0, 18 + (i * 43), 256, 40 + (i * 37), road);
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private sealed class TileAnswer(byte[] png) : IMapHttpClient
    {
        private readonly Dictionary<string, string> headers = new() { ["Content-Type"] = "image/png", ["Cache-Control"] = "no-store" };

        public Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken) =>
            Task.FromResult(new MapHttpResponse(200, png, headers, null));
    }
}
