using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>
/// The ride input through the real path on the headless host: keys, the mouse and touches go in
/// through the engine's input, the interface turns the mouse into pointer events at the frame's
/// end, and the controller reads steering and boost in its frame.
/// </summary>
public sealed class RideInputPathTests : HudTest
{
    OstrandGame game = null!;
    OstrandHud hud = null!;
    UiPanel panel = null!;

    void Ride()
    {
        // A landscape screen, whatever an earlier test left.
        Screen.SetSize(1280, 720);
        (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        Frames(3);
        Assert.True(hud.raceHud.Displayed);
        panel = hud.document!.Panel!;
    }

    /// <summary>An element's centre in screen pixels from the bottom-left, as the engine reports positions.</summary>
    Vector2 ScreenOf(UiElement e)
    {
        var b = e.WorldBound;
        var px = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) * panel.PixelsPerUnit;
        return new Vector2(px.X, Screen.Height - px.Y);
    }

    static Vector2 Field => new(Screen.Width / 2f, Screen.Height / 2f);

    static void Mouse(Vector2 at, bool? down = null)
    {
        Input.SetMouse(at, Vector2.Zero);
        if (down.HasValue) Input.SetMouseButton(0, down.Value);
    }

    static Vector2 Ground(float x, float y) => OstrandMotion.ScreenToGround(new Vector2(x, y));

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_mouse_stroke_steers_only_past_its_threshold_and_keys_override_it_while_held()
    {
        Ride();
        Mouse(Field, true);
        Frames(1);
        Assert.Equal(Vector2.Zero, hud.Steering);
        // 0.15 % of the short side of 720 is 1.08 px: one pixel is below it.
        Mouse(Field + new Vector2(1, 0));
        Frames(1);
        Assert.Equal(Vector2.Zero, hud.Steering);
        Mouse(Field + new Vector2(12, 0));
        Frames(1);
        Near(Ground(1, 0), hud.Steering);
        Mouse(Field + new Vector2(12, 12));
        Frames(1);
        Near(Ground(0, 1), hud.Steering);

        // Keys beat the mouse while held; the stroke goes on afterwards from where it stood.
        Input.Press(Key.A);
        Mouse(Field + new Vector2(30, 12));
        Frames(1);
        Near(Ground(-1, 0), hud.Steering);
        Input.Release(Key.A);
        Frames(1);
        Near(Ground(1, 0), hud.Steering);
        Mouse(Field + new Vector2(30, 12), false);
        Frames(1);
        Assert.Equal(Vector2.Zero, hud.Steering);
    }

