/*
 * Makes the waiting-room overlay once, hidden, then refills and places it from live state on each
 * Layout pass. Build creates the card, eight seat rows and three buttons; Fit and the overlay's
 * geometry changes both lead to Layout, which reads the host's riders and online client afresh.
 * The button handlers act on the host or client and leave the labels alone, so a new ready state
 * or copied mark appears with the next Layout. Texts and the ready button's enabled state come
 * from OstrandWaitingRoomOffer.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The waiting room of the RoomLobby state: the room number and ready count, a roster of the
/// seated riders with their ready marks, and leave, invite (or copy the number) and ready. It
/// reads the online client and the controller's riders; it keeps only its elements.
/// </summary>
public sealed class OstrandWaitingRoom : OstrandView
{
    public override string SlotName => "room-lobby";

    public const string ReadyText = OstrandWaitingRoomOffer.ReadyText;
    static readonly Color ReadyColor = OstrandArt.C("176548");

    public UiElement? Card { get; private set; }
    public Label? Title { get; private set; }
    public Label? Count { get; private set; }
    public ScrollView? Roster { get; private set; }
    public Button? ReadyButton { get; private set; }
    public Button? InviteButton { get; private set; }
    public Button? LeaveButton { get; private set; }
    /// <summary>
    /// Index i means the same seat in rows, names, states and the host's rider list, while the
    /// online client numbers seats from 1, hence i + 1 in Layout.
    /// </summary>
    readonly UiElement?[] rows = new UiElement?[8];
    readonly Label?[] names = new Label?[8], states = new Label?[8];

    /// <summary>The name label of each seat's row.</summary>
    public IReadOnlyList<Label?> Names => names;

    /// <summary>The ready mark of each seat's row.</summary>
    public IReadOnlyList<Label?> States => states;
    /// <summary>The shell as the kit the card is made and placed with.</summary>
    OstrandHud? kit;
    IOstrandScreenHost? host;

    public override void Build(OstrandHud hud, UiElement root)
    {
        kit = hud;
        // Host is read once here, so one assigned after the build has no effect on the buttons or
        // Layout until the next Build.
        host = Host ?? hud;
        Element = OstrandHud.E("overlay room-lobby-overlay", root, true);
        Element.Name = SlotName;
        Stretch(Element);
        Card = OstrandHud.E("room-lobby-card", Element, true);
        Title = hud.L("대기실", "room-lobby-title", Card);
        Count = hud.L("", "room-lobby-count", Card);
        Title.Style.Color = Count.Style.Color = OstrandHud.Ink;
        LeaveButton = hud.B("방 나가기", "plain-button", Card, () => host.OpenView(OstrandViewIds.LeavePrompt));
        Roster = OstrandHud.CreateFitScroll(Card);
        for (int i = 0; i < 8; i++)
        {
            var row = OstrandHud.E("room-lobby-player", Roster.ContentContainer, false);
            rows[i] = row;
            var name = hud.L("", "room-lobby-name", row);
            name.Style.Color = OstrandHud.Ink;
            // The ellipsis needs clipped overflow; without it a long name would run on under the
            // ready mark.
            name.Style.Overflow = Overflow.Hidden;
            name.Style.TextOverflow = TextOverflow.Ellipsis;
            names[i] = name;
            states[i] = hud.L("", "room-lobby-status", row);
        }
        InviteButton = hud.B("초대 링크 공유", "secondary", Card, Invite);
        ReadyButton = hud.B(ReadyText, "primary", Card, ToggleReady);
        ReadyButton.Name = "room-ready-button";
        Hide();
        // Layout sets boxes for the card and its contents, not for Element, so handling the event
        // does not resize the element that raised it.
        Element.GeometryChanged += _ => Layout();
    }

    public override void Release()
    {
        base.Release();
        Card = null;
        Title = Count = null;
        Roster = null;
        ReadyButton = InviteButton = LeaveButton = null;
        // The arrays are emptied in place, so a caller holding Names or States sees nulls, and
        // Layout skips those rows.
        Array.Clear(rows);
        Array.Clear(names);
        Array.Clear(states);
    }

    void Invite()
    {
        if (host?.Room is not { } online) return;
        if (online.CanShareRoomInvite) host.ShareRoomInvite();
        else host.CopyRoomNumber();
    }

    void ToggleReady()
    {
        // Asks for the opposite of seat 1's current state; Layout disables the button while the
        // answer is pending.
        if (host?.Room is { } online) online.SetReady(!online.IsRiderReady(1));
    }

    public override void Fit(OstrandHud hud, float width, float height, bool portrait) => Layout();

    /// <summary>Fills and places the card while the client waits in a room whose match has not started.</summary>
    public void Layout()
    {
        var hud = kit;
        var host = this.host;
        if (hud == null || host == null || Element == null || host.Room is not { IsWaiting: true } online || !OstrandHud.IsFitVisible(Element)) return;
        var riders = host.Riders;
        float W = Element.Layout.Width, H = Element.Layout.Height;
        // An unmeasured or collapsed overlay would pass NaN or negative sizes into the boxes
        // below; the geometry event brings another pass once the size changes.
        if (!float.IsFinite(W) || !float.IsFinite(H) || W < 1 || H < 1) return;

        float m = hud.UiUnits(10), t = hud.UiUnits(12), g = hud.UiUnits(7), rowH = hud.UiUnits(38), countH = hud.UiUnits(26), u52 = hud.UiUnits(52);
        float cardW = MathF.Min(W - 2 * m, hud.UiUnits(448));
        float inner = cardW - 2 * t;
        float content = hud.FitScrollWidth(inner);
        float stateW = hud.UiUnits(80);

        float y = 0;
        int ready = 0;
        for (int i = 0; i < 8; i++)
        {
            var row = rows[i];
            var name = names[i];
            var state = states[i];
            if (row == null || name == null || state == null) continue;
            var rider = i < riders.Count ? riders[i] : null;
            bool shown = rider != null && rider.Alive;
            OstrandHud.Visible(row, shown);
            // Leaving before y grows closes the gap: with seats 1 and 3 alive, seat 3 sits at y =
            // rowH, directly below seat 1.
            if (!shown) continue;
            bool isReady = online.IsRiderReady(i + 1);
            if (isReady) ready++;
            name.Text = OstrandWaitingRoomOffer.Name(rider!.Name, rider.Id == 1);
            state.Text = OstrandWaitingRoomOffer.Mark(isReady);
            OstrandHud.FitBox(row, 0, y, content, rowH);
            hud.FitText(name, 0, 0, content - stateW - g, rowH, hud.UiUnits(16), false);
            name.Style.Color = OstrandHud.Ink;
            hud.FitText(state, content - stateW, 0, stateW, rowH, hud.UiUnits(14), false);
            state.Style.TextAlign = TextAnchor.MiddleRight;
            state.Style.Color = isReady ? ReadyColor : OstrandHud.Ink;
            y += rowH;
        }

        float rosterTop = t + u52 + countH + 2 * g;
        // At a scale of 1, three riders give y = 114 and rosterTop = 104, so the card wants 104 +
        // 114 + 7 + 52 + 12 = 289. If H is 260 it is capped at 240.
        float cardH = MathF.Min(H - 2 * m, rosterTop + y + g + u52 + t);
        OstrandHud.FitBox(Card, (W - cardW) / 2, (H - cardH) / 2, cardW, cardH);
        OstrandRoomCard.Style(Card!, hud.UiUnits(14));

        hud.FitText(Title!, t, t, inner - hud.UiUnits(90) - g, u52, hud.UiUnits(24), true);
        Title!.Style.Color = OstrandHud.Ink;
        hud.FitButton(LeaveButton!, cardW - t - hud.UiUnits(90), t, hud.UiUnits(90), u52, hud.UiUnits(14), true);

        int humans = online.Humans;
        string room = online.RoomNumber ?? "";
        Count!.Text = OstrandWaitingRoomOffer.Count(room, ready, humans);
        hud.FitText(Count, t, t + u52 + g, inner, countH, hud.UiUnits(16), false);
        Count.Style.Color = OstrandHud.Ink;

        float bottom = cardH - t - u52;
        // The roster absorbs the cap: with cardH 240, bottom is 176 and the view gets 176 - 7 -
        // 104 = 65 for 114 of rows, so it scrolls. Max keeps a very short card from giving a
        // negative height.
        hud.FitScroll(Roster!, t, rosterTop, inner, MathF.Max(0, bottom - g - rosterTop), y, true);

        bool share = online.CanShareRoomInvite;
        // Only the copied mark matching the current mode is looked up, so a number copied earlier
        // cannot confirm a link.
        InviteButton!.Text = OstrandWaitingRoomOffer.Invite(share, share && host.RoomInviteCopied(room), !share && host.RoomNumberCopied(room));
        var (readyText, canPress) = OstrandWaitingRoomOffer.Ready(humans, online.ReadyPending, online.IsRiderReady(1));
        ReadyButton!.Text = readyText;
        ReadyButton.SetEnabled(canPress);

        float half = (inner - g) / 2;
        hud.FitButton(InviteButton, t, bottom, half, u52, hud.UiUnits(16), true);
        hud.FitButton(ReadyButton, t + half + g, bottom, half, u52, hud.UiUnits(16), true);
    }
}
