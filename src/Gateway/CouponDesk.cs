using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ostrand.Gateway;

/// <summary>
/// The gateway's coupon counter: answers coupon queries from the ledger and holds, spends or gives
/// back an account's coupon for a creation. The account is the SHA-256 of the install credential,
/// as the room servers name accounts; credentials themselves are never stored or logged.
/// Queries are capped per account.
/// </summary>
public sealed class CouponDesk(ICouponLedger ledger, Action<string> log)
{
    public const string CredentialMessage = "쿠폰에 필요한 참가 정보가 올바르지 않습니다.";
    public const string TooOftenMessage = "쿠폰 조회가 너무 잦습니다. 잠시 후 다시 시도해 주세요.";
    public const string UnavailableMessage = "쿠폰 정보를 확인하지 못했습니다. 잠시 후 다시 시도해 주세요.";
    /// <summary>Queries one account may make per minute.</summary>
    public const int QueriesPerMinute = 30;

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };
    readonly ConcurrentDictionary<string, (long Minute, int Count)> queries = new();

    /// <summary>The account id of a credential of 64 hex digits, as lower-case hex; null otherwise.</summary>
    public static string? Account(string? credential)
    {
        if (credential is not { Length: 64 } || !credential.All(char.IsAsciiHexDigit)) return null;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));
    }

    /// <summary>The JSON answer to a "coupon_status" or "coupon_ad" command.</summary>
    public string Answer(OstrandNetCommand command)
    {
        var account = Account(command.credential);
        if (account == null) return Error(CredentialMessage);
        if (!Counted(account)) return Error(TooOftenMessage);
        CouponState state;
        try { state = ledger.Status(account); }
        catch (Exception e) when (IsLedgerFailure(e))
        {
            log("OSTRAND_GATEWAY_LEDGER_ERROR " + e.GetType().Name);
            return Error(UnavailableMessage);
        }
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

    /// <summary>Holds the credential's coupon for a creation; false without an account, a coupon, or a working ledger.</summary>
    public bool TryHold(string credential, out CouponHold hold)
    {
        hold = default;
        var account = Account(credential);
        if (account == null) return false;
        try { return ledger.TryHold(account, out hold); }
        catch (Exception e) when (IsLedgerFailure(e))
        {
            log("OSTRAND_GATEWAY_LEDGER_ERROR " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>Spends a held coupon when the room was made, else gives it back.</summary>
    public void Settle(CouponHold hold, bool spent)
    {
        try
        {
            if (spent) ledger.Spend(hold);
            else ledger.Release(hold);
        }
        catch (Exception e) when (IsLedgerFailure(e))
        {
            // Unsettled, the hold runs out by itself and the coupon comes back.
            log("OSTRAND_GATEWAY_LEDGER_ERROR " + e.GetType().Name);
        }
    }

    static bool IsLedgerFailure(Exception e) => e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException or UnauthorizedAccessException;
}
