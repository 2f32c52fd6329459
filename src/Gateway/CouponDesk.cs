using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ostrand.Gateway;

/// <summary>What asking the ledger to hold a creation's coupon came to.</summary>
public enum HoldOutcome
{
    Held,
    /// <summary>No account, or its coupon of the day is spent or held.</summary>
    NoCoupon,
    /// <summary>The ledger failed or did not answer in time: nothing is known of the coupon.</summary>
    LedgerFailed,
}

/// <summary>
/// The gateway's coupon counter: answers coupon queries from the ledger and holds, spends or gives
/// back an account's coupon for a creation. The account is the SHA-256 of the install credential,
/// as the room servers name accounts; credentials themselves are never stored or logged.
/// Queries are capped per account.
/// Every ledger call runs on a thread of its own, a few at a time, and a player waits for it at
/// most <see cref="LedgerTimeout"/>: a locked file or a stalled database server holds those
/// threads, never the accept loop or another player's connection. Whether the ledger works is
/// watched (<see cref="Ready"/>) and said in the log when it changes.
/// </summary>
public sealed class CouponDesk(ICouponLedger ledger, Action<string> log) : IDisposable
{
    public const string CredentialMessage = "쿠폰에 필요한 참가 정보가 올바르지 않습니다.";
    public const string TooOftenMessage = "쿠폰 조회가 너무 잦습니다. 잠시 후 다시 시도해 주세요.";
    public const string UnavailableMessage = "쿠폰 정보를 확인하지 못했습니다. 잠시 후 다시 시도해 주세요.";
    /// <summary>Queries one account may make per minute.</summary>
    public const int QueriesPerMinute = 30;
    /// <summary>Ledger calls running at once; the rest wait their turn within their time-out.</summary>
    const int Lanes = 8;
    /// <summary>How often the ledger is read and written to learn whether it works.</summary>
    static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(5);
    static readonly TimeSpan LongestRetryPause = TimeSpan.FromSeconds(2);

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };
    readonly ConcurrentDictionary<string, (long Minute, int Count)> queries = new();
    readonly SemaphoreSlim lanes = new(Lanes);
    /// <summary>Coupons spent by a room that the ledger has not recorded yet, by account.</summary>
    readonly ConcurrentDictionary<string, CouponHold> spending = new();
    readonly CancellationTokenSource stop = new();
    /// <summary>-1 not yet known, 0 failing, 1 working.</summary>
    int ready = -1;

    /// <summary>
    /// The longest a player waits for the ledger, below the 3 seconds in which the client expects a
    /// coupon query's answer, so that a stalled ledger is told as such.
    /// </summary>
    public TimeSpan LedgerTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The ledger was last checked or written with success, and no call has failed since.</summary>
    public bool Ready => Volatile.Read(ref ready) == 1;

    int outstanding;

    /// <summary>Ledger work not yet finished: calls in flight, late ones included, and settlements still being written.</summary>
    internal int Outstanding => Volatile.Read(ref outstanding);

    /// <summary>The account id of a credential of 64 hex digits, as lower-case hex; null otherwise.</summary>
    public static string? Account(string? credential)
    {
        if (credential is not { Length: 64 } || !credential.All(char.IsAsciiHexDigit)) return null;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));
    }

    /// <summary>The JSON answer to a "coupon_status" or "coupon_ad" command.</summary>
    public async Task<string> AnswerAsync(OstrandNetCommand command, CancellationToken token)
    {
        var account = Account(command.credential);
        if (account == null) return Error(CredentialMessage);
        if (!Counted(account)) return Error(TooOftenMessage);
        // A spend noted before the read may be written while it runs, after the read saw the hold:
        // it is looked for on both sides of the read.
        bool wasSpending = spending.ContainsKey(account);
        CouponState state;
        try { state = await Timed(() => ledger.Status(account), null, token).ConfigureAwait(false); }
        catch (Exception e) when (IsLedgerFailure(e))
        {
            Failed(e);
            return Error(UnavailableMessage);
        }
        // A spend still being written is spent all the same.
        if (wasSpending || spending.ContainsKey(account)) state = state with { Remaining = 0, Pending = false };
        // The desktop shows no adverts: "coupon_ad" gets the same state with no advert unit.
        return JsonSerializer.Serialize(new OstrandRoomCouponResponse
        {
            couponRemaining = state.Remaining,
            couponPending = state.Pending,
            couponNow = state.Now,
            couponResetAt = state.ResetAt,
        }, Json);
    }

    static string Error(string message) => JsonSerializer.Serialize(new OstrandRoomCouponResponse { type = "error", message = message }, Json);

    bool Counted(string account)
    {
        long minute = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60;
        var entry = queries.AddOrUpdate(account, _ => (minute, 1), (_, old) => old.Minute == minute ? (minute, old.Count + 1) : (minute, 1));
        if (queries.Count > 100_000)
            foreach (var (key, value) in queries)
                if (value.Minute != minute) queries.TryRemove(key, out _);
        return entry.Count <= QueriesPerMinute;
    }

    /// <summary>Holds the credential's coupon for a creation.</summary>
    public async Task<(HoldOutcome Outcome, CouponHold Hold)> HoldAsync(string credential, CancellationToken token)
    {
        var account = Account(credential);
        if (account == null || spending.ContainsKey(account)) return (HoldOutcome.NoCoupon, default);
        try
        {
            var (held, hold) = await Timed(() => (ledger.TryHold(account, out var h), h),
                // A hold that lands after its player was told the ledger failed is given back.
                late => { if (late.Item1) Settle(late.Item2, spent: false); }, token).ConfigureAwait(false);
            Worked();
            return held ? (HoldOutcome.Held, hold) : (HoldOutcome.NoCoupon, default);
        }
        catch (Exception e) when (IsLedgerFailure(e))
        {
            Failed(e);
            return (HoldOutcome.LedgerFailed, default);
        }
    }

    /// <summary>
    /// Spends a held coupon when the room was made, else gives it back. Returns at once; the write
    /// is retried until the ledger takes it. Until a spend is recorded, this gateway counts the
    /// coupon as spent: were the hold left to run out, the account would get a second room.
    /// </summary>
    public void Settle(CouponHold hold, bool spent)
    {
        if (spent) spending[hold.Account] = hold;
        Interlocked.Increment(ref outstanding);
        _ = SettleAsync(hold, spent);
    }

    async Task SettleAsync(CouponHold hold, bool spent)
    {
        try { await SettleUntilWritten(hold, spent).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref outstanding); }
    }

    async Task SettleUntilWritten(CouponHold hold, bool spent)
    {
        var pause = TimeSpan.FromMilliseconds(250);
        string what = spent ? "spend" : "release";
        bool failed = false;
        while (true)
        {
            try
            {
                await Run(() =>
                {
                    if (spent) ledger.Spend(hold);
                    else ledger.Release(hold);
                    return true;
                }, stop.Token).ConfigureAwait(false);
                Worked();
                if (spent) spending.TryRemove(new KeyValuePair<string, CouponHold>(hold.Account, hold));
                if (failed) log("OSTRAND_GATEWAY_COUPON_SETTLED " + what);
                return;
            }
            catch (Exception e) when (IsLedgerFailure(e))
            {
                Failed(e);
                // Once for each coupon, so that an operator knows some are waiting to be written.
                if (!failed) log("OSTRAND_GATEWAY_COUPON_UNSETTLED " + what + ", retrying");
                failed = true;
            }
            catch (OperationCanceledException) { return; }
            try { await Task.Delay(pause, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestRetryPause.Ticks));
        }
    }

    /// <summary>Reads and writes the ledger once, as a creation would, and notes whether it works.</summary>
    public async Task CheckAsync()
    {
        try
        {
            await Timed(() =>
            {
                ledger.Check();
                return true;
            }, null, stop.Token).ConfigureAwait(false);
            Worked();
        }
        catch (Exception e) when (IsLedgerFailure(e)) { Failed(e); }
    }

    /// <summary>Checks the ledger every few seconds until the desk is disposed.</summary>
    public async Task WatchAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(CheckEvery, stop.Token).ConfigureAwait(false);
                await CheckAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Runs one ledger call on a lane of its own, once a lane is free.</summary>
    async Task<T> Run<T>(Func<T> call, CancellationToken token)
    {
        await lanes.WaitAsync(token).ConfigureAwait(false);
        return await Task.Factory.StartNew(() =>
        {
            try { return call(); }
            finally { lanes.Release(); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
    }

    /// <summary>
    /// A ledger call that its caller waits for at most <see cref="LedgerTimeout"/>, else a
    /// <see cref="TimeoutException"/>. A call that finishes after that goes to <paramref name="late"/>.
    /// </summary>
    async Task<T> Timed<T>(Func<T> call, Action<T>? late, CancellationToken token)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token, stop.Token);
        wait.CancelAfter(LedgerTimeout);
        Interlocked.Increment(ref outstanding);
        bool handedOver = false;
        try
        {
            var work = Run(call, wait.Token);
            try { return await work.WaitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (wait.IsCancellationRequested)
            {
                handedOver = true;
                _ = Late(work, late);
                token.ThrowIfCancellationRequested();
                stop.Token.ThrowIfCancellationRequested();
                throw new TimeoutException("no answer within " + LedgerTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            }
        }
        finally { if (!handedOver) Interlocked.Decrement(ref outstanding); }
    }

    /// <summary>Sees a call through that its caller stopped waiting for; it stays outstanding until then.</summary>
    async Task Late<T>(Task<T> work, Action<T>? late)
    {
        try
        {
            T result;
            try { result = await work.ConfigureAwait(false); }
            catch (Exception e) when (IsLedgerFailure(e) || e is OperationCanceledException) { return; }
            late?.Invoke(result);
        }
        finally { Interlocked.Decrement(ref outstanding); }
    }

    void Worked()
    {
        if (Interlocked.Exchange(ref ready, 1) == 0) log("OSTRAND_GATEWAY_LEDGER_READY");
    }

    /// <summary>The first failure after the ledger worked (or at start) is logged with its reason; the rest would repeat it.</summary>
    void Failed(Exception e)
    {
        if (Interlocked.Exchange(ref ready, 0) != 0)
            log("OSTRAND_GATEWAY_LEDGER_ERROR " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
    }

    static bool IsLedgerFailure(Exception e) => e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException or UnauthorizedAccessException;

    /// <summary>Stops the watch and the retries; a spend not yet written is lost with the process.</summary>
    public void Dispose() => stop.Cancel();
}
