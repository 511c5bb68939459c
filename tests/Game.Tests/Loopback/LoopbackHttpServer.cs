using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DidovavoZE.Tests.Loopback;

/// <summary>
/// A real HTTP server on the loopback interface (Kestrel, a free port) that answers through one handler. With TLS
/// it serves a self-signed certificate made for this server alone, and <see cref="CreateTrustingHandler()"/> gives a
/// client handler that trusts exactly that certificate, so code that insists on https is tested as it runs.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackHttpServer(WebApplication app, string baseAddress, X509Certificate2? certificate)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Certificate = certificate;
    }

    /// <summary>"http://127.0.0.1:port" or "https://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseAddress { get; }

    public X509Certificate2? Certificate { get; }

    public static LoopbackHttpServer Start(Func<HttpContext, Task> handle, bool tls = false)
    {
        X509Certificate2? certificate = tls ? CreateCertificate() : null;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        var app = builder.Build();
        app.Run(new RequestDelegate(handle));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHttpServer(app, address.TrimEnd('/').Replace("://localhost", "://127.0.0.1", StringComparison.Ordinal), certificate);
    }

    /// <summary>A client handler that accepts this server's certificate and no other.</summary>
    public HttpMessageHandler CreateTrustingHandler() => CreateTrustingHandler(this);

    /// <summary>A client handler that accepts the certificates of these servers and no other.</summary>
    public static HttpMessageHandler CreateTrustingHandler(params LoopbackHttpServer[] servers)
    {
        HashSet<string> thumbprints = [.. servers.Select(s => s.Certificate?.Thumbprint).OfType<string>()];
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, presented, _, errors) =>
                    errors == SslPolicyErrors.None || (presented is X509Certificate2 c && thumbprints.Contains(c.Thumbprint)),
            },
        };
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Certificate?.Dispose();
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        DateTimeOffset now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddHours(1));
    }
}
