using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Ostrand.Engine.Net;

/// <summary>
/// One HTTP GET run by the platform's HTTP client on its own tasks and polled from the main
/// thread (<see cref="IsDone"/>, then <see cref="Succeeded"/>, <see cref="StatusCode"/>,
/// <see cref="Text"/> and <see cref="Error"/>). The time-out is measured on the engine's real-time
/// clock from <see cref="Send"/> and noticed when the request is polled, so that a stepped test
/// clock drives it as it drives everything else. Redirects are not followed unless asked for.
/// </summary>
public sealed class HttpGet : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string RedirectError = "Redirect limit exceeded";
    public const string AddressError = "Invalid request address";
    public const string TooLargeError = "Response too large";

    /// <summary>Makes the handler behind each request's client; tests put a fake HTTP handler here.</summary>
    public static Func<HttpMessageHandler> HandlerFactory { get; set; } = DefaultHandler;

    /// <summary>
    /// The platform's own handler: no automatic redirects, certificate validation as the system does
    /// it, except for a host with a pinned certificate, which is trusted only with exactly that one.
    /// </summary>
    public static HttpMessageHandler DefaultHandler() => new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckCertificate },
    };

    static readonly ConcurrentDictionary<string, string> pinned = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Trusts exactly the certificate with this SHA-256 fingerprint (hex, either case) for this host
    /// name, and no other certificate for it; every other host is validated as before. False, and
    /// nothing pinned, for a fingerprint that is not 64 hex digits.
    /// </summary>
    public static bool PinCertificate(string host, string sha256)
    {
        if (string.IsNullOrWhiteSpace(host) || sha256 == null || sha256.Length != 64 || !sha256.All(char.IsAsciiHexDigit)) return false;
        pinned[host] = sha256.ToUpperInvariant();
        return true;
    }

    /// <summary>Forgets every pinned certificate.</summary>
    public static void ClearPinnedCertificates() => pinned.Clear();

    /// <summary>
    /// The check of a server certificate on a TLS stream: a pinned host needs exactly its pinned
    /// certificate, every other host the system's validation without errors.
    /// </summary>
    public static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = (sender as SslStream)?.TargetHostName;
        if (host == null || !pinned.TryGetValue(host, out var fingerprint)) return errors == SslPolicyErrors.None;
        if (certificate == null) return false;
        var hash = Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(fingerprint));
    }

    readonly object gate = new();
    readonly Uri? uri;
    readonly CancellationTokenSource cancel = new();
    HttpClient? client;
    double deadline = double.PositiveInfinity;
    bool sent;
    volatile bool done;
    bool disposed;

    /// <param name="address">An absolute http or https address.</param>
    /// <param name="timeoutSeconds">Seconds of real time from <see cref="Send"/> until the request gives up.</param>
    public HttpGet(string address, double timeoutSeconds)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
            uri = parsed;
        TimeoutSeconds = timeoutSeconds;
    }

    public Uri? Address => uri;
    public double TimeoutSeconds { get; }

    /// <summary>Redirects the request may follow; 0 (the default) treats any redirect as a failure.</summary>
    public int RedirectLimit { get; set; }

    /// <summary>The longest body that is read; a longer one fails the request.</summary>
    public int MaxResponseBytes { get; set; } = 1 << 20;

    /// <summary>Headers sent with the request.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>True once the request has an outcome: an answer, a failure, a time-out or an abort.</summary>
    public bool IsDone
    {
        get
        {
            if (!done && sent && Time.RealTimeSinceStartup >= deadline) Finish(0, "", TimeoutError, cancelRequest: true);
            return done;
        }
    }

    /// <summary>An answer with a 2xx status arrived and its body was read.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The answer's HTTP status; 0 without an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body as UTF-8 text; "" without one.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed; "" when it succeeded or is still running.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Starts the request; a second call does nothing.</summary>
    public void Send()
    {
        lock (gate)
        {
            if (sent || disposed) return;
            sent = true;
        }
        if (uri == null)
        {
            Finish(0, "", AddressError, cancelRequest: false);
            return;
        }
        deadline = TimeoutSeconds > 0 && double.IsFinite(TimeoutSeconds) ? Time.RealTimeSinceStartup + TimeoutSeconds : double.PositiveInfinity;

        HttpMessageHandler handler;
        try
        {
            handler = HandlerFactory();
            if (handler is SocketsHttpHandler sockets && RedirectLimit > 0)
            {
                sockets.AllowAutoRedirect = true;
                sockets.MaxAutomaticRedirections = RedirectLimit;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Finish(0, "", e.Message, cancelRequest: false);
            return;
        }

        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in Headers) message.Headers.TryAddWithoutValidation(name, value);
        var http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        lock (gate) client = http;
        _ = Run(http, message, cancel.Token);
    }

    async Task Run(HttpClient http, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                string body = await ReadBody(response, token).ConfigureAwait(false);
                string error = status is >= 300 and < 400 ? RedirectError
                    : status is >= 200 and < 300 ? ""
                    : "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Finish(status, body, error, cancelRequest: false);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(0, "", AbortedError, cancelRequest: false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or InvalidDataException or DecoderFallbackException or NotSupportedException)
        {
            Finish(0, "", e.Message, cancelRequest: false);
        }
        finally
        {
            // The client and its connections serve this one request: free them as soon as it
            // ends, not when (or if) the caller disposes.
            ReleaseClient();
        }
    }

    void ReleaseClient()
    {
        HttpClient? owned;
        lock (gate)
        {
            owned = client;
            client = null;
        }
        owned?.Dispose();
    }

    async Task<string> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long length && length > MaxResponseBytes) throw new InvalidDataException(TooLargeError);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) throw new InvalidDataException(TooLargeError);
            buffer.Write(chunk, 0, read);
        }
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Gives up the request; it reads as done with <see cref="AbortedError"/> unless it had finished.</summary>
    public void Abort() => Finish(0, "", AbortedError, cancelRequest: true);

    /// <summary>The first outcome stands; later ones (a late answer after a time-out) are dropped.</summary>
    void Finish(int status, string body, string error, bool cancelRequest)
    {
        lock (gate)
        {
            if (done) return;
            StatusCode = status;
            Text = body;
            Error = error;
            Succeeded = error.Length == 0;
            done = true;
        }
        if (cancelRequest) TryCancel();
    }

    void TryCancel()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running request and releases its client.</summary>
    public void Dispose()
    {
        Abort();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        ReleaseClient();
    }
}
