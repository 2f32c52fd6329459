using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Which game server the client talks to, how server endpoints are parsed, the per-install
/// credential and its account id, the owned-tier files, and the room server's administrative
/// command-line options. Shared by the client and the room server.
/// </summary>
public static class OstrandServerAccess
{
    public const string AddressPreference = "VarnoOstrand.ServerHost";
    public const string AndroidAddressPreference = "VarnoOstrand.ServerAddress";
    public const string LocalAddress = "127.0.0.1";
    /// <summary>The built-in hosted game server: "wss://" and a host name only.</summary>
    public const string DefaultHostedAddress = "wss://rooms.ostrand.invalid";
    /// <summary>The environment variable that moves the hosted game server (deployments, tests, local play).</summary>
    public const string HostedAddressVariable = "OSTRAND_HOSTED_ADDRESS";

    /// <summary>The hosted game server of this run: the environment's setting, else the built-in address.</summary>
    public static string HostedAddress
    {
        get
        {
            var configured = Environment.GetEnvironmentVariable(HostedAddressVariable)?.Trim();
            return string.IsNullOrEmpty(configured) ? DefaultHostedAddress : configured;
        }
    }
    public const int AddressMaxLength = 266;

    /// <summary>
    /// The SHA-256 fingerprint of the local gateway's own certificate, set by the gateway that
    /// starts this client; that one certificate is then trusted for "localhost", and only there.
    /// </summary>
    public const string LocalCertificateVariable = "OSTRAND_LOCAL_CERT_SHA256";

    /// <summary>Pins the local gateway's certificate for "localhost", for health checks and room connections, when the environment names one.</summary>
    public static void TrustLocalGateway()
    {
        var fingerprint = Environment.GetEnvironmentVariable(LocalCertificateVariable)?.Trim();
        if (string.IsNullOrEmpty(fingerprint)) return;
        if (!Ostrand.Engine.Net.HttpGet.PinCertificate("localhost", fingerprint))
        {
            Log.Warning("OSTRAND_LOCAL_CERT_IGNORED: not a SHA-256 fingerprint");
            return;
        }
        // Room connections over a secure WebSocket are checked the same way as the health check.
        OstrandNetWire.CertificateCheck = Ostrand.Engine.Net.HttpGet.CheckCertificate;
    }

    public const string CredentialFile = "client.key";
    public const string StorageFolder = "OstrandAccess";
    public const string BindOption = "-ostrand-bind";
    public const string PortOption = "-ostrand-port";
    public const string HostOption = "-ostrand-host";
    public const string AccountInfoOption = "-ostrand-account-info";
    public const string GrantOption = "-ostrand-grant";
    public const string TierOption = "-ostrand-tier";

    const int MaximumHostLength = 253;

    static string? credential;

    /// <summary>The per-install owned-tier record written to the storage root.</summary>
    [Serializable]
    public sealed class Entitlement
    {
        public string account = "";
        public int[] owned = [];
    }

    /// <summary>The standalone room server's listen address ("-ostrand-bind", default loopback).</summary>
    public static IPAddress Bind(OstrandOptions options)
    {
        if (TryBindAddress(options.Bind, out var address)) return address;
        throw new ArgumentException("Invalid server bind address");
    }

