/*
 * Runs a small TLS server on a loopback port with a self-signed certificate and sends real HttpGet
 * requests to it, to check which servers a pin lets through. The constructor starts the listener
 * and the accept loop, Serve answers each connection on a task of its own with the same short
 * reply, and Get sends one request and waits for its end. Pins are static state of HttpGet, so
 * Dispose clears them before the next test can see them.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Ostrand.Engine.Net;

namespace Ostrand.Engine.Tests.Net;

/// <summary>The platform handler against a real TLS server on loopback whose certificate no system trusts.</summary>
public sealed class HttpGetPinTests : SceneTest
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port reads the chosen one back, which works only
    /// after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly X509Certificate2 certificate = SelfSigned();
    readonly CancellationTokenSource stop = new();

    public HttpGetPinTests()
    {
        listener.Start();
        // Not awaited: the loop runs beside the test until Dispose cancels it.
        _ = Serve();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    string Fingerprint => Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));

    static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // The server needs the private key for its handshakes, but key and made are disposed on
        // return. Exporting and loading again gives a certificate that carries its own key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    async Task Serve()
    {
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends a pending accept with one of
            // these exceptions, which is the loop's normal way out.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                using (var tls = new SslStream(client.GetStream()))
                {
                    try
                    {
                        // A client that refuses the certificate breaks the handshake off, which is
                        // what several tests want, so the exceptions it causes here are swallowed
                        // below.
                        await tls.AuthenticateAsServerAsync(certificate);
                        // The whole request head, however its bytes fall into reads.
                        var head = new List<byte>();
                        var buffer = new byte[4096];
                        while (!head.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
                        {
                            int read = await tls.ReadAsync(buffer);
                            if (read == 0) break;
                            head.AddRange(buffer.AsSpan(0, read));
                        }
                        await tls.WriteAsync(reply);
                    }
                    catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
                }
            });
        }
    }

    HttpGet Get(string host)
    {
        var request = new HttpGet("https://" + host + ":" + Port + "/healthz", 5);
        request.Send();
        // Waits at most ten real seconds, so a request that hangs fails the test here. The caller
        // owns the returned request and disposes it.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 10_000));
        return request;
    }

    [Fact]
    public void A_pinned_certificate_is_trusted_for_its_host_only_and_validation_stays_on_elsewhere()
    {
        // Without a pin the self-signed certificate is refused, which shows that the later success
        // comes from the pin.
        using (var unpinned = Get("localhost")) Assert.False(unpinned.Succeeded);

        // Fingerprint gives upper-case digits; passing them in lower case checks that the case
        // does not matter.
        Assert.True(HttpGet.PinCertificate("localhost", Fingerprint.ToLowerInvariant()));
        using (var pinned = Get("localhost")) Assert.Equal((200, "ok"), (pinned.StatusCode, pinned.Text));
        // The same server under another name of this machine is not the pinned host.
        using (var other = Get("127.0.0.1")) Assert.False(other.Succeeded);
    }

    [Fact]
    public void A_pin_of_another_certificate_refuses_the_server()
    {
        // Well formed, so the pin is accepted, but it does not match the server's certificate.
        Assert.True(HttpGet.PinCertificate("localhost", new string('A', 64)));
        using var request = Get("localhost");
        Assert.False(request.Succeeded);
        // The handshake fails before any HTTP reply is read, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
    }

    /// <summary>
    /// Empty, too short, and with letters that are not hex digits: each is refused by returning
    /// false, not by throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
    public void A_fingerprint_that_is_not_64_hex_digits_pins_nothing(string fingerprint)
        => Assert.False(HttpGet.PinCertificate("localhost", fingerprint));

    public override void Dispose()
    {
        HttpGet.ClearPinnedCertificates();
        stop.Cancel();
        listener.Stop();
        certificate.Dispose();
        base.Dispose();
    }
}
