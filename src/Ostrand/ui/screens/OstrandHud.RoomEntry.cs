using System.Collections;
using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>
/// The room entry card's entry points, and the room coupon flow of its create form: the coupon
/// state the gateway last reported, when to ask again, the coupon line and the submit button, and
/// the routine that queries the state or runs the age check and the rewarded advert.
/// </summary>
public sealed partial class OstrandHud
{
    /// <summary>The forms of the room entry card.</summary>
    public enum RoomForm { Choose = 0, Create = 1, Join = 2, Invite = 3 }

    public const string CouponRequiredCode = "coupon_required";
    public const string CouponOfflineMessage = "인터넷 연결이 끊겼습니다. 연결되면 쿠폰을 다시 확인합니다.";
    public const string CouponFaultMessage = "쿠폰 정보를 확인할 수 없습니다.";
    public const string AgeCheckMessage = "연령을 확인하면 보상형 광고를 볼 수 있습니다.";
    public const string AdFailedMessage = "광고를 불러올 수 없습니다. 잠시 후 다시 시도해 주세요.";
    public const string AdClosedMessage = "광고 시청을 완료하면 쿠폰 1장을 받을 수 있습니다.";
    public const string NoAdMessage = "광고를 이용할 수 없습니다. 다음 쿠폰은 오전 6시에 지급됩니다.";
    public const string RewardPendingMessage = "광고 보상 확인 중입니다. 잠시 후 새로고침됩니다.";
    public const string RewardMessage = "방 만들기 쿠폰 1장을 받았습니다.";

    // ---- the card -------------------------------------------------------------------------

    public bool RoomEntryVisible => roomEntry.Displayed;

    public void OpenRoomEntry(string? roomNumber) => roomEntry.Open(roomNumber);
    public void ShowRoomForm(RoomForm form) => roomEntry.ShowForm(form);
    public void UpdateRoomForm() => roomEntry.Update();
    public void SetRoomStatus(string message, bool error) => roomEntry.SetStatus(message, error);
    public void SubmitRoomEntry() => roomEntry.Submit();
    public void ConnectRoomForm() => roomEntry.Connect();
    public void PasteRoomInvite() => roomEntry.Paste();
    public void JoinRoomInvite(OstrandInviteLink invite) => roomEntry.JoinInvite(invite);
    public void BackFromRoomEntry() => roomEntry.Back();
    public void CloseRoomEntry() => roomEntry.CloseCard();
    public void RoomEntryAccepted() => roomEntry.Accepted();
    public void LayoutRoomEntry(float width, float height) => roomEntry.Layout(width, height);
    public void LayoutRoomLobby() => waitingRoom.Layout();

    // ---- the coupon state ---------------------------------------------------------------------

    /// <summary>The last accepted "coupon" reply; none before the first and after every clear.</summary>
    internal OstrandRoomCouponResponse? roomCoupon;
    internal Routine? roomCouponFlow;
    internal int roomCouponAgeCheck;
    internal int roomCouponAdAttempt;
    internal string roomCouponAction = "";
    internal bool roomCouponWaitingForInternet;

    bool CouponRoutineRunning => roomCouponFlow is { IsDone: false };

    public bool HasRoomCoupon => roomCoupon is { couponRemaining: 1, couponPending: false };

    public bool CanWatchRoomCouponAd => roomCoupon is { couponRemaining: 0, couponPending: false } coupon
        && coupon.couponAdUnit.Length > 0 && OstrandRoomCouponAd.Supported;

    public static bool RoomCouponOfflineNow => !Network.Reachable;

    /// <summary>Forgets the coupon state and cancels any running age check or advert.</summary>
    public void ClearRoomCoupon()
    {
        StopRoutine(roomCouponFlow);
        if (roomCouponAgeCheck > 0) OstrandRoomCouponAd.Cancel(roomCouponAgeCheck, true);
        if (roomCouponAdAttempt > 0) OstrandRoomCouponAd.Cancel(roomCouponAdAttempt, false);
        roomCouponFlow = null;
        roomCouponAgeCheck = roomCouponAdAttempt = 0;
        roomCoupon = null;
        roomCouponWaitingForInternet = false;
        roomCouponRefreshAt = double.PositiveInfinity;
    }

    public void BeginRoomCouponFlow(bool watchAd)
    {
        if (CouponRoutineRunning) return;
        if (RoomCouponOfflineNow)
        {
            roomCouponWaitingForInternet = true;
            roomCouponRefreshAt = double.PositiveInfinity;
            SetRoomStatus(CouponOfflineMessage, true);
            return;
        }
        roomCouponWaitingForInternet = false;
        roomCouponAction = watchAd ? "광고 이용 연령 확인 중…" : "쿠폰 확인 중…";
        roomCouponFlow = StartRoutine(RoomCouponFlow(watchAd));
    }

    /// <summary>Keeps a reply and asks again at the next reset, or within 6 seconds while a coupon is pending.</summary>
    public void ApplyRoomCoupon(OstrandRoomCouponResponse response)
    {
        roomCoupon = response;
        double delay = response.couponResetAt - response.couponNow;
        if (response.couponPending) delay = Math.Min(delay, 6);
        roomCouponRefreshAt = Time.RealTimeSinceStartup + delay;
    }

