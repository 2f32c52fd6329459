using Microsoft.Data.Sqlite;

namespace Ostrand.Gateway;

/// <summary>An account's coupon of the current coupon day, as the ledger holds it.</summary>
public readonly record struct CouponState(int Remaining, bool Pending, long Now, long ResetAt);

/// <summary>A coupon held for one room creation until the worker accepts or refuses it.</summary>
public readonly record struct CouponHold(string Account, long Day, long At);

/// <summary>
/// Where coupons are counted. Policy: one coupon per account per coupon day, the day turning at
/// 6 a.m. Korean time (21:00 UTC). A creation first holds the day's coupon, then spends it when the
/// worker accepts the room or gives it back when it does not; a hold older than
/// <see cref="HoldLifetime"/> seconds (its gateway died mid-creation) counts as given back.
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
}

public static class CouponDay
{
    const long Day = 86_400;
    /// <summary>06:00 in Korea (UTC+9) is 21:00 UTC of the day before: three hours before a UTC midnight.</summary>
    const long Shift = 3 * 3600;

    public static long Of(long unixSeconds) => Math.DivRem(unixSeconds + Shift, Day, out var rest) - (rest < 0 ? 1 : 0);
    public static long ResetAfter(long unixSeconds) => (Of(unixSeconds) + 1) * Day - Shift;
}

/// <summary>The ledger in one SQLite file; every change is one immediate transaction, so processes sharing the file never race.</summary>
public sealed class SqliteCouponLedger : ICouponLedger
{
    public const long HoldLifetime = 120;
    const int Held = 1;
    const int Spent = 2;

    readonly string connectionString;
    readonly Func<long> clock;

    public SqliteCouponLedger(string path, Func<long>? clock = null)
    {
        this.clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, DefaultTimeout = 10, Pooling = true }.ToString();
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null,
            "CREATE TABLE IF NOT EXISTS coupon_spend (account TEXT NOT NULL, day INTEGER NOT NULL, state INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (account, day));");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>The row of an account's day: its state and when it was written, or none.</summary>
    static (int State, long At)? Row(SqliteConnection connection, SqliteTransaction? transaction, string account, long day)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT state, at FROM coupon_spend WHERE account = $account AND day = $day;";
        command.Parameters.AddWithValue("$account", account);
        command.Parameters.AddWithValue("$day", day);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    static bool Live((int State, long At)? row, long now) => row is { } r && (r.State == Spent || now - r.At < HoldLifetime);

    public CouponState Status(string account)
    {
        long now = clock();
        using var connection = Open();
        var row = Row(connection, null, account, CouponDay.Of(now));
        bool live = Live(row, now);
        return new CouponState(live ? 0 : 1, live && row!.Value.State == Held, now, CouponDay.ResetAfter(now));
    }

    public bool TryHold(string account, out CouponHold hold)
    {
        long now = clock();
        long day = CouponDay.Of(now);
        hold = default;
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        if (Live(Row(connection, transaction, account, day), now)) return false;
        Execute(connection, transaction, "INSERT OR REPLACE INTO coupon_spend (account, day, state, at) VALUES ($account, $day, $state, $at);",
            ("$account", account), ("$day", day), ("$state", Held), ("$at", now));
        transaction.Commit();
        hold = new CouponHold(account, day, now);
        return true;
    }

    public void Spend(CouponHold hold) => Settle(hold,
        "UPDATE coupon_spend SET state = $spent WHERE account = $account AND day = $day AND state = $held AND at = $at;");

    public void Release(CouponHold hold) => Settle(hold,
        "DELETE FROM coupon_spend WHERE account = $account AND day = $day AND state = $held AND at = $at;");

    void Settle(CouponHold hold, string sql)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, transaction, sql, ("$spent", Spent), ("$held", Held), ("$account", hold.Account), ("$day", hold.Day), ("$at", hold.At));
        transaction.Commit();
    }
}
