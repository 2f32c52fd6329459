/*
 * Covers the profile sheet from typing a name to saving it, and the race start that is held until
 * a profile exists. The first class drives the sheet through its controls and through hud calls,
 * and reads the outcome from the error line, the game message and the progress. The second swaps
 * in an Android bridge double, so that a test can raise a soft keyboard by setting a fraction and
 * can see which activity methods were called. Input method state and the bridge are static, so the
 * tests that change them put a value back afterwards.
 */
using Ostrand.Engine.Android;
using Ostrand.Engine;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.screens;

/// <summary>The profile sheet: the name rules on typing and on save, and the start that waits for a profile.</summary>
public sealed class ProfileSheetTests : HudTest
{
    /// <summary>
    /// The names have 1, 12 and 13 characters, on both sides of the 2 to 12 limit. "a&lt;b" has a
    /// legal length, so its message can come only from the character rule.
    /// </summary>
    [Theory]
    [InlineData("가", "이름을 2~12자로 입력해 주세요.", false)]
    [InlineData("가나다라마바사아자차카타", "", true)]
    [InlineData("가나다라마바사아자차카타파", "이름을 2~12자로 입력해 주세요.", false)]
    [InlineData("a<b", "줄바꿈과 < > 같은 문자는 사용할 수 없습니다.", false)]
    [InlineData("라이더", "", true)]
    public void Typing_shows_the_name_rule_and_gates_the_save(string name, string error, bool enabled)
    {
        var (_, hud) = Boot();
        hud.OpenProfile();
        // Assigning the value is enough to run the rule; no frame is drawn before the error line
        // and button are read.
        hud.profile.NameField!.Value = name;
        Assert.Equal((error, enabled), (hud.profile.ErrorLine!.Text, hud.profile.SaveButton!.EnabledSelf));
    }

    [Fact]
    public void A_start_waits_for_the_profile_cancelling_drops_it_and_a_profile_starts_at_once()
    {
        var (game, hud) = Boot();
        int started = 0;
        // Without a profile the callback is held, not run. Cancelling must drop it: if it
        // survived, the save further down would leave the count at 2 and not 1.
        hud.RequestRace(() => started++);
        Assert.True(hud.profile.Displayed);
        hud.profile.CancelButton!.Click();
        Assert.False(hud.profile.Displayed);
        Assert.Null(hud.profile.StartPending);

        hud.RequestRace(() => started++);
        hud.profile.NameField!.Value = "라이더";
        hud.profile.SaveButton!.Click();
        Assert.Equal(1, started);
        Assert.False(hud.profile.Displayed);
        // A save that releases a waiting start does not show the saved message; the plain edit at
        // the end of this test does.
        Assert.NotEqual("캐릭터 설정을 저장했습니다.", game.Message);

        // With a profile in place the callback runs inside the call, so the count is already 2 on
        // the next line.
        hud.RequestRace(() => started++);
        Assert.Equal(2, started);
        Assert.False(hud.profile.Displayed);
        hud.OpenProfile();
        Assert.Equal(("캐릭터 · 이름 설정", "변경 저장", "라이더"), (hud.profile.Title!.Text, hud.profile.SaveButton.Text, hud.profile.NameField.Value));
        hud.profile.SaveButton.Click();
        Assert.Equal("캐릭터 설정을 저장했습니다.", game.Message);
    }

    [Fact]
    public void A_name_still_being_composed_or_a_failed_save_keeps_the_sheet_open_with_its_message()
    {
        var (game, hud) = Boot();
        hud.OpenProfile();
        hud.profile.NameField!.Value = "한글";
        // The composition text is static, so the finally block clears it even when the assert
        // fails; otherwise later saves would be refused too.
        OstrandProfileSheet.CompositionText = "ㄱ";
        try
        {
            hud.SaveProfile();
            Assert.Equal("한글 입력을 마친 뒤 저장해 주세요.", hud.profile.ErrorLine!.Text);
        }
        finally { OstrandProfileSheet.CompositionText = ""; }
        Assert.False(game.Progress!.profileCreated);

        // Neither the store nor the portable file can be written.
        Preferences.FailWrites = true;
        Directory.CreateDirectory(Application.DataPath);
        // An ordinary file takes the name of the save folder, so the folder cannot be created and
        // the portable save fails as well.
        File.WriteAllText(Path.Combine(Application.DataPath, GarageProgress.SaveFolder), "not a folder");
        hud.SaveProfile();
        Assert.True(hud.profile.Displayed);
        Assert.Equal("설정을 저장하지 못했습니다. 다시 시도해 주세요.", hud.profile.ErrorLine!.Text);
        // A failed save keeps the typed name in the field and leaves profileCreated false, so the
        // player can simply try again.
        Assert.Equal("한글", hud.profile.NameField.Value);
        Assert.False(game.Progress.profileCreated);
    }

