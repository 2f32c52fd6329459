/*
 * Forwards room entry, coupon and lobby calls to the views that own their state, and implements
 * the part of IOstrandScreenHost that room screens use to reach the game. Calls from outside go
 * through the public members to roomEntry or waitingRoom; requests from the screens come back
 * through the explicit interface members to the game, the race menu or the coupon client. Those
 * explicit members can be called only through the interface type.
 */
using System.Collections;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>The room entry card's and its coupon flow's entry points; the card and the flow own their state.</summary>
public sealed partial class OstrandHud : IOstrandScreenHost
{
    /// <summary>The forms of the room entry card.</summary>
    public enum RoomForm { Choose = 0, Create = 1, Join = 2, Invite = 3 }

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

    /// <summary>
    /// Without a coupon flow the pattern does not match, so both coupon questions answer false.
    /// </summary>
    public bool HasRoomCoupon => roomEntry.Coupon is { HasCoupon: true };
    public bool CanWatchRoomCouponAd => roomEntry.Coupon is { CanWatchAd: true };
    public static bool RoomCouponOfflineNow => OstrandRoomCoupon.OfflineNow;
    public void ClearRoomCoupon() => roomEntry.Coupon?.Clear();
    public void BeginRoomCouponFlow(bool watchAd) => roomEntry.Coupon?.Begin(watchAd);
    public void ApplyRoomCoupon(OstrandRoomCouponResponse response) => roomEntry.Coupon?.Apply(response);
    public void RefreshRoomCouponButton(bool connecting) => roomEntry.RefreshCoupon(connecting);
    /// <summary>
    /// The coupon flow must already exist here; Clear, Begin and Apply above skip a missing one
    /// instead.
    /// </summary>
    public IEnumerator RoomCouponFlow(bool watchAd) => roomEntry.Coupon!.Run(watchAd);
    internal void RoomCouponFocusReturned() => roomEntry.FocusReturned();

    // ---- what the room screens ask of the shell ---------------------------------------------

    IOstrandRoomClient? IOstrandScreenHost.Room => Game?.Online is { } online && online.Exists() ? online : null;
    /// <summary>
    /// Callers get an empty list, not null, when there is no game; the cast gives both sides of the
    /// operator a common type.
    /// </summary>
    IReadOnlyList<OstrandRider> IOstrandScreenHost.Riders => Game?.Riders ?? (IReadOnlyList<OstrandRider>)Array.Empty<OstrandRider>();
    void IOstrandScreenHost.JoinRoom(string? number, string password) => Game?.JoinRoom(number, password);
    void IOstrandScreenHost.JoinRoom(OstrandInviteLink invite) => Game?.JoinRoom(invite);
    /// <summary>
    /// Without a game no server counts as known.
    /// </summary>
    bool IOstrandScreenHost.IsKnownServer(OstrandInviteLink invite) => Game != null && OstrandRoomInvite.IsKnownServer(invite, Game.Options);
    void IOstrandScreenHost.CancelQuickCheck() => Game?.CancelQuickCheck();

    /// <summary>
    /// Screens name a view by id and need no reference to it. The invite notice is removed while
    /// the others are hidden, and an id not listed here does nothing.
    /// </summary>
    void IOstrandScreenHost.HideView(string id)
    {
        switch (id)
        {
            case OstrandViewIds.Settings: settings.Hide(); break;
            case OstrandViewIds.Help: help.Hide(); break;
            case OstrandViewIds.ExitPrompt: exitPrompt.Hide(); break;
            case OstrandViewIds.Lesson: lesson.Hide(); break;
            case OstrandViewIds.InviteNotice: inviteNotice.Remove(); break;
        }
    }
    /// <summary>
    /// Without a game the request is made with OstrandOptions.None.
    /// </summary>
    Task<OstrandRoomCouponResponse> IOstrandScreenHost.RequestCoupon(bool forAd) => OstrandRoomCouponClient.Request(Game?.Options ?? OstrandOptions.None, forAd);
    void IOstrandScreenHost.CopyRoomNumber() => raceMenu.CopyRoomNumber(this);
    void IOstrandScreenHost.ShareRoomInvite() => raceMenu.ShareRoomInvite(this);
    /// <summary>
    /// The copied mark holds for the room that was copied and until its deadline: with a deadline
    /// of 12.0 it shows at 11.5 but not at 12.0, and another room's number ends it at once. The
    /// number and the invite keep separate rooms and deadlines, so copying one does not mark the
    /// other.
    /// </summary>
    bool IOstrandScreenHost.RoomNumberCopied(string room) => raceMenu.copiedRoom == room && Time.UnscaledTime < raceMenu.copiedRoomNumberUntil;
    bool IOstrandScreenHost.RoomInviteCopied(string room) => raceMenu.copiedInviteRoom == room && Time.UnscaledTime < raceMenu.copiedInviteUntil;
}
