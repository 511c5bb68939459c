/*
 * Replaces the network in tests: SendAsync records the request, picks the next scripted answer and
 * returns it as a completed task. The queue and the remembered last answer share one lock, so
 * sends and Then may overlap.
 */
using System.Collections.Concurrent;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

/// <summary>An HTTP client that answers from a script, in order (the last answer repeats), and keeps every request.</summary>
internal sealed class ScriptedMapHttpClient : IMapHttpClient
{
    private readonly Queue<Func<MapHttpRequest, MapHttpResponse>> answers = new();
    private Func<MapHttpRequest, MapHttpResponse>? last;

    public ScriptedMapHttpClient(params Func<MapHttpRequest, MapHttpResponse>[] answers)
    {
        foreach (var answer in answers)
        {
            this.answers.Enqueue(answer);
        }
    }

    public ConcurrentQueue<MapHttpRequest> Requests { get; } = new();

    public int Sent => Requests.Count;

    public static ScriptedMapHttpClient Answering(params MapHttpResponse[] responses) =>
        new([.. responses.Select(r => (Func<MapHttpRequest, MapHttpResponse>)(_ => r))]);

    public void Then(MapHttpResponse response)
    {
        // An answer added after the queue has run dry takes over from the repeated one at the next
        // send.
        lock (answers)
        {
            answers.Enqueue(_ => response);
        }
    }

    public Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken)
    {
        // A request cancelled beforehand is neither recorded nor uses up an answer.
        cancellationToken.ThrowIfCancellationRequested();
        Requests.Enqueue(request);
        Func<MapHttpRequest, MapHttpResponse> answer;
        lock (answers)
        {
            answer = answers.Count > 0 ? answers.Dequeue() : last ?? throw new InvalidOperationException("The script has no answer.");
            last = answer;
        }

        // Called outside the lock, so a slow answer does not hold up other sends. An exception
        // from it leaves SendAsync directly, not through a faulted task.
        return Task.FromResult(answer(request));
    }
}
