using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;

namespace Ostrand.Gateway.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster: made with initdb in a temporary folder, listening on a free
/// loopback port, gone after the tests. PostgreSQL refuses to run as root, so under root it runs
/// as the "postgres" user. Each test takes a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Missing = "PostgreSQL server binaries (initdb, pg_ctl, postgres) not found: install the postgresql package to run these tests";

    /// <summary>The folder holding initdb, pg_ctl and postgres, or null when this machine has none.</summary>
    public static readonly string? Binaries = FindBinaries();

    readonly string folder = "";
    readonly bool asPostgres = Environment.UserName == "root";
    readonly string admin = "";

    public PostgresCluster()
    {
        // Without the binaries every test that needs the cluster is skipped; there is nothing to start.
        if (Binaries == null) return;
        folder = asPostgres ? Run("mktemp", "-d", "-t", "ostrand-postgres-XXXXXX").Trim() : Directory.CreateTempSubdirectory("ostrand-postgres-").FullName;
        var data = Path.Combine(folder, "data");
        int port = FakeWorker.FreePort();
        Run(Path.Combine(Binaries, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        Run(Path.Combine(Binaries, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "120",
            "-o", "-p " + port.ToString(CultureInfo.InvariantCulture) + " -k " + folder + " -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        admin = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Database = "postgres", Pooling = false }.ToString();
    }

    /// <summary>A new, empty database's connection string.</summary>
    public string NewDatabase()
    {
        var name = "ledger_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name + ";", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    /// <summary>
    /// Stops every process of the cluster (SIGSTOP), as a server that hangs: connections stay
    /// open and nothing is answered. <see cref="Resume"/> lets them go on.
    /// </summary>
    public void Pause() => Signal("STOP");

    public void Resume() => Signal("CONT");

    void Signal(string signal)
    {
        var postmaster = File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First().Trim();
        var pids = new List<string> { postmaster };
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 1 && fields[1] == postmaster) pids.Add(Path.GetFileName(dir));
        }
        Run("kill", ["-" + signal, .. pids]);
    }

    static string? FindBinaries()
    {
        static bool Has(string dir) => new[] { "initdb", "pg_ctl", "postgres" }.All(f => File.Exists(Path.Combine(dir, f)));
        // Debian keeps the server programs off the PATH, under its version's folder.
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin"))
            : [];
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        return versions.Concat(path).FirstOrDefault(Has);
    }

    /// <summary>Runs a program to its end (as "postgres" when we are root) and returns its output; a failure says what it printed.</summary>
    string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        // The error output is gathered as it comes, so neither pipe can fill while the other is read.
        var error = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(program + " failed (" + process.ExitCode + "): " + output + error);
        return output;
    }

    public void Dispose()
    {
        if (Binaries == null) return;
        NpgsqlConnection.ClearAllPools();
        try { Run(Path.Combine(Binaries!, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs the throwaway cluster; skipped, saying why, on a machine without PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Binaries == null) Skip = PostgresCluster.Missing;
    }
}

/// <summary>A theory that needs the throwaway cluster; skipped like <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresCluster.Binaries == null) Skip = PostgresCluster.Missing;
    }
}
