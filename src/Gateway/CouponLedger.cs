using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ostrand.Gateway;

/// <summary>An account's coupon of the current coupon day, as the ledger holds it.</summary>
public readonly record struct CouponState(int Remaining, bool Pending, long Now, long ResetAt);

/// <summary>A coupon held for one room creation until the worker accepts or refuses it.</summary>
public readonly record struct CouponHold(string Account, long Day, long At);

/// <summary>
/// Where coupons are counted. Policy: one coupon per account per coupon day, the day turning at
/// 6 a.m. Korean time (21:00 UTC). A creation first holds the day's coupon, then spends it when the
/// worker accepts the room or gives it back when it does not; a hold older than
/// <see cref="SqlCouponLedger.HoldLifetime"/> seconds (its gateway died mid-creation) counts as given back.
/// </summary>
public interface ICouponLedger
{
    CouponState Status(string account);
    /// <summary>Holds the day's coupon; false when it is spent or already held.</summary>
    bool TryHold(string account, out CouponHold hold);
    /// <summary>Spends a held coupon, once.</summary>
    void Spend(CouponHold hold);
    /// <summary>Gives a held coupon back.</summary>
    void Release(CouponHold hold);
    /// <summary>Reads and writes the ledger's table once; throws what the database throws when it cannot.</summary>
    void Check();
}

public static class CouponDay
{
    const long Day = 86_400;
    /// <summary>06:00 in Korea (UTC+9) is 21:00 UTC of the day before: three hours before a UTC midnight.</summary>
    const long Shift = 3 * 3600;

    public static long Of(long unixSeconds) => Math.DivRem(unixSeconds + Shift, Day, out var rest) - (rest < 0 ? 1 : 0);
    public static long ResetAfter(long unixSeconds) => (Of(unixSeconds) + 1) * Day - Shift;
}

/// <summary>
/// The ledger in a SQL database, the same statements on every database it runs on. Each change is
/// one statement, atomic on its own, so gateways sharing the database never race: a hold is an
/// insert that, on finding the day's row, takes it over only when it is a hold that ran out.
/// </summary>
public abstract class SqlCouponLedger : ICouponLedger
{
    public const long HoldLifetime = 120;
    const int Held = 1;
    const int Spent = 2;

    protected const string Schema =
        "CREATE TABLE IF NOT EXISTS coupon_spend (account TEXT NOT NULL, day BIGINT NOT NULL, state INTEGER NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (account, day));";

    readonly Func<long> clock;

    protected SqlCouponLedger(Func<long>? clock) => this.clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    protected abstract DbConnection Open();

    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public CouponState Status(string account)
    {
        long now = clock();
        using var connection = Open();
        using var command = Command(connection, "SELECT state, at FROM coupon_spend WHERE account = @account AND day = @day;",
            ("@account", account), ("@day", CouponDay.Of(now)));
        using var reader = command.ExecuteReader();
        bool found = reader.Read();
        int state = found ? reader.GetInt32(0) : 0;
        bool live = found && (state == Spent || now - reader.GetInt64(1) < HoldLifetime);
        return new CouponState(live ? 0 : 1, live && state == Held, now, CouponDay.ResetAfter(now));
    }

    public bool TryHold(string account, out CouponHold hold)
    {
        long now = clock();
        long day = CouponDay.Of(now);
        hold = default;
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO coupon_spend (account, day, state, at) VALUES (@account, @day, @held, @now) " +
            "ON CONFLICT (account, day) DO UPDATE SET state = @held, at = @now " +
            "WHERE coupon_spend.state = @held AND @now - coupon_spend.at >= @lifetime RETURNING at;",
            ("@account", account), ("@day", day), ("@held", Held), ("@now", now), ("@lifetime", HoldLifetime));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return false;
        hold = new CouponHold(account, day, now);
        return true;
    }

    public void Spend(CouponHold hold) => Settle(hold,
        "UPDATE coupon_spend SET state = @spent WHERE account = @account AND day = @day AND state = @held AND at = @at;");

    public void Release(CouponHold hold) => Settle(hold,
        "DELETE FROM coupon_spend WHERE account = @account AND day = @day AND state = @held AND at = @at;");

    /// <summary>
    /// Writes the row of an account no credential can have (accounts are 64 hex digits): the same
    /// pages a hold reads and writes, so a table that cannot be read or written fails here.
    /// </summary>
    public void Check()
    {
        using var connection = Open();
        using var command = Command(connection,
            "INSERT INTO coupon_spend (account, day, state, at) VALUES ('', 0, 0, @now) " +
            "ON CONFLICT (account, day) DO UPDATE SET at = @now RETURNING at;", ("@now", clock()));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new InvalidOperationException("the ledger's check row was not written");
    }

    void Settle(CouponHold hold, string sql)
    {
        using var connection = Open();
        using var command = Command(connection, sql, ("@spent", Spent), ("@held", Held), ("@account", hold.Account), ("@day", hold.Day), ("@at", hold.At));
        command.ExecuteNonQuery();
    }
}

/// <summary>The ledger in one SQLite file: the default, one host's gateways sharing the file.</summary>
public sealed class SqliteCouponLedger : SqlCouponLedger
{
    readonly string connectionString;

    public SqliteCouponLedger(string path, Func<long>? clock = null) : base(clock)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        // A locked file holds a ledger call this long at most; the desk lets a player wait far less.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, DefaultTimeout = 5, Pooling = true }.ToString();
        using var connection = Open();
        using (var wal = Command(connection, "PRAGMA journal_mode=WAL;")) wal.ExecuteNonQuery();
        using (var schema = Command(connection, Schema)) schema.ExecuteNonQuery();
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}

/// <summary>The ledger on a PostgreSQL server, for gateways on several hosts.</summary>
public sealed class PostgresCouponLedger : SqlCouponLedger, IDisposable
{
    readonly NpgsqlDataSource source;

    public PostgresCouponLedger(string connectionString, Func<long>? clock = null) : base(clock)
    {
        source = NpgsqlDataSource.Create(connectionString);
        using var connection = source.OpenConnection();
        PostgresSchema.Ensure(connection, Schema);
    }

    protected override DbConnection Open() => source.OpenConnection();

    public void Dispose() => source.Dispose();
}

/// <summary>Creates tables on a PostgreSQL server that several gateways may reach at the same moment.</summary>
static class PostgresSchema
{
    public static void Ensure(NpgsqlConnection connection, string sql)
    {
        // Two gateways starting together can both find the table (or a column) missing; the
        // loser's unique violation on the catalogue means it is there.
        try
        {
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.DuplicateColumn) { }
    }
}
