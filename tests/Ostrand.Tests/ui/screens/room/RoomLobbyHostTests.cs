/*
 * Checks the waiting room, the invite dialog and the invite toast, built by Built against one
 * shared host and root element. Clicks go in through the views' buttons, and results are read from
 * the host's counters, the client's records, counting callbacks or the root's children. Tests
 * change the host's state, client or Ready flag after the view is built, so the views have to read
 * them at the moment of use.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens.room;

/// <summary>The waiting room's actions and the invite toast and dialog driven through the host double: no client, no game.</summary>
public sealed class RoomLobbyHostTests : HudTest
{
    readonly TestScreenHost host = new() { State = OstrandState.RoomLobby };
    readonly OstrandHud kit;
    readonly UiElement root = new();

    public RoomLobbyHostTests() => kit = new SceneObject("kit").AddComponent<OstrandHud>();

    T Built<T>(T view) where T : OstrandView
    {
        view.Attach(host);
        view.Build(kit, root);
        return view;
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void The_invite_button_shares_the_link_where_the_room_has_one_else_copies_the_number(bool share, int shares, int copies)
    {
        var room = Built(new OstrandWaitingRoom());
        host.Client!.CanShareRoomInvite = share;
        room.InviteButton!.Click();
        Assert.Equal((shares, copies), (host.InviteShares, host.NumberCopies));

        // The client goes away after the button was wired. The click must then do nothing, so both
        // counts stay where the first click left them.
        host.Client = null;
        room.InviteButton.Click();
        Assert.Equal((shares, copies), (host.InviteShares, host.NumberCopies));
    }

    [Fact]
    public void Ready_toggles_the_players_own_mark_and_leave_asks_through_the_leave_prompt()
    {
        var room = Built(new OstrandWaitingRoom());
        room.ReadyButton!.Click();
        // The double records a press without marking the rider ready, so the test adds id 1
        // itself; the next click reads that mark and sends false.
        host.Client!.ReadyRiders.Add(1);
        room.ReadyButton.Click();
        Assert.Equal(new[] { true, false }, host.Client.ReadyPresses);

        room.LeaveButton!.Click();
        Assert.Equal(new[] { OstrandViewIds.LeavePrompt }, host.Opened);
    }

    [Theory]
    [InlineData(OstrandState.RoomLobby, false, OstrandInviteChoice.StayInLobby, OstrandInviteChoice.LobbyQuestion)]
    [InlineData(OstrandState.Playing, true, OstrandInviteChoice.KeepWatching, OstrandInviteChoice.RoundQuestion)]
    [InlineData(OstrandState.Playing, false, OstrandInviteChoice.KeepRiding, OstrandInviteChoice.RoundQuestion)]
    public void The_invite_dialog_words_staying_for_the_lobby_the_spectator_and_the_rider(OstrandState state, bool spectating, string stay, string question)
    {
        var choice = Built(new OstrandInviteChoice());
        // The state is set after Build, so the wording has to be chosen in Show.
        host.State = state;
        host.Client!.IsSpectating = spectating;
        int moved = 0, stayed = 0;
        choice.Show(kit, "654321", () => moved++, () => stayed++);
        Assert.Equal(("초대받은 방 654321", question, stay, OstrandInviteChoice.Move),
            (choice.Title!.Text, choice.Message!.Text, choice.StayButton!.Text, choice.MoveButton!.Text));
        Assert.Same(root, choice.Dialog!.Parent);
        Assert.Contains(OstrandViewIds.InviteNotice, host.Hidden);

        choice.StayButton.Click();
        choice.MoveButton.Click();
        Assert.Equal((1, 1), (moved, stayed));
    }

    [Fact]
    public void A_foreign_invite_is_joined_only_on_yes_and_a_no_says_which_server_was_not_contacted()
    {
        var choice = Built(new OstrandInviteChoice());
        var link = new OstrandInviteLink("123456", new string('A', 32), "203.0.113.7", 27818);
        int joined = 0;
        choice.AskForeign(kit, link, () => joined++);
        Assert.True(choice.ForeignAsked);
        // Staying is the no: the callback is not run, the dialog is dropped and taken off the
        // root, and the refusal goes to the client as a notice.
        choice.StayButton!.Click();
        Assert.Equal((0, false), (joined, choice.ForeignAsked));
        Assert.Null(choice.Dialog);
        Assert.Equal(new[] { OstrandForeignInvite.Refusal(link) }, host.Client!.InviteNotices);
        Assert.DoesNotContain(root.Children, e => e.Name == "invite-transfer");

        // The no cleared Dialog, so the same view must be able to ask about the same link afresh.
        choice.AskForeign(kit, link, () => joined++);
        choice.MoveButton!.Click();
        Assert.Equal((1, false), (joined, choice.ForeignAsked));
    }

    [Fact]
    public void Nothing_floats_up_before_the_shell_is_built_and_a_new_toast_replaces_the_old()
    {
        var notice = Built(new OstrandInviteNotice());
        // The same text is shown twice with Ready as the one difference, so the missing toast is
        // due to that flag.
        host.Ready = false;
        notice.Show(kit, "첫 초대");
        Assert.Null(notice.Toast);

        host.Ready = true;
        notice.Show(kit, "첫 초대");
        // Kept so that its null Parent can prove the second Show took it off the root instead of
        // stacking another toast over it.
        var first = notice.Toast;
        notice.Show(kit, "둘째 초대");
        Assert.Equal("둘째 초대", notice.Text!.Text);
        Assert.Null(first!.Parent);
        Assert.Same(root, notice.Toast!.Parent);
    }
}
