using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace PoemHost.Engine.Web;

/// <summary>The one HTTP client every web request of the process goes through.</summary>
public static class WebTransport
{
    private static volatile Func<X509Chain?, SslPolicyErrors, bool>? s_certificateCheck;

    /// <summary>
    /// Replaces the platform's server-certificate verdict for every HTTPS request of the process;
    /// null restores it (accept only a certificate without problems).
    /// </summary>
    public static Func<X509Chain?, SslPolicyErrors, bool>? CertificateCheck
    {
        get => s_certificateCheck;
        set => s_certificateCheck = value;
    }

    internal static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
    })
    {
        // Each request has its own time-out on the engine's clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        s_certificateCheck is { } check ? check(chain, errors) : errors == SslPolicyErrors.None;
}
