namespace DidovavoZE.Maps;

/// <summary>
/// Sends one request once. Transport failures and timeouts are answers (status 0 and a transport error);
/// only the caller's cancellation raises.
/// </summary>
public interface IMapHttpClient
{
    Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken);
}
