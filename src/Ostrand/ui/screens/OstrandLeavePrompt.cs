/*
 * Asks for confirmation before the player leaves, with wording chosen at the moment it opens.
 * Build creates the sheet and wires its buttons to the hud, then Open rewrites the texts from the
 * game's state and shows them. The decision stays with the hud, since the prompt only forwards
 * cancel and confirm to it. Build must run before Open, which uses the labels and buttons without
 * null checks.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The prompt that asks before the player leaves a race, stops spectating or leaves a waiting room.</summary>
public sealed class OstrandLeavePrompt : OstrandView
{
    public override string SlotName => "leave-prompt";

    public UiElement? Sheet { get; private set; }
    public Label? Title { get; private set; }
    public Label? Note { get; private set; }
    public Button? CancelButton { get; private set; }
    public Button? ConfirmButton { get; private set; }
    /// <summary>The prompt asks about leaving the waiting room, not a race.</summary>
    public bool ForRoom { get; set; }
    OstrandHud? hud;

    public override void Build(OstrandHud hud, UiElement root)
    {
        this.hud = hud;
        Sheet = BuildSheetOverlay(root, "overlay hidden leave-overlay", "leave-sheet");
        // The title, note and button texts set here are only starting values, because Open
        // overwrites them on every showing.
        Title = hud.L("경기에서 나가시겠습니까?", "sheet-title", Sheet);
        Note = hud.L(OstrandHud.OnlineLeaveNote, "muted", Sheet);
        CancelButton = hud.B("계속 주행", "primary", Sheet, hud.CloseLeavePrompt);
        CancelButton.Name = "leave-cancel";
        ConfirmButton = hud.B("경기 나가기", "secondary", Sheet, hud.ConfirmLeave);
        ConfirmButton.Name = "leave-confirm";
    }

    public override void Release()
    {
        base.Release();
        Sheet = null;
        Title = Note = null;
        CancelButton = ConfirmButton = null;
    }

    /// <summary>
    /// Does nothing until Build has stored the hud.
    /// </summary>
    public override void Close() => hud?.CloseLeavePrompt();

    /// <summary>Words the prompt for the waiting room, a ride or spectating, and opens it in front.</summary>
    public void Open(OstrandHud hud)
    {
        var game = hud.Game;
        bool room = game?.State == OstrandState.RoomLobby;
        ForRoom = room;
        var online = game?.Online;
        // A missing online object counts as riding, so only an existing one that reports
        // spectating selects the spectator wording.
        bool riding = !online.Exists() || !online.IsSpectating;
        // The room test comes first, so a waiting room gets its own wording whatever the riding
        // flag says.
        var (title, note, stay, leave) = room
            ? ("친구방에서 나가시겠습니까?", "계속 대기하면 현재 방에 남습니다.", "계속 대기", "방 나가기")
            : riding
                ? ("경기에서 나가시겠습니까?", OstrandHud.OnlineLeaveNote, "계속 주행", "경기 나가기")
                : ("관전을 종료하시겠습니까?", OstrandHud.OnlineLeaveNote, "계속 관전", "관전 나가기");
        Title!.Text = title;
        CancelButton!.Text = stay;
        ConfirmButton!.Text = leave;
        Note!.Text = note;
        Show();
        hud.UpdateRaceConnectionNotes();
        Element?.BringToFront();
        hud.ClearInput();
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait)
        => OstrandSettingsSheet.FitWhenShown(hud, Sheet, "leave", width, height);
}
