using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>
/// The room coupon flow of the create form: the coupon state the gateway last reported, when to
/// ask again, and the routine that queries the state or runs the age check and the rewarded
/// advert. It words its outcomes on the card's status line; the card owns it.
/// </summary>
public sealed class OstrandRoomCoupon
{
    public const string RequiredCode = "coupon_required";
    public const string OfflineMessage = "인터넷 연결이 끊겼습니다. 연결되면 쿠폰을 다시 확인합니다.";
    public const string FaultMessage = "쿠폰 정보를 확인할 수 없습니다.";
    public const string AgeCheckMessage = "연령을 확인하면 보상형 광고를 볼 수 있습니다.";
    public const string AdFailedMessage = "광고를 불러올 수 없습니다. 잠시 후 다시 시도해 주세요.";
    public const string AdClosedMessage = "광고 시청을 완료하면 쿠폰 1장을 받을 수 있습니다.";
    public const string NoAdMessage = "광고를 이용할 수 없습니다. 다음 쿠폰은 오전 6시에 지급됩니다.";
    public const string RewardPendingMessage = "광고 보상 확인 중입니다. 잠시 후 새로고침됩니다.";
    public const string RewardMessage = "방 만들기 쿠폰 1장을 받았습니다.";

    readonly IOstrandScreenHost host;
    readonly Action<string, bool> status;

    public OstrandRoomCoupon(IOstrandScreenHost host, Action<string, bool> status)
    {
        this.host = host;
        this.status = status;
    }

    /// <summary>The last accepted "coupon" reply; none before the first and after every clear.</summary>
    public OstrandRoomCouponResponse? Reply { get; internal set; }
    internal Routine? Flow { get; private set; }
    internal int AgeCheck { get; private set; }
    internal int AdAttempt { get; private set; }
    /// <summary>What the submit button says while the routine runs.</summary>
    internal string Action { get; private set; } = "";
    internal bool WaitingForInternet { get; private set; }
    /// <summary>Real time at which the state is asked again; never until a reply says when.</summary>
    internal double RefreshAt { get; set; } = double.PositiveInfinity;

    public bool Running => Flow is { IsDone: false };

    public bool HasCoupon => OstrandRoomCouponOffer.Usable(Reply);

    public bool CanWatchAd => OstrandRoomCouponOffer.CanWatchAd(Reply, OstrandRoomCouponAd.Supported);

    public static bool OfflineNow => !Network.Reachable;

    /// <summary>Forgets the coupon state and cancels any running age check or advert.</summary>
    public void Clear()
    {
        host.StopRoutine(Flow);
        if (AgeCheck > 0) OstrandRoomCouponAd.Cancel(AgeCheck, true);
        if (AdAttempt > 0) OstrandRoomCouponAd.Cancel(AdAttempt, false);
        Flow = null;
        AgeCheck = AdAttempt = 0;
        Reply = null;
        WaitingForInternet = false;
        RefreshAt = double.PositiveInfinity;
    }

    public void Begin(bool watchAd)
    {
        if (Running) return;
        if (OfflineNow)
        {
            WaitingForInternet = true;
            RefreshAt = double.PositiveInfinity;
            status(OfflineMessage, true);
            return;
        }
        WaitingForInternet = false;
        Action = watchAd ? "광고 이용 연령 확인 중…" : "쿠폰 확인 중…";
        Flow = host.StartRoutine(Run(watchAd));
    }

    /// <summary>Keeps a reply and asks again at the next reset, or within 6 seconds while a coupon is pending.</summary>
    public void Apply(OstrandRoomCouponResponse response)
    {
        Reply = response;
        RefreshAt = Time.RealTimeSinceStartup + OstrandRoomCouponOffer.RefreshDelay(response);
    }

    /// <summary>Runs the due automatic query; then the coupon line and the submit button's text and state.</summary>
    public (string Line, string Submit, bool Enabled) Refresh(bool connecting)
    {
        bool offline = OfflineNow;
        if (OstrandRoomCouponOffer.QueryDue(connecting, Running, offline, WaitingForInternet, Time.RealTimeSinceStartup, RefreshAt))
            Begin(false);
        var (submit, enabled) = OstrandRoomCouponOffer.Submit(connecting, offline, Running, Action, Reply, OstrandRoomCouponAd.Supported);
        return (OstrandRoomCouponOffer.Line(Reply), submit, enabled);
    }

