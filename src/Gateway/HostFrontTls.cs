using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ostrand.Gateway;

/// <summary>
/// TLS on the host front, where gateways relay joins to each other with passwords, tokens,
/// credentials and the shared key inside. The receiving gateway serves its own certificate; the
/// relaying one trusts exactly the certificate whose SHA-256 that gateway published in the shared
/// table, and nothing else: no chain, no name, no store.
/// </summary>
public static class HostFrontTls
{
    /// <summary>What the receiving side serves: the certificate of the secure front, its chain not looked up on the network.</summary>
    public static SslServerAuthenticationOptions ServerOptions(X509Certificate2 certificate) => new()
    {
        ServerCertificateContext = SslStreamCertificateContext.Create(certificate, additionalCertificates: null, offline: true),
        ClientCertificateRequired = false,
        CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
    };

    /// <summary>
    /// Opens TLS to another gateway over a connected stream, pinning its published hash.
    /// Throws <see cref="AuthenticationException"/> when the certificate is another.
    /// </summary>
    public static async Task<SslStream> ConnectAsync(Stream inner, string host, string certificateSha256, CancellationToken token)
    {
        var secure = new SslStream(inner, leaveInnerStreamOpen: false);
        try
        {
            await secure.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = host,
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                RemoteCertificateValidationCallback = (_, certificate, _, _) => Matches(certificate, certificateSha256),
            }, token).ConfigureAwait(false);
            return secure;
        }
        catch
        {
            await secure.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Whether a certificate is the one of a published hash; an empty hash matches none.</summary>
    public static bool Matches(X509Certificate? certificate, string certificateSha256)
    {
        if (certificate == null || certificateSha256.Length != SHA256.HashSizeInBytes * 2) return false;
        var presented = GatewayCertificate.Fingerprint(certificate);
        return string.Equals(presented, certificateSha256, StringComparison.OrdinalIgnoreCase);
    }
}
