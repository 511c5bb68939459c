using System.Net;
using System.Net.Sockets;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// An Overpass interpreter on the loopback interface that answers every query with one recorded answer, counting
/// the queries. Plain http: the region driver accepts it only when told it runs against a local test server.
/// </summary>
internal sealed class LoopbackOverpass : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] answer;
    private readonly Task serving;
    private int queries;

    public LoopbackOverpass(byte[] answer)
    {
        this.answer = answer;
        int port = FreePort();
        Endpoint = "http://127.0.0.1:" + port + "/api/interpreter";
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Endpoint { get; }

    public int Queries => Volatile.Read(ref queries);

    public void Dispose()
    {
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener's close ends the wait for the next request with an error.
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref queries);
            context.Response.ContentType = "application/xml";
            context.Response.ContentLength64 = answer.Length;
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }
}