    /// <summary>
    /// The coupon routine: an optional age check, the query, and with an advert the advert itself
    /// and the wait until the gateway confirms the earned coupon.
    /// </summary>
    public IEnumerator Run(bool watchAd)
    {
        try
        {
            yield return null;
            host.Room?.ClearStatus();
            status("", false);

            if (watchAd)
            {
                AgeCheck = OstrandRoomCouponAd.BeginAgeCheck();
                if (AgeCheck <= 0)
                {
                    AgeCheck = 0;
                    status(AgeCheckMessage, false);
                    yield break;
                }
                int age;
                while ((age = OstrandRoomCouponAd.Status(AgeCheck, true)) == OstrandRoomCouponAd.Pending)
                    yield return new WaitRealSeconds(0.2);
                AgeCheck = 0;
                if (age is not (OstrandRoomCouponAd.MinorAudience or OstrandRoomCouponAd.AdultAudience))
                {
                    status(AgeCheckMessage, false);
                    yield break;
                }
                Action = "광고 준비 중…";
            }

            var query = host.RequestCoupon(watchAd);
            while (!query.IsCompleted) yield return null;
            var reply = Finished(query);
            if (reply is not { type: "coupon" })
            {
                Reply = null;
                RefreshAt = double.PositiveInfinity;
                WaitingForInternet = OfflineNow;
                status(WaitingForInternet ? OfflineMessage : reply == null ? FaultMessage : reply.message, true);
                yield break;
            }
            Apply(reply);
            if (!watchAd || reply.couponAdToken.Length == 0)
            {
                if (!HasCoupon && !(Reply is { couponPending: true }) && !CanWatchAd) status(NoAdMessage, false);
                yield break;
            }

            AdAttempt = OstrandRoomCouponAd.Show(reply.couponAdUnit, reply.couponAdToken);
            if (AdAttempt <= 0)
            {
                AdAttempt = 0;
                status(AdFailedMessage, false);
                yield break;
            }
            double adDeadline = Time.RealTimeSinceStartup + 150;
            int outcome;
            while (true)
            {
                if (Time.RealTimeSinceStartup >= adDeadline)
                {
                    OstrandRoomCouponAd.Cancel(AdAttempt, false);
                    AdAttempt = 0;
                    status(AdFailedMessage, false);
                    yield break;
                }
                yield return new WaitRealSeconds(0.25);
                outcome = OstrandRoomCouponAd.Status(AdAttempt, false);
                if (outcome != OstrandRoomCouponAd.Pending) break;
            }
            AdAttempt = 0;
            if (outcome != OstrandRoomCouponAd.Earned)
            {
                status(outcome == OstrandRoomCouponAd.Closed ? AdClosedMessage : AdFailedMessage, false);
                yield break;
            }

            Action = "광고 보상 확인 중…";
            double rewardDeadline = Time.RealTimeSinceStartup + 16;
            while (true)
            {
                var confirm = host.RequestCoupon(false);
                while (!confirm.IsCompleted) yield return null;
                if (Finished(confirm) is { type: "coupon" } confirmed) Apply(confirmed);
                if (HasCoupon) break;
                yield return new WaitRealSeconds(1);
                if (Time.RealTimeSinceStartup >= rewardDeadline) break;
            }
            if (HasCoupon) status(RewardMessage, false);
            else
            {
                status(RewardPendingMessage, false);
                RefreshAt = Time.RealTimeSinceStartup + 4;
            }
        }
        finally { Flow = null; }
    }

    /// <summary>The reply of a completed query; none when it faulted. Only ever asked once the task is done, so nothing waits.</summary>
    static OstrandRoomCouponResponse? Finished(Task<OstrandRoomCouponResponse> query)
    {
#pragma warning disable RS0030
        return query.IsCompletedSuccessfully ? query.Result : null;
#pragma warning restore RS0030
    }
}
