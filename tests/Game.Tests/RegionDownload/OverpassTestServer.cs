/*
 * Runs a loopback HTTP server whose replies a test can swap at run time. A request reaches Handle,
 * which first records it in Requests and then either rejects a foreign path or passes the context
 * to the current Answer. Start must be used to get an instance, because the addresses and disposal
 * rely on the server it assigns. Requests accumulate for the life of the instance, so counts span
 * several runs of the game.
 */
using System.Collections.Concurrent;
using DidovavoZE.Tests.Loopback;
using Microsoft.AspNetCore.Http;

namespace DidovavoZE.Tests.RegionDownload;

/// <summary>A loopback server standing in for the Overpass interpreter: each test sets how it answers and reads back
/// what was asked of it.</summary>
internal sealed class OverpassTestServer : IAsyncDisposable
{
    public const string InterpreterPath = "/api/interpreter";

    private LoopbackHttpServer? server;

    private OverpassTestServer()
    {
    }

    public string BaseAddress => server!.BaseAddress;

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
        var overpass = new OverpassTestServer();
        // The handler is a method of the instance, so the object has to exist before its server;
        // this is why the field is nullable.
        overpass.server = LoopbackHttpServer.Start(overpass.Handle);
        return overpass;
    }

    /// <summary>200 with the bytes as an XML body.</summary>
    public static Func<HttpContext, Task> Body(byte[] body) => async context =>
    {
        context.Response.ContentType = "application/xml";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    /// <summary>
    /// The file is read here, once, so a missing fixture fails in the test's setup and not inside a
    /// request.
    /// </summary>
    public static Func<HttpContext, Task> Fixture(string name) => Body(File.ReadAllBytes(Regions.OsmFixtures.PathOf(name)));

    public ValueTask DisposeAsync() => server!.DisposeAsync();

    private Task Handle(HttpContext context)
    {
        var request = context.Request;
        // Recording comes before the path check, so a request to another path is seen too; the
        // redirect case relies on this to show that the client did not follow.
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
