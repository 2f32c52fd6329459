using System.Globalization;
using System.Net;

namespace Ostrand.Gateway;

/// <summary>
/// What one gateway run is told: ports, workers, the certificate and the key. Options come from
/// the command line ("-gateway-..." followed by a value), secrets only from the environment, so
/// they never show in a process list.
/// </summary>
public sealed class GatewaySettings
{
    /// <summary>The gateway key; when unset, a random key is made for each start.</summary>
    public const string KeyVariable = "OSTRAND_GATEWAY_KEY";
    /// <summary>The variable through which a worker receives the key.</summary>
    public const string WorkerKeyVariable = "VARNO_ROOM_GATEWAY_KEY";
    /// <summary>Tells a child (the game, as worker or client) to quit when its standard input closes.</summary>
    public const string QuitWithInputVariable = "OSTRAND_QUIT_WITH_INPUT";
    /// <summary>A PostgreSQL connection string: when set, the coupon ledger lives there instead of in the SQLite file.</summary>
    public const string PostgresVariable = "OSTRAND_GATEWAY_POSTGRES";
    public const string CertificatePasswordVariable = "OSTRAND_GATEWAY_CERT_PASSWORD";
    /// <summary>Moves the data folders; the same variable as the game's.</summary>
    public const string DataRootVariable = "OSTRAND_DATA_ROOT";

    public const int DefaultHttpsPort = 27819;
    public const int DefaultFirstWorkerPort = 27830;

    public IPAddress HttpsBind { get; init; } = IPAddress.Loopback;
    public int HttpsPort { get; init; } = DefaultHttpsPort;
    /// <summary>The plain TCP front; always on the loopback address.</summary>
    public int TcpPort { get; init; } = OstrandNetWire.DefaultPort;
    public int Workers { get; init; } = 1;
    /// <summary>The room prefix of the first worker; the others follow it. Gateways on several hosts each take their own range.</summary>
    public int FirstPrefix { get; init; } = WorkerPool.DefaultFirstPrefix;
    /// <summary>
    /// Where this gateway takes the joins that other gateways relay to its workers, on the hosts'
    /// private network, and the address it publishes in the shared table for them; null on one host.
    /// </summary>
    public IPEndPoint? HostFront { get; init; }
    /// <summary>The program a worker runs: an executable, or a ".dll" run by the dotnet host.</summary>
    public string? WorkerProgram { get; init; }
    public int FirstWorkerPort { get; init; } = DefaultFirstWorkerPort;
    /// <summary>A PFX file for the secure front; without one the gateway makes its own for localhost.</summary>
    public string? CertificatePath { get; init; }
    /// <summary>The client to start once the stack is up; the gateway stops when it exits.</summary>
    public string? ClientProgram { get; init; }
    public IReadOnlyList<string> ClientArguments { get; init; } = [];
    /// <summary>
    /// What one remote address may hold and start: enough for a household or a café behind one
    /// address, never more than a small share of one worker's 48 seats and held rooms.
    /// </summary>
    public const int DefaultConnectionsPerAddress = 16;
    public const int DefaultRoomsPerAddress = 4;
    public const int DefaultCreatesPerMinute = 6;
    public int ConnectionsPerAddress { get; init; } = DefaultConnectionsPerAddress;
    /// <summary>Creates one address may hold open at once, each a waiting room on a worker.</summary>
    public int RoomsPerAddress { get; init; } = DefaultRoomsPerAddress;
    public int CreatesPerMinute { get; init; } = DefaultCreatesPerMinute;
    /// <summary>Refused room entries one address may make per minute before it is turned away.</summary>
    public int FailuresPerMinute { get; init; } = 30;
    public string DataRoot { get; init; } = DefaultDataRoot();

    /// <summary>Seats and held rooms of one worker; its own bounds can go no higher.</summary>
    const int WorkerSeats = 48;

    /// <summary>
    /// The bounds every worker is started with: the gateway's own, so that a worker reached some
    /// other way holds no more for one address than the gateway would let it.
    /// </summary>
    public IReadOnlyList<string> WorkerOptions() =>
    [
        "-ostrand-connections-per-address", Math.Min(ConnectionsPerAddress, WorkerSeats).ToString(CultureInfo.InvariantCulture),
        "-ostrand-rooms-per-address", Math.Min(RoomsPerAddress, WorkerSeats).ToString(CultureInfo.InvariantCulture),
        "-ostrand-creates-per-minute", Math.Min(CreatesPerMinute, 600).ToString(CultureInfo.InvariantCulture),
    ];

