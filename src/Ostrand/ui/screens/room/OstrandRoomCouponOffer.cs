using System.Globalization;

namespace Ostrand;

/// <summary>
/// What the create form's coupon line and submit button say, and when the coupon state is asked
/// again, from the coupon state alone: no window, no routine.
/// </summary>
public static class OstrandRoomCouponOffer
{
    /// <summary>The reply holds the one coupon a room needs and none is being spent.</summary>
    public static bool Usable(OstrandRoomCouponResponse? coupon) => coupon is { couponRemaining: 1, couponPending: false };

    /// <summary>No coupon left, none being spent, and an advert unit offered on a device that can show it.</summary>
    public static bool CanWatchAd(OstrandRoomCouponResponse? coupon, bool adsSupported)
        => coupon is { couponRemaining: 0, couponPending: false } && coupon.couponAdUnit.Length > 0 && adsSupported;

    /// <summary>Seconds until the state is asked again: the next reset, or within 6 seconds while a coupon is pending.</summary>
    public static double RefreshDelay(OstrandRoomCouponResponse reply)
    {
        double delay = reply.couponResetAt - reply.couponNow;
        return reply.couponPending ? Math.Min(delay, 6) : delay;
    }

    /// <summary>
    /// The automatic query of a refresh, never while connecting or while a routine runs: the first
    /// refresh offline (it only marks the wait), the first online after such a wait, or a due time.
    /// </summary>
    public static bool QueryDue(bool connecting, bool running, bool offline, bool waitingForInternet, double now, double refreshAt)
        => !connecting && !running && (offline ? !waitingForInternet : waitingForInternet || now >= refreshAt);

    public static string Line(OstrandRoomCouponResponse? coupon) => coupon != null
        ? string.Format(CultureInfo.InvariantCulture, "방 만들기 쿠폰 {0}/1장 · 매일 오전 6시 (한국시간)", coupon.couponRemaining)
        : "방 만들기 쿠폰 · 매일 오전 6시 (한국시간)";

    /// <summary>The submit button's text, first match wins, and whether it can be pressed.</summary>
    public static (string Text, bool Enabled) Submit(bool connecting, bool offline, bool running, string action,
        OstrandRoomCouponResponse? coupon, bool adsSupported)
    {
        string text = connecting ? "연결 중…"
            : offline ? "인터넷 연결 대기"
            : running ? action
            : coupon == null ? "쿠폰 다시 확인"
            : coupon.couponPending ? "방 생성 확인 중…"
            : coupon.couponRemaining == 1 ? "방 만들기 · 쿠폰 1장"
            : "광고 보고 쿠폰 1장 받기";
        bool enabled = !connecting && !offline && !running && (coupon == null || Usable(coupon) || CanWatchAd(coupon, adsSupported));
        return (text, enabled);
    }
}