    /// <summary>The due automatic query, the coupon line and the create form's submit button.</summary>
    public void RefreshRoomCouponButton(bool connecting)
    {
        bool offline = RoomCouponOfflineNow;
        bool running = CouponRoutineRunning;
        if (!connecting && !running)
        {
            if (offline ? !roomCouponWaitingForInternet : roomCouponWaitingForInternet || Time.RealTimeSinceStartup >= roomCouponRefreshAt)
                BeginRoomCouponFlow(false);
            running = CouponRoutineRunning;
        }

        var coupon = roomCoupon;
        if (roomEntry.CouponLabel is { } line)
            line.Text = coupon != null
                ? string.Format(CultureInfo.InvariantCulture, "방 만들기 쿠폰 {0}/1장 · 매일 오전 6시 (한국시간)", coupon.couponRemaining)
                : "방 만들기 쿠폰 · 매일 오전 6시 (한국시간)";

        if (roomEntry.SubmitButton is not { } submit) return;
        submit.Text = connecting ? "연결 중…"
            : offline ? "인터넷 연결 대기"
            : running ? roomCouponAction
            : coupon == null ? "쿠폰 다시 확인"
            : coupon.couponPending ? "방 생성 확인 중…"
            : coupon.couponRemaining == 1 ? "방 만들기 · 쿠폰 1장"
            : "광고 보고 쿠폰 1장 받기";
        submit.SetEnabled(!connecting && !offline && !running && (coupon == null || HasRoomCoupon || CanWatchRoomCouponAd));
    }

    /// <summary>Focus came back to the create form: the coupon state is asked again on the next refresh.</summary>
    internal void RoomCouponFocusReturned()
    {
        if (RoomEntryVisible && roomEntry.Form == RoomForm.Create && !CouponRoutineRunning) roomCouponRefreshAt = 0;
    }

    /// <summary>
    /// The coupon routine: an optional age check, the query, and with an advert the advert itself
    /// and the wait until the gateway confirms the earned coupon.
    /// </summary>
    public IEnumerator RoomCouponFlow(bool watchAd)
    {
        try
        {
            yield return null;
            Game?.Online?.ClearStatus();
            SetRoomStatus("", false);

            if (watchAd)
            {
                roomCouponAgeCheck = OstrandRoomCouponAd.BeginAgeCheck();
                if (roomCouponAgeCheck <= 0)
                {
                    roomCouponAgeCheck = 0;
                    SetRoomStatus(AgeCheckMessage, false);
                    yield break;
                }
                int age;
                while ((age = OstrandRoomCouponAd.Status(roomCouponAgeCheck, true)) == OstrandRoomCouponAd.Pending)
                    yield return new WaitRealSeconds(0.2);
                roomCouponAgeCheck = 0;
                if (age is not (OstrandRoomCouponAd.MinorAudience or OstrandRoomCouponAd.AdultAudience))
                {
                    SetRoomStatus(AgeCheckMessage, false);
                    yield break;
                }
                roomCouponAction = "광고 준비 중…";
            }

            var query = OstrandRoomCouponClient.Request(Game!.Options, watchAd);
            while (!query.IsCompleted) yield return null;
            var reply = Finished(query);
            if (reply is not { type: "coupon" })
            {
                roomCoupon = null;
                roomCouponRefreshAt = double.PositiveInfinity;
                roomCouponWaitingForInternet = RoomCouponOfflineNow;
                SetRoomStatus(roomCouponWaitingForInternet ? CouponOfflineMessage : reply == null ? CouponFaultMessage : reply.message, true);
                yield break;
            }
            ApplyRoomCoupon(reply);
            if (!watchAd || reply.couponAdToken.Length == 0)
            {
                if (!HasRoomCoupon && !(roomCoupon is { couponPending: true }) && !CanWatchRoomCouponAd) SetRoomStatus(NoAdMessage, false);
                yield break;
            }

            roomCouponAdAttempt = OstrandRoomCouponAd.Show(reply.couponAdUnit, reply.couponAdToken);
            if (roomCouponAdAttempt <= 0)
            {
                roomCouponAdAttempt = 0;
                SetRoomStatus(AdFailedMessage, false);
                yield break;
            }
            double adDeadline = Time.RealTimeSinceStartup + 150;
            int outcome;
            while (true)
            {
                if (Time.RealTimeSinceStartup >= adDeadline)
                {
                    OstrandRoomCouponAd.Cancel(roomCouponAdAttempt, false);
                    roomCouponAdAttempt = 0;
                    SetRoomStatus(AdFailedMessage, false);
                    yield break;
                }
                yield return new WaitRealSeconds(0.25);
                outcome = OstrandRoomCouponAd.Status(roomCouponAdAttempt, false);
                if (outcome != OstrandRoomCouponAd.Pending) break;
            }
            roomCouponAdAttempt = 0;
            if (outcome != OstrandRoomCouponAd.Earned)
            {
                SetRoomStatus(outcome == OstrandRoomCouponAd.Closed ? AdClosedMessage : AdFailedMessage, false);
                yield break;
            }

            roomCouponAction = "광고 보상 확인 중…";
            double rewardDeadline = Time.RealTimeSinceStartup + 16;
            while (true)
            {
                var confirm = OstrandRoomCouponClient.Request(Game.Options, false);
                while (!confirm.IsCompleted) yield return null;
                if (Finished(confirm) is { type: "coupon" } confirmed) ApplyRoomCoupon(confirmed);
                if (HasRoomCoupon) break;
                yield return new WaitRealSeconds(1);
                if (Time.RealTimeSinceStartup >= rewardDeadline) break;
            }
            if (HasRoomCoupon) SetRoomStatus(RewardMessage, false);
            else
            {
                SetRoomStatus(RewardPendingMessage, false);
                roomCouponRefreshAt = Time.RealTimeSinceStartup + 4;
            }
        }
        finally { roomCouponFlow = null; }
    }

    /// <summary>The reply of a completed query; none when it faulted. Only ever asked once the task is done, so nothing waits.</summary>
    static OstrandRoomCouponResponse? Finished(Task<OstrandRoomCouponResponse> query)
    {
#pragma warning disable RS0030
        return query.IsCompletedSuccessfully ? query.Result : null;
#pragma warning restore RS0030
    }
}