    public static string DefaultDataRoot()
    {
        var moved = Environment.GetEnvironmentVariable(DataRootVariable);
        if (!string.IsNullOrWhiteSpace(moved)) return Path.GetFullPath(moved);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Path.GetTempPath(), "ostrand-user");
        return Path.Combine(home, "HALVENT", "Ostrand");
    }

    /// <summary>The gateway's own folder: its certificate and its coupon ledger.</summary>
    public string Folder => Path.Combine(DataRoot, "Gateway");

    /// <summary>The SQLite coupon ledger; gateways sharing this file share their coupons.</summary>
    public string? Ledger { get; init; }
    public string LedgerPath => Ledger ?? Path.Combine(Folder, "coupons.db");

    /// <summary>The gateway key when given here rather than in the environment; never from the command line.</summary>
    public string? Key { get; init; }

    /// <summary>The PostgreSQL database of the ledger, or null for the SQLite file; from the environment, as it may hold a password.</summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// Reads the command line. Everything after "--" goes to the client. A bad value is an
    /// argument error naming the option, never a silent default.
    /// </summary>
    public static GatewaySettings Parse(IReadOnlyList<string> args)
    {
        int split = -1;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "--") { split = i; break; }
        var own = split < 0 ? args : args.Take(split).ToList();
        var client = split < 0 ? [] : args.Skip(split + 1).ToList();

        string? Value(string option)
        {
            for (int i = 0; i < own.Count; i++)
            {
                if (own[i] != option) continue;
                if (i + 1 >= own.Count) throw new ArgumentException(option + " needs a value.");
                return own[i + 1];
            }
            return null;
        }

        int Number(string option, int fallback, int low, int high)
        {
            var text = Value(option);
            if (text == null) return fallback;
            if (!OstrandNetWire.TryDigits(text, out var value) || value < low || value > high)
                throw new ArgumentException(option + " must be a number from " + low.ToString(CultureInfo.InvariantCulture)
                                            + " to " + high.ToString(CultureInfo.InvariantCulture) + ".");
            return value;
        }

        var bindText = Value("-gateway-https-bind");
        var bind = IPAddress.Loopback;
        if (bindText != null && !IPAddress.TryParse(bindText, out bind!))
            throw new ArgumentException("-gateway-https-bind must be an IP address.");

        var frontText = Value("-gateway-host-front");
        IPEndPoint? front = null;
        if (frontText != null && (!IPEndPoint.TryParse(frontText, out front) || front.Port == 0))
            throw new ArgumentException("-gateway-host-front must be an IP address and a port, such as 10.0.0.5:27840.");

        var settings = new GatewaySettings
        {
            HttpsBind = bind,
            HttpsPort = Number("-gateway-https-port", DefaultHttpsPort, 1, 65535),
            TcpPort = Number("-gateway-tcp-port", OstrandNetWire.DefaultPort, 1024, 65535),
            Workers = Number("-gateway-workers", 1, 1, 90),
            FirstPrefix = Number("-gateway-first-prefix", WorkerPool.DefaultFirstPrefix, 10, 99),
            HostFront = front,
            WorkerProgram = Value("-gateway-worker"),
            FirstWorkerPort = Number("-gateway-worker-port", DefaultFirstWorkerPort, 1024, 65535),
            CertificatePath = Value("-gateway-cert"),
            Ledger = Value("-gateway-ledger"),
            Postgres = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } postgres && !string.IsNullOrWhiteSpace(postgres) ? postgres : null,
            ClientProgram = Value("-gateway-client"),
            ClientArguments = client,
            ConnectionsPerAddress = Number("-gateway-connections-per-address", DefaultConnectionsPerAddress, 1, 100_000),
            RoomsPerAddress = Number("-gateway-rooms-per-address", DefaultRoomsPerAddress, 1, 100_000),
            CreatesPerMinute = Number("-gateway-creates-per-minute", DefaultCreatesPerMinute, 1, 100_000),
            FailuresPerMinute = Number("-gateway-failures-per-minute", 30, 1, 100_000),
        };
        if (settings.FirstPrefix + settings.Workers - 1 > 99)
            throw new ArgumentException("-gateway-first-prefix leaves no prefix up to 99 for every worker.");
        if (settings.HostFront != null && settings.Postgres == null)
            throw new ArgumentException("-gateway-host-front needs the shared PostgreSQL database in " + PostgresVariable + ".");
        if (settings.FirstWorkerPort + settings.Workers - 1 > 65535)
            throw new ArgumentException("-gateway-worker-port leaves no room for every worker.");
        return settings;
    }
}
