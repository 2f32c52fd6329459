using System.Collections.Frozen;
using System.Net;
using Npgsql;

namespace Ostrand.Gateway;

/// <summary>
/// Which host serves which room prefix, shared by every gateway in the PostgreSQL database that
/// also holds the ledger. Each gateway writes its own prefixes with its host address every few
/// seconds and reads everybody's; a row not renewed for <see cref="Lifetime"/> seconds belongs to
/// a gateway that is gone. A prefix another live host holds is not taken over, only reported.
/// Each row also carries the SHA-256 of its gateway's certificate, which the others pin when they
/// relay to it. Routing reads the copy in memory, never the database.
/// </summary>
public sealed class HostDirectory : IDisposable
{
    public const long Lifetime = 30;
    static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(5);
    const string Schema = "CREATE TABLE IF NOT EXISTS worker_host (prefix INTEGER PRIMARY KEY, address TEXT NOT NULL, seen BIGINT NOT NULL);";
    // A table that gateways without pinning made has no hash column; their rows read as no hash.
    const string HashColumn = "ALTER TABLE worker_host ADD COLUMN IF NOT EXISTS certificate_sha256 TEXT NOT NULL DEFAULT '';";

    /// <summary>Another gateway's host front and the SHA-256 (upper-case hex) of its certificate; empty when it published none.</summary>
    public readonly record struct Host(IPEndPoint EndPoint, string CertificateSha256);

    readonly NpgsqlDataSource source;
    readonly string address;
    readonly string certificateSha256;
    readonly IReadOnlyList<int> prefixes;
    readonly Action<string> log;
    readonly CancellationTokenSource stop = new();
    readonly HashSet<int> refused = new();
    volatile FrozenDictionary<int, Host> hosts = FrozenDictionary<int, Host>.Empty;

    /// <param name="address">This gateway's host front, as the other gateways reach it.</param>
    /// <param name="certificateSha256">The fingerprint of the certificate that front serves.</param>
    public HostDirectory(string connectionString, IPEndPoint address, string certificateSha256, IReadOnlyList<int> prefixes, Action<string> log)
    {
        source = NpgsqlDataSource.Create(connectionString);
        this.address = address.ToString();
        this.certificateSha256 = certificateSha256;
        this.prefixes = prefixes;
        this.log = log;
        using var connection = source.OpenConnection();
        PostgresSchema.Ensure(connection, Schema);
        PostgresSchema.Ensure(connection, HashColumn);
    }

    /// <summary>Writes and reads the table once now, then every few seconds.</summary>
    public void Start()
    {
        Renew();
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(RenewEvery);
            try
            {
                while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false)) Renew();
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>The other gateway that serves a prefix, or null.</summary>
    public Host? Lookup(int prefix) => hosts.TryGetValue(prefix, out var host) ? host : null;

    void Renew()
    {
        try
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            using var connection = source.OpenConnection();
            foreach (var prefix in prefixes)
            {
                using var claim = new NpgsqlCommand(
                    "INSERT INTO worker_host (prefix, address, seen, certificate_sha256) VALUES (@prefix, @address, @now, @hash) " +
                    "ON CONFLICT (prefix) DO UPDATE SET address = @address, seen = @now, certificate_sha256 = @hash " +
                    "WHERE worker_host.address = @address OR @now - worker_host.seen >= @lifetime RETURNING prefix;", connection);
                claim.Parameters.AddWithValue("prefix", prefix);
                claim.Parameters.AddWithValue("address", address);
                claim.Parameters.AddWithValue("now", now);
                claim.Parameters.AddWithValue("hash", certificateSha256);
                claim.Parameters.AddWithValue("lifetime", Lifetime);
                bool held = claim.ExecuteScalar() != null;
                lock (refused)
                {
                    if (!held && refused.Add(prefix)) log("OSTRAND_GATEWAY_PREFIX_TAKEN prefix=" + prefix + ": another live host serves it");
                    else if (held) refused.Remove(prefix);
                }
            }

            var found = new Dictionary<int, Host>();
            using var read = new NpgsqlCommand("SELECT prefix, address, certificate_sha256 FROM worker_host WHERE @now - seen < @lifetime AND address <> @address;", connection);
            read.Parameters.AddWithValue("now", now);
            read.Parameters.AddWithValue("lifetime", Lifetime);
            read.Parameters.AddWithValue("address", address);
            using var reader = read.ExecuteReader();
            while (reader.Read())
                if (IPEndPoint.TryParse(reader.GetString(1), out var host)) found[reader.GetInt32(0)] = new Host(host, reader.GetString(2));
            hosts = found.ToFrozenDictionary();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // The copy in memory stays as it was; the next renewal tries again.
            log("OSTRAND_GATEWAY_DIRECTORY_ERROR " + e.GetType().Name);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        source.Dispose();
    }
}
