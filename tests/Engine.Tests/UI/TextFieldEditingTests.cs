/*
 * Tests editing in a single text field: cursor scrolling, selection, clipboard keys, password
 * rules and the length limit. Field creates a laid out and focused field, and the tests then send
 * typed text and keys to the panel, which passes them to whatever has focus. The clipboard is
 * shared static state, so it is reset around each test.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class TextFieldEditingTests : UiTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this and Dispose run before and after every
    /// one.
    /// </summary>
    public TextFieldEditingTests() { Clipboard.Reset(); }

    public override void Dispose()
    {
        Clipboard.Reset();
        base.Dispose();
    }

    TextField Field(float width = 200)
    {
        var field = new TextField();
        field.Style.Width = width;
        field.Input.Style.Font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });
        field.Input.Style.FontSize = 16;
        Root.Add(field);
        Layout();
        // Focus has to be set before the field is returned, since the tests type through the panel
        // and not into the field.
        field.Focus();
        return field;
    }

    [Fact]
    public void A_long_address_keeps_the_cursor_inside_the_field_at_both_ends()
    {
        var field = Field();
        var input = field.Input;
        string address = "wss://" + new string('a', 250) + ".example:443/room";
        Panel.TypeText(address);
        Layout();
        float width = input.ContentRect.Width;
        float textWidth = input.OffsetOf(address.Length);
        // Makes sure that the 273 characters are much wider than the field, so the scrolling
        // checks mean something.
        Assert.True(textWidth > width * 5);
        // At the end, the text is moved left just enough for the cursor to show.
        Assert.Equal(textWidth - width, input.ScrollOffset, 1);
        Panel.KeyPressed(Key.Home);
        Assert.Equal(0f, input.ScrollOffset);
        for (int i = 0; i < 40; i++) Panel.KeyPressed(Key.Right);
        // OffsetOf measures from the start of the text, so the scroll offset is taken off to get
        // the cursor's place within the field.
        float cursor = input.OffsetOf(40) - input.ScrollOffset;
        Assert.InRange(cursor, 0f, width + 0.01f);
        // A short text never scrolls.
        field.Value = "짧음";
        Panel.KeyPressed(Key.End);
        Assert.Equal(0f, input.ScrollOffset);
    }

    [Fact]
    public void Shift_selects_and_control_keys_copy_cut_and_paste_through_the_clipboard()
    {
        var field = Field();
        Panel.TypeText("오스트란드");
        // The cursor stands after the fifth syllable, so two steps left select the last two.
        Panel.KeyPressed(Key.Left, shift: true);
        Panel.KeyPressed(Key.Left, shift: true);
        Assert.Equal("란드", field.Input.SelectedText);
        Panel.KeyPressed(Key.C, control: true);
        Assert.Equal("란드", Clipboard.Text);
        Panel.KeyPressed(Key.Home);
        Panel.KeyPressed(Key.V, control: true);
        Assert.Equal("란드오스트란드", field.Value);

        Panel.KeyPressed(Key.A, control: true);
        Panel.KeyPressed(Key.X, control: true);
        Assert.Equal("", field.Value);
        Assert.Equal("란드오스트란드", Clipboard.Text);

        // Typing over a selection replaces it; a collapsing arrow goes to the selection's edge.
        Panel.TypeText("abcdef");
        // Selects from the end back to 0. Right then goes to the selection's right edge at 6, not
        // one step on from the cursor to 1.
        Panel.KeyPressed(Key.Home, shift: true);
        Panel.KeyPressed(Key.Right);
        Assert.Equal(6, field.Input.CursorIndex);
        // The end index is exclusive: 1 to 3 covers "bc", which Z replaces.
        field.Input.Select(1, 3);
        Panel.TypeText("Z");
        Assert.Equal("aZdef", field.Value);
        field.Input.Select(0, 2);
        Panel.KeyPressed(Key.Backspace);
        Assert.Equal("def", field.Value);
    }

    [Fact]
    public void A_password_is_never_copied_out_and_a_paste_keeps_the_limit_and_drops_line_breaks()
    {
        var field = Field();
        field.IsPasswordField = true;
        field.MaxLength = 6;
        Panel.TypeText("secret");
        // A marker text, so that any copy or cut from the password field would show. Cut must also
        // leave the value in place.
        Clipboard.Text = "keep";
        Panel.KeyPressed(Key.A, control: true);
        Panel.KeyPressed(Key.C, control: true);
        Panel.KeyPressed(Key.X, control: true);
        Assert.Equal("keep", Clipboard.Text);
        Assert.Equal("secret", field.Value);
        // Everything is still selected, so the paste replaces "secret". Without the line break the
        // text has nine digits, and the limit keeps the first six.
        Clipboard.Text = "12\n3456789";
        Panel.KeyPressed(Key.V, control: true);
        Assert.Equal("123456", field.Value);
    }

    [Fact]
    public void The_clipboard_holds_text_in_process_without_a_window_and_the_desktop_has_no_touches()
    {
        Clipboard.Text = "붙여넣기";
        Assert.Equal("붙여넣기", Clipboard.Text);
        // Setting null reads back as an empty string, so readers need no null check.
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
        Assert.Equal(0, Touches.Count);
        Touches.Set(new[] { new Touch(3, TouchPhase.Began, new Vector2(10, 20)) });
        Assert.Equal((3, TouchPhase.Began), (Touches.Get(0).FingerId, Touches.Get(0).Phase));
        // Resetting the input also clears the touches, which would otherwise stay for later tests.
        Input.Reset();
        Assert.Equal(0, Touches.Count);
    }
}
