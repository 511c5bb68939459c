using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

/// <summary>
/// The terminal's basemap on a headless host, with the map tab's nine tile images and two lines. Calls are made
/// inside frames, as the screen makes them, so every continuation comes back to the frame thread.
/// </summary>
internal sealed class BasemapRig : IDisposable
{
    public static readonly GeoCoordinate Sofia = new(42.6977, 23.3219);

    private int offFrameContinuations;

    public BasemapRig(TerminalBasemapSettings settings)
    {
        Host = new HeadlessHost();
        var root = Host.Runtime.Scene.CreateObject("Basemap Tiles");
        root.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(900, 900);
        Images = [.. Enumerable.Range(0, 9).Select(i => RectTransform.Create(root, "Basemap Tile " + i).SceneObject.AddComponent<RawImage>())];
        foreach (RawImage image in Images)
        {
            image.Enabled = false;
        }

        Status = RectTransform.Create(root, "Basemap Status").SceneObject.AddComponent<Text>();
        Attribution = RectTransform.Create(root, "Basemap Attribution").SceneObject.AddComponent<Text>();
        Basemap = new TerminalBasemap(Host.Runtime, settings);
        Basemap.Attach(Images, Status, Attribution);
    }

    public HeadlessHost Host { get; }

    public TerminalBasemap Basemap { get; }

    public IReadOnlyList<RawImage> Images { get; }

    public Text Status { get; }

    public Text Attribution { get; }

    public int OffFrameContinuations => offFrameContinuations;

    /// <summary>Runs the action in the next frame, as the screen's update would.</summary>
    public void InFrame(Action action)
    {
        Host.Runtime.MainThread.Post(action);
        Host.Step();
    }

    public void Request(GeoCoordinate center, bool mapJustOpened = false) => InFrame(() => Basemap.RequestBasemapRefresh(center, mapJustOpened));

    public Task Refresh(GeoCoordinate center)
    {
        Task? refresh = null;
        InFrame(() => refresh = Watch(Basemap.RefreshBasemapAsync(center)));
        return refresh!;
    }

    /// <summary>Steps frames (with real time passing for the network) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 20)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "The basemap did not settle in time.");
            Host.Step();
            Thread.Sleep(2);
        }

        Host.Step();
    }

    public void Settle() => StepUntil(() => !Basemap.IsLoading);

    public void Dispose()
    {
        Basemap.Dispose();
        Host.Runtime.Shutdown();
    }

    private async Task Watch(Task refresh)
    {
        await refresh;
        if (!Host.Runtime.IsFrameThread)
        {
            Interlocked.Increment(ref offFrameContinuations);
        }
    }
}