    [Fact]
    public void The_profile_does_not_open_during_a_ride_and_on_the_desktop_no_keyboard_covers_it()
    {
        var (game, hud) = Boot();
        game.State = OstrandState.Playing;
        hud.Refresh();
        hud.OpenProfile();
        Assert.False(hud.profile.Displayed);
        Assert.Equal(0f, hud.CurrentKeyboardArea().Height);
    }

    [Fact]
    public void Focusing_the_name_takes_the_input_method_and_closing_gives_it_back()
    {
        var (_, hud) = Boot();
        // Starting from Off makes both changes visible: focus must switch the mode to On, and
        // closing must return it to Off.
        OstrandProfileSheet.ImeMode = OstrandImeMode.Off;
        hud.OpenProfile();
        Frames(2);
        Assert.True(hud.ProfileInputFocused);
        Assert.Equal(OstrandImeMode.On, OstrandProfileSheet.ImeMode);
        hud.document!.Panel!.TypeText("바람");
        Assert.Equal("바람", hud.profile.NameField!.Value);
        hud.CloseProfile();
        Assert.Equal(OstrandImeMode.Off, OstrandProfileSheet.ImeMode);
        OstrandProfileSheet.ImeMode = OstrandImeMode.Auto;
    }
}

/// <summary>The profile sheet with a soft keyboard reported by the activity.</summary>
public sealed class ProfileKeyboardTests : HudTest
{
    /// <summary>
    /// Answers getKeyboardHeightFraction with the value the test has set and any other activity
    /// call with null, recording each method name in Calls.
    /// </summary>
    sealed class KeyboardBridge : IAndroidBridge
    {
        public float Fraction;
        public readonly List<string> Calls = new();
        public bool HasActivity => true;
        public bool ActivityHasWindowFocus => true;
        public object? CallActivity(string method, params object[] args)
        {
            Calls.Add(method);
            return method == "getKeyboardHeightFraction" ? Fraction : null;
        }
        public object? CallStatic(string className, string method, params object[] args) => null;
        public bool RunOnUiThread(Action work) { work(); return true; }
        public bool PostDelayed(Action work, int milliseconds) => false;
        public bool PerformHapticFeedback(HapticFeedback constant) => false;
    }

    readonly KeyboardBridge bridge = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier bridge before
    /// the double replaces it.
    /// </summary>
    readonly IAndroidBridge kept = AndroidBridge.Current;

    public ProfileKeyboardTests() { AndroidBridge.Current = bridge; }

    public override void Dispose()
    {
        AndroidBridge.Current = kept;
        base.Dispose();
    }

    [Fact]
    public void A_short_landscape_screen_with_the_keyboard_up_puts_the_name_left_and_the_buttons_stacked_right()
    {
        Screen.SetSize(1000, 420);
        var (_, hud) = Boot();
        hud.OpenProfile();
        Frames(2);
        Assert.True(hud.ProfileInputFocused);
        // Half of the 420-pixel screen height gives the 210 expected below; the frames let the
        // sheet lay itself out again around the keyboard.
        bridge.Fraction = 0.5f;
        Frames(20);
        Assert.Equal(new Rect(0, 0, 1000, 210), hud.CurrentKeyboardArea());
        var p = hud.profile;
        Assert.True(hud.root!.Layout.Height < hud.UiUnits(258), $"root {hud.root.Layout} u {hud.UiUnits(1)}");
        Assert.False(OstrandHud.IsFitVisible(p.Title));
        Assert.True(OstrandHud.IsFitVisible(p.NameField));
        var field = p.NameField!.WorldBound;
        var save = p.SaveButton!.WorldBound;
        var cancel = p.CancelButton!.WorldBound;
        Assert.True(save.X > field.X + field.Width, $"save {save} beside the field {field}");
        Assert.Equal(save.X, cancel.X, 1);
        Assert.True(cancel.Y > save.Y);

        // Back with the keyboard up only takes the focus from the field; the second back closes the sheet.
        hud.Back();
        Assert.True(p.Displayed);
        Assert.False(hud.ProfileInputFocused);
        bridge.Fraction = 0f; // the keyboard goes with the focus
        hud.Back();
        Assert.False(p.Displayed);
    }

    [Fact]
    public void The_privacy_button_asks_the_activity()
    {
        var (_, hud) = Boot();
        hud.OpenSettings();
        hud.settings.PrivacyButton!.Click();
        // The click reaches the activity only through the bridge, so the recorded name is the
        // evidence that it was asked.
        Assert.Contains("showOstrandPrivacy", bridge.Calls);
    }
}