    /// <summary>
    /// A dotted-quad IPv4 address (four decimal parts 0..255, no leading zeros) or an IPv6 address
    /// without a scope. The platform parser's other forms ("0", "127.1", octal "010.0.0.1") would
    /// let a typo expose a server meant for loopback.
    /// </summary>
    public static bool TryBindAddress(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Contains(':'))
        {
            if (text.Contains('%') || text[0] == '[' || !IPAddress.TryParse(text, out var v6)
                || v6.AddressFamily != AddressFamily.InterNetworkV6 || v6.ScopeId != 0) return false;
            address = v6;
            return true;
        }
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var part = parts[i];
            if (part.Length is < 1 or > 3 || (part.Length > 1 && part[0] == '0') || !OstrandNetWire.TryDigits(part, out var value) || value > 255)
                return false;
            bytes[i] = (byte)value;
        }
        address = new IPAddress(bytes);
        return true;
    }

    /// <summary>The server address of this run: "-ostrand-host", else the saved setting.</summary>
    public static string Address(OstrandOptions options) => options.Host ?? SavedAddress();

    public static string SavedAddress() => SavedAddress(Application.IsAndroid);

    internal static string SavedAddress(bool android)
    {
        if (!android) return Preferences.GetString(AddressPreference, LocalAddress);
        if (Preferences.HasKey(AndroidAddressPreference)) return Preferences.GetString(AndroidAddressPreference, HostedAddress);
        // Older installs kept the address under the desktop key; a local address there was a development leftover.
        var older = Preferences.GetString(AddressPreference, "").Trim();
        return TryParseEndpoint(older, OstrandNetWire.DefaultPort, out var host, out _) && !IsLocalHost(host) ? older : HostedAddress;
    }

    /// <summary>Stores a valid address and flushes the store at once; false and nothing stored otherwise.</summary>
    public static bool SetAddress(string? address) => SetAddress(address, Application.IsAndroid);

    internal static bool SetAddress(string? address, bool android)
    {
        if (!TryParseEndpoint(address, OstrandNetWire.DefaultPort, out _, out _)) return false;
        Preferences.SetString(android ? AndroidAddressPreference : AddressPreference, address!.Trim());
        Preferences.Save();
        return true;
    }

    public static bool TryGetEndpoint(OstrandOptions options, out string host, out int port) =>
        TryParseEndpoint(Address(options), options.Port, out host, out port);

    /// <summary>
    /// Parses "host", "host:port", "[v6]", "[v6]:port", a bare IPv6 address or a "wss://" address.
    /// Ports are 1024..65535; a WebSocket address carries its own port.
    /// </summary>
    public static bool TryParseEndpoint(string? address, int defaultPort, out string host, out int port)
    {
        var text = address?.Trim() ?? "";
        host = text;
        port = defaultPort;
        if (text.Length == 0 || text.Length > AddressMaxLength) return false;

        if (TryWebSocketAddress(text, out var uri))
        {
            host = uri.AbsoluteUri;
            port = uri.Port;
            return true;
        }

        string? portText = null;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 2) return false;
            host = text[1..close];
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) return false;
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') return false;
                portText = text[(close + 2)..];
            }
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0 && colon == text.LastIndexOf(':'))
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
        }

        if (portText != null && !OstrandNetWire.TryDigits(portText, out port)) return false;
        return port is >= 1024 and <= 65535 && ValidHost(host);
    }

    /// <summary>"wss://" + a valid host, an optional port above 0, the path "/" and nothing else.</summary>
    public static bool TryWebSocketAddress(string? value, out Uri uri)
    {
        uri = null!;
        if (value == null || value.Length > AddressMaxLength || !value.StartsWith("wss://", StringComparison.OrdinalIgnoreCase)) return false;
        // "@" can only be user information here, "?" and "#" a query or fragment, even empty ones.
        if (value.AsSpan().IndexOfAny('@', '?', '#') >= 0) return false;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Port <= 0 || parsed.UserInfo.Length != 0 || parsed.AbsolutePath != "/" || parsed.Query.Length != 0 || parsed.Fragment.Length != 0)
            return false;
        if (!ValidHost(parsed.DnsSafeHost)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens a client connection: a "wss://" address as a secure WebSocket, anything else as TCP; frames received as bytes when asked.</summary>
    public static OstrandNetWire ConnectClient(string host, int port, bool receiveBytes = false)
        => TryWebSocketAddress(host, out var uri) ? OstrandNetWire.ConnectWebSocket(uri, receiveBytes) : OstrandNetWire.ConnectTcp(host, port, receiveBytes);

    /// <summary>A DNS host name or an IPv4/IPv6 literal without a zone index, at most 253 characters.</summary>
    public static bool ValidHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host) || host.Length > MaximumHostLength) return false;
        switch (Uri.CheckHostName(host))
        {
            case UriHostNameType.Dns:
                return true;
            case UriHostNameType.IPv4:
                return IPAddress.TryParse(host, out _);
            case UriHostNameType.IPv6:
                return host[0] != '[' && !host.Contains('%') && IPAddress.TryParse(host, out var v6) && v6.ScopeId == 0;
            default:
                return false;
        }
    }

    public static bool ValidEndpoint(string? host, int port)
    {
        if (TryWebSocketAddress(host, out var uri)) return port == uri.Port;
        return port is >= 1024 and <= 65535 && ValidHost(host);
    }

    /// <summary>
    /// Whether a host is on this machine or a private network: localhost, ".local" names, loopback,
    /// unspecified, link-local and private ranges (IPv4-mapped IPv6 counts as IPv4).
    /// </summary>
    public static bool IsLocalHost(string? host)
    {
        if (host == null) return false;
        var name = TryWebSocketAddress(host, out var uri) ? uri.DnsSafeHost : host.Trim();
        name = name.TrimEnd('.');
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".local", StringComparison.OrdinalIgnoreCase))
            return true;
        if (name.StartsWith('[') && name.EndsWith(']')) name = name[1..^1];
        if (!IPAddress.TryParse(name, out var address)) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return address.Equals(IPAddress.IPv6Any) || address.IsIPv6LinkLocal || address.IsIPv6UniqueLocal;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = address.GetAddressBytes();
        return (b[0] == 0 && b[1] == 0 && b[2] == 0 && b[3] == 0)
            || b[0] == 10
            || (b[0] == 169 && b[1] == 254)
            || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
            || (b[0] == 192 && b[1] == 168);
    }

    /// <summary>The folder of the credential and the owned-tier files.</summary>
    public static string StorageRoot => Path.Combine(Application.PersistentDataPath, StorageFolder);

    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>
    /// The per-install credential, read once per process. A missing or invalid "client.key" gets a
    /// new one, written atomically: a torn key would silently make a new account on the next start.
    /// The key and its folder are readable by their owner only, also when an older key is read.
    /// </summary>
    public static string Credential
    {
        get
        {
            if (credential != null) return credential;
            var root = CreateStorageRoot();
            var path = Path.Combine(root, CredentialFile);
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path);
                if (Valid(text))
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerFile);
                    return credential = text;
                }
            }
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(fresh), OwnerFile);
            return credential = fresh;
        }
    }

    /// <summary>Creates the storage root when missing and keeps it readable by its owner only.</summary>
    static string CreateStorageRoot()
    {
        var root = StorageRoot;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(root);
            return root;
        }
        Directory.CreateDirectory(Application.PersistentDataPath); // the data folder keeps its own mode
        Directory.CreateDirectory(root, OwnerFolder);
        File.SetUnixFileMode(root, OwnerFolder);
        return root;
    }

    /// <summary>Forgets the cached credential (tests: a new process).</summary>
    internal static void ResetCache() => credential = null;

    /// <summary>Exactly 64 hex digits of either case.</summary>
    public static bool Valid(string? value)
    {
        if (value == null || value.Length != 64) return false;
        foreach (var c in value)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The account id of a credential: SHA-256 of its UTF-8 bytes as lower-case hex; null unless <see cref="Valid"/>.</summary>
    public static string? Identity(string? token)
        => Valid(token) ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token!))) : null;

    /// <summary>
    /// Writes the player's owned counts per tier (the garage progress's 95 counts) to
    /// "local-" + account id + ".json"; file and access errors go to the caller.
    /// </summary>
    public static void PublishLocal(IReadOnlyList<int> counts)
    {
        var account = Identity(Credential)!;
        CreateStorageRoot();
        var owned = new int[GarageProgress.TierCount];
        for (int t = 0; t < GarageProgress.TierCount && t < counts.Count; t++) owned[t] = counts[t];
        Atomic(Path.Combine(StorageRoot, "local-" + account + ".json"), PlainJson.ToJson(new Entitlement { account = account, owned = owned }));
    }

    /// <summary>Writes through path + ".tmp" and replaces the file.</summary>
    public static void Atomic(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>Grants a tier (and the bicycle tier 0) to an account in "server-" + account + ".json".</summary>
    public static bool GrantRemote(string? account, int tier)
    {
        if (!Valid(account) || tier is < 0 or >= GarageProgress.TierCount) return false;
        CreateStorageRoot();
        var id = account!.ToLowerInvariant();
        var path = Path.Combine(StorageRoot, "server-" + id + ".json");
        var record = new Entitlement { account = id, owned = new int[GarageProgress.TierCount] };
        if (File.Exists(path))
        {
            var existing = PlainJson.FromJson<Entitlement>(File.ReadAllText(path));
            if (existing.account == id && existing.owned.Length == GarageProgress.TierCount) record = existing;
        }
        record.owned[tier] = 1;
        record.owned[0] = 1;
        Atomic(path, PlainJson.ToJson(record));
        return true;
    }

    /// <summary>
    /// Runs "-ostrand-account-info" or "-ostrand-grant" when present and gives the exit code;
    /// null when neither is on the command line. A file that cannot be read or written, or a
    /// malformed grant file, is logged and ends the start-up with exit code 2.
    /// </summary>
    public static int? AdminExitCode(OstrandOptions options)
    {
        try
        {
            if (options.AccountInfo)
            {
                Log.Info("OSTRAND_ACCOUNT_ID=" + Identity(Credential));
                return 0;
            }
            if (options.Grant)
            {
                bool ok = false;
                var account = options.GrantAccount;
                if (account != null && OstrandNetWire.TryDigits(options.GrantTier, out var tier))
                    ok = GrantRemote(account, tier);
                Log.Info("OSTRAND_ACCOUNT_GRANT=" + (ok ? "True" : "False"));
                return ok ? 0 : 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message names the file at most, never the credential.
            Log.Error("OSTRAND_ACCOUNT_ERROR " + e.GetType().Name + ": " + e.Message);
            return 2;
        }
        return null;
    }

    /// <summary>Runs an administrative option and asks the process to quit with its code; false when none was given.</summary>
    public static bool RunAdmin(OstrandOptions options)
    {
        if (AdminExitCode(options) is not { } code) return false;
        Application.Quit(code);
        return true;
    }
}
