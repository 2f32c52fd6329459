using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.race;

/// <summary>The race HUD and the follow camera in a room round, before and after the player is out.</summary>
public sealed class SpectatorHudTests : SpectatorRoom
{
    static bool Shown(UiElement? e) => e != null && OstrandHud.IsFitVisible(e);

    string WatchedName => hud.raceHud.SpectatorName!.Text;

    [Fact]
    public void Tied_riders_are_ordered_by_their_seat_so_the_player_in_seat_two_stands_second()
    {
        EnterRound();
        // Every rider of the round owns the same land, as at the start of every round.
        Own(game, 300, 300, 300, 300);
        hud.Refresh();
        // Local rider 2 is seat 1, the player (local 1) seat 2.
        Assert.Equal([2, 1, 3, 4], hud.rank.Select(r => r.Id));
        Assert.Equal([Names[1], Names[2], Names[3], Names[4]], hud.rankViews.Take(4).Select(r => r.name.Text));
        Assert.All(hud.rankViews.Take(4), r => Assert.Equal("1", r.place.Text));

        // Cells still come first, and a tie below keeps to the seats.
        Own(game, 300, 200, 400, 200);
        hud.Refresh();
        Assert.Equal([3, 1, 2, 4], hud.rank.Select(r => r.Id));
    }

    [Fact]
    public void The_spectator_bar_follows_the_watched_rider_through_the_buttons_the_keys_and_its_elimination()
    {
        EnterRound();
        humans = 3;
        PlayerOut(killer: 3);
        var menu = hud.raceHud;
        Assert.True(Shown(menu.SpectatorBar));
        Assert.Equal("관전 · " + Names[3], WatchedName);

        menu.NextSpectator!.Click();
        Step();
        Assert.Equal(4, Online.SpectatorTarget!.Id);
        Assert.Equal("관전 · " + Names[4], WatchedName);

        Input.Press(Key.Left);
        Step();
        Input.Release(Key.Left);
        Step();
        Assert.Equal("관전 · " + Names[3], WatchedName);

        // The watched rider is out: the client moves on to the next one by itself.
        Send(died: 3, killer: 4);
        WaitFor(() => Online.SpectatorTarget?.Id == 4, "the switch to the next rider");
        Step();
        Assert.Equal("관전 · " + Names[4], WatchedName);

        Assert.True(menu.PreviousSpectator!.EnabledSelf && menu.NextSpectator.EnabledSelf);
        humans = 1;
        Send();
        WaitFor(() => Online.Humans == 1, "the room down to one human");
        Step();
        Assert.False(menu.PreviousSpectator.EnabledSelf);
        Assert.False(menu.NextSpectator.EnabledSelf);
    }

    [Fact]
    public void Once_the_player_is_out_the_camera_follows_the_watched_rider_and_before_that_the_player()
    {
        EnterRound();
        at[3] = new Vector2(120f, 80f);
        at[4] = new Vector2(20f, 20f);
        Send();
        WaitFor(() => Vector2.Distance(Online.PredictTarget(3, 0f).point, at[3]) < 0.01f, "the rider's new place");
        var rig = game.Visuals!.cameraRig;
        for (int i = 0; i < 30; i++) Step();
        Assert.True(Vector2.Distance(new(rig.Focus.X, rig.Focus.Z), PlayerAt) < 3f, $"the camera on the player: {rig.Focus}");

        // While the player's own elimination plays, the camera stays on it.
        Send(died: 2, killer: 3);
        WaitFor(() => Online.IsSpectating, "the player's elimination");
        for (int i = 0; i < 20; i++) Step();
        Assert.True(game.Visuals!.PlayerDeathActive);
        Assert.True(Vector2.Distance(new(rig.Focus.X, rig.Focus.Z), PlayerAt) < 3f, $"the camera on the falling player: {rig.Focus}");

        StepUntil(() => !game.Visuals!.DeathResultPending, "the end of the player's elimination effect");
        for (int i = 0; i < 30; i++) Step();
        Assert.True(Vector2.Distance(new(rig.Focus.X, rig.Focus.Z), at[3]) < 3f, $"the camera on the watched rider: {rig.Focus}");

        hud.raceHud.NextSpectator!.Click();
        for (int i = 0; i < 30; i++) Step();
        Assert.True(Vector2.Distance(new(rig.Focus.X, rig.Focus.Z), at[4]) < 3f, $"the camera on the next watched rider: {rig.Focus}");
    }
}