    [Fact]
    public void A_swipe_beats_the_mouse_and_a_finger_that_rests_keeps_its_heading()
    {
        Ride();
        Mouse(Field, true);
        Frames(1);
        var start = new Vector2(300, 300);
        Touches.Set(new[] { new Touch(4, TouchPhase.Began, start) });
        Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            // The finger swipes right while the mouse strokes left.
            Touches.Set(new[] { new Touch(4, TouchPhase.Moved, start + new Vector2(40 * i, 0)) });
            Mouse(Field - new Vector2(20 * i, 0));
            Frames(1);
        }
        Assert.True(hud.Steering.X > 0.95f, $"the swipe steers right: {hud.Steering}");
        var held = hud.Steering;
        Touches.Set(new[] { new Touch(4, TouchPhase.Stationary, start + new Vector2(320, 0)) });
        Frames(3);
        Near(held, hud.Steering, 1e-3f);
        Touches.Set(new[] { new Touch(4, TouchPhase.Ended, start + new Vector2(320, 0)) });
        Frames(1);
        Assert.Equal(Vector2.Zero, hud.Steering);
    }

    [Fact]
    public void The_followed_finger_keeps_steering_beside_a_second_one_and_keys_pause_the_swipe_without_resetting_it()
    {
        Ride();
        var a = new Vector2(300, 300);
        var b = new Vector2(900, 300);
        Touches.Set(new[] { new Touch(1, TouchPhase.Began, a) });
        Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            // Finger 1 swipes up; finger 2 lands and swipes down beside it.
            Touches.Set(new[] { new Touch(1, TouchPhase.Moved, a + new Vector2(0, 40 * i)), new Touch(2, i == 1 ? TouchPhase.Began : TouchPhase.Moved, b - new Vector2(0, 40 * i)) });
            Frames(1);
        }
        Assert.Equal(1, hud.rideInput.swipeFinger);
        Assert.True(hud.Steering.Y > 0.95f, $"finger 1 steers up: {hud.Steering}");

        // A key steers while held; the swipe is left as it stood and goes on afterwards.
        Input.Press(Key.Left);
        Touches.Set(new[] { new Touch(1, TouchPhase.Stationary, a + new Vector2(0, 240)), new Touch(2, TouchPhase.Stationary, b - new Vector2(0, 240)) });
        Frames(1);
        Near(Ground(-1, 0), hud.Steering);
        Input.Release(Key.Left);
        Frames(1);
        Assert.True(hud.Steering.Y > 0.95f, $"the swipe resumes: {hud.Steering}");

        // Finger 1 lifts: finger 2 is taken and starts a new swipe of its own.
        Touches.Set(new[] { new Touch(1, TouchPhase.Ended, a + new Vector2(0, 240)), new Touch(2, TouchPhase.Moved, b - new Vector2(0, 240)) });
        Frames(1);
        for (int i = 7; i <= 14; i++)
        {
            Touches.Set(new[] { new Touch(2, TouchPhase.Moved, b - new Vector2(0, 40 * i)) });
            Frames(1);
        }
        Assert.Equal(2, hud.rideInput.swipeFinger);
        Assert.True(hud.Steering.Y < -0.95f, $"finger 2 steers down: {hud.Steering}");
    }

    /// <summary>Shows and places the joystick (the clean-play set hides it on the desktop) and presses it with a finger.</summary>
    UiElement HoldStick(Vector2 offsetFromCentre)
    {
        var joy = hud.raceHud.Joystick!;
        OstrandHud.Visible(joy, true);
        OstrandHud.Place(joy, 100, 300, 200, 200);
        panel.Update();
        var b = joy.WorldBound;
        panel.PointerDownAt(7, new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) + offsetFromCentre);
        return joy;
    }

    [Fact]
    public void The_joystick_beats_the_keys_snaps_back_inside_its_dead_zone_and_lets_go_when_it_loses_the_pointer()
    {
        Ride();
        // Radius 0.55 x 100 = 55: straight up by a whole radius.
        var joy = HoldStick(new Vector2(0, -80));
        Assert.Equal(7, hud.rideInput.stickPointer);
        Input.Press(Key.D);
        Frames(40);
        Near(Ground(0, 1), hud.Steering, 1e-3f);
        Assert.Equal(new Translate(0, -55), hud.raceHud.Knob!.Style.Translate.Value);

        // Within 0.12 of the radius (6.6 units) the stick reads as centred and steering stops.
        var b = joy.WorldBound;
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        panel.PointerMoveAt(7, centre + new Vector2(5, -3));
        Frames(1);
        Assert.Equal(Vector2.Zero, hud.Steering);
        Assert.Equal(new Translate(0, 0), hud.raceHud.Knob.Style.Translate.Value);
        panel.PointerMoveAt(7, centre + new Vector2(8, 0));
        Frames(30);
        Near(Ground(1, 0), hud.Steering, 1e-3f);

        // Another element taking the pointer is a release: the keys steer again.
        hud.raceHud.ThumbBoost!.CapturePointer(7);
        Input.Release(Key.D);
        Input.Press(Key.Left);
        Frames(1);
        Assert.Equal(-1, hud.rideInput.stickPointer);
        Near(Ground(-1, 0), hud.Steering);
        Assert.Equal(new Translate(0, 0), hud.raceHud.Knob.Style.Translate.Value);
    }

    [Fact]
    public void The_thumb_boost_holds_while_pressed_never_steers_and_a_lost_capture_or_a_clear_releases_it()
    {
        Ride();
        var thumb = hud.raceHud.ThumbBoost!;
        Assert.True(thumb.ResolvedStyle.Display == DisplayStyle.Flex);
        var on = ScreenOf(thumb);
        Mouse(on, true);
        Frames(1);
        Assert.True(hud.Boost);
        Assert.True(game.BoostActive);
        // Dragged off the button, the press still never steers.
        Mouse(on - new Vector2(300, 200));
        Frames(2);
        Assert.Equal(Vector2.Zero, hud.Steering);
        Assert.True(hud.Boost);
        Mouse(on - new Vector2(300, 200), false);
        Frames(1);
        Assert.False(hud.Boost);
        Assert.False(game.BoostActive);
        Assert.Equal(-1, hud.rideInput.cleanBoostPointer);

        // Losing the pointer to another element ends the hold.
        Mouse(on, true);
        Frames(1);
        Assert.True(hud.Boost);
        hud.raceHud.Joystick!.CapturePointer(0);
        Assert.False(hud.Boost);
        Assert.Equal(-1, hud.rideInput.cleanBoostPointer);
        hud.raceHud.Joystick.ReleasePointer(0);
        Mouse(on, false);
        Frames(1);

        // A clear releases the hold and its capture once, without the capture loss running the release again.
        Mouse(on, true);
        Frames(1);
        Assert.True(thumb.HasPointerCapture(0));
        hud.ClearInput();
        Assert.False(thumb.HasPointerCapture(0));
        Assert.False(hud.Boost);
        Assert.False(game.BoostActive);
        Mouse(on, false);
        Frames(1);

        // With no energy the press is ignored.
        game.Energy = 0f;
        Mouse(on, true);
        Frames(1);
        Assert.False(hud.Boost);
        Assert.Equal(-1, hud.rideInput.cleanBoostPointer);
    }

    [Fact]
    public void A_press_on_the_menu_button_never_steers_and_its_click_opens_the_menu_which_escape_closes()
    {
        Ride();
        var button = hud.raceHud.MenuButton!;
        var on = ScreenOf(button);
        Mouse(on, true);
        Frames(1);
        Mouse(on + new Vector2(200, -150));
        Frames(2);
        Assert.Equal(Vector2.Zero, hud.Steering);
        Mouse(on + new Vector2(200, -150), false);
        Frames(1);
        Assert.False(hud.RaceMenuVisible);

        // A click opens the menu; the ride goes on under it.
        Mouse(on, true);
        Frames(1);
        Mouse(on, false);
        Frames(1);
        Assert.True(hud.RaceMenuVisible);
        Assert.False(button.ResolvedStyle.Display == DisplayStyle.Flex);
        Frames(1);
        Assert.False(hud.raceHud.ThumbBoost!.ResolvedStyle.Display == DisplayStyle.Flex);
        Input.Press(Key.W);
        Frames(1);
        Near(Ground(0, 1), hud.Steering);
        Input.Release(Key.W);

        // The close button closes it, Escape opens it again and closes it.
        var close = ScreenOf(hud.raceMenu.CloseButton!);
        Mouse(close, true);
        Frames(1);
        Mouse(close, false);
        Frames(2);
        Assert.False(hud.RaceMenuVisible);
        Assert.True(button.ResolvedStyle.Display == DisplayStyle.Flex);
        Input.Press(Key.Escape);
        Frames(1);
        Input.Release(Key.Escape);
        Assert.True(hud.RaceMenuVisible);
        Input.Press(Key.Escape);
        Frames(1);
        Input.Release(Key.Escape);
        Frames(1);
        Assert.False(hud.RaceMenuVisible);
        Assert.Equal(OstrandState.Playing, game.State);
    }

    [Fact]
    public void A_press_or_release_made_while_keys_steer_is_not_taken_later_as_a_stale_stroke()
    {
        Ride();
        // A stroke on the field, then the keys take over while the button goes up and comes down on the menu button.
        Mouse(Field, true);
        Frames(1);
        Input.Press(Key.S);
        Frames(1);
        Mouse(Field, false);
        Frames(1);
        var onButton = ScreenOf(hud.raceHud.MenuButton!);
        Mouse(onButton, true);
        Frames(1);
        Input.Release(Key.S);
        Frames(1);
        // Dragged off the button after the keys let go: the press began on a control and never steers.
        Mouse(onButton + new Vector2(250, -200));
        Frames(2);
        Assert.Equal(Vector2.Zero, hud.Steering);
        Mouse(onButton + new Vector2(250, -200), false);
        Frames(1);

        // The same for a finger that touched the button while a key was held.
        Input.Press(Key.D);
        Touches.Set(new[] { new Touch(2, TouchPhase.Began, onButton) });
        Frames(1);
        Input.Release(Key.D);
        for (int i = 1; i <= 5; i++)
        {
            Touches.Set(new[] { new Touch(2, TouchPhase.Moved, onButton + new Vector2(60 * i, -40 * i)) });
            Frames(1);
            Assert.Equal(Vector2.Zero, hud.Steering);
        }
        Assert.Contains(2, hud.rideInput.cleanBlockedTouches);
        Touches.Set(new[] { new Touch(2, TouchPhase.Ended, onButton) });
        Frames(1);
        Assert.Empty(hud.rideInput.cleanBlockedTouches);
    }

    [Fact]
    public void Space_held_under_the_open_race_menu_keeps_one_boost_without_a_new_launch()
    {
        Ride();
        hud.OpenRaceMenu();
        Input.Press(Key.Space);
        Frames(1);
        Assert.True(game.BoostActive);
        float launch = game.boostMotion.launchRemaining;
        Frames(5);
        Assert.True(game.BoostActive);
        Assert.True(game.boostMotion.launchRemaining < launch, "the launch runs down instead of starting again");
        Assert.True(hud.RaceMenuVisible);
    }

    [Fact]
    public void While_the_settings_sheet_is_over_the_ride_no_press_steers_and_input_stays_clear()
    {
        Ride();
        hud.settings.Show();
        Assert.True(hud.PointerOnControl(Field));
        Input.Press(Key.D);
        Input.Press(Key.Space);
        Frames(1);
        Assert.Equal((Vector2.Zero, false), (hud.Steering, hud.Boost));
    }
}
