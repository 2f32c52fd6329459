using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The small dialog near the top of the screen that asks whether to move to an invited room or
/// stay; the round goes on underneath. Made when shown, removed when the online client is done.
/// </summary>
public sealed class OstrandInviteChoice : OstrandTopStripView
{
    public override string SlotName => "invite-choice";

    public const string StayInLobby = "여기 남기";
    public const string KeepWatching = "계속 관전";
    public const string KeepRiding = "계속 주행";
    public const string Move = "초대방 이동";
    public const string LobbyQuestion = "현재 대기실에서 이 방으로 이동할까요?";
    public const string RoundQuestion = "이동하면 지금 경기는 끝납니다.";

    /// <summary>The shown dialog's container, or none.</summary>
    public UiElement? Dialog { get; private set; }
    public Label? Title { get; private set; }
    public Label? Message { get; private set; }
    public Button? StayButton { get; private set; }
    public Button? MoveButton { get; private set; }

    public override void Release()
    {
        base.Release();
        Clear();
    }

    /// <summary>The stay-or-move question for the invited room's number.</summary>
    public void Show(OstrandHud hud, string number, Action confirm, Action decline)
    {
        IOstrandScreenHost host = Host ?? hud;
        bool lobby = host.State == OstrandState.RoomLobby;
        string stay = lobby ? StayInLobby : host.Room is { IsSpectating: true } ? KeepWatching : KeepRiding;
        Ask(hud, "초대받은 방 " + number, lobby ? LobbyQuestion : RoundQuestion, stay, Move, confirm, decline);
    }

    /// <summary>
    /// Asks, over a round or the waiting room, before an invite's room on a server the player did
    /// not choose is even contacted; <paramref name="confirm"/> runs only on the player's yes.
    /// </summary>
    public void AskForeign(OstrandHud hud, OstrandInviteLink link, Action confirm)
        => Ask(hud, OstrandForeignInvite.Title, OstrandForeignInvite.Question(link), OstrandForeignInvite.Cancel, OstrandForeignInvite.Confirm,
            () =>
            {
                Remove();
                confirm();
            },
            () =>
            {
                Remove();
                (Host ?? hud).Room?.InviteNotice(OstrandForeignInvite.Refusal(link));
            });

    /// <summary>A foreign-server question shown by <see cref="AskForeign"/>.</summary>
    public bool ForeignAsked => Dialog != null && Title?.Text == OstrandForeignInvite.Title;

    /// <summary>The dialog with its own title, message and button texts.</summary>
    public void Ask(OstrandHud hud, string title, string message, string stay, string move, Action confirm, Action decline)
    {
        Remove();
        (Host ?? hud).HideView(OstrandViewIds.InviteNotice);
        if (NewStrip(hud, "invite-transfer") is not { } dialog) return;
        dialog.Name = "invite-transfer";

        var panel = OstrandHud.E("invite-transfer-panel", dialog, true);
        panel.Style.Width = Length.Percent(92);
        panel.Style.MaxWidth = hud.UiUnits(340);
        panel.Style.BackgroundColor = OstrandRoomCard.Fill;
        panel.Style.SetPaddings(hud.UiUnits(8));
        OstrandHud.Border(panel, 2, OstrandRoomCard.Edge);
        OstrandHud.Round(panel, hud.UiUnits(12));

        Title = hud.L(title, "invite-transfer-title", panel);
        Title.Style.Color = OstrandHud.Ink;
        Title.Style.FontSize = hud.UiUnits(16);
        Title.Style.FontStyle = FontStyle.Bold;
        Message = hud.L(message, "invite-transfer-message", panel);
        Message.Style.Color = OstrandHud.Ink;
        Message.Style.FontSize = hud.UiUnits(14);
        Message.Style.WhiteSpace = WhiteSpace.Normal;

        var row = OstrandHud.E("invite-transfer-actions", panel, false);
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.MarginTop = hud.UiUnits(4);
        StayButton = hud.B(stay, "secondary", row, decline);
        StayButton.Name = "invite-stay";
        MoveButton = hud.B(move, "primary", row, confirm);
        MoveButton.Name = "invite-move";
        foreach (var button in new[] { StayButton, MoveButton })
        {
            button.Style.FlexBasis = 0;
            button.Style.FlexGrow = 1;
            button.Style.MinWidth = 0;
            button.Style.Height = hud.UiUnits(52);
            button.Style.MinHeight = hud.UiUnits(52);
            button.Style.FontSize = hud.UiUnits(16);
        }
        Dialog = dialog;
        dialog.BringToFront();
    }

    public void Remove()
    {
        Dialog?.RemoveFromHierarchy();
        Clear();
    }

    void Clear()
    {
        Dialog = null;
        Title = Message = null;
        StayButton = MoveButton = null;
    }
}
