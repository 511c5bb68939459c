using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>A real HTTP server on the loopback interface (Kestrel, a free port) standing in for the Overpass
/// interpreter: each test sets how it answers and reads back what was asked of it.</summary>
internal sealed class OverpassTestServer : IAsyncDisposable
{
    public const string InterpreterPath = "/api/interpreter";

    private readonly WebApplication app;

    private OverpassTestServer(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public string Endpoint => BaseAddress + InterpreterPath;

    /// <summary>How the interpreter path answers; by default 404.</summary>
    public Func<HttpContext, Task> Answer { get; set; } = context =>
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    };

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static OverpassTestServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        OverpassTestServer? server = null;
        app.Run(context => server!.Handle(context));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new OverpassTestServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>200 with the bytes as an XML body.</summary>
    public static Func<HttpContext, Task> Body(byte[] body) => async context =>
    {
        context.Response.ContentType = "application/xml";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    public static Func<HttpContext, Task> Fixture(string name) => Body(File.ReadAllBytes(Regions.OsmFixtures.PathOf(name)));

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private Task Handle(HttpContext context)
    {
        var request = context.Request;
        Requests.Enqueue(new RecordedRequest(
            request.Method,
            request.Path.Value ?? "",
            request.Query.Keys.ToArray(),
            request.Query["data"].ToString(),
            request.Headers.UserAgent.ToString(),
            request.Headers.Accept.ToString()));
        if (request.Path != InterpreterPath)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return Answer(context);
    }
}
