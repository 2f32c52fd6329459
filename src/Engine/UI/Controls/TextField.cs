using System.Globalization;
using System.Text;

namespace Ostrand.Engine.UI;

/// <summary>
/// A one-line text entry: an optional label and its input. It takes focus when pressed, shows
/// a cursor while focused, takes committed text from the keyboard (any script, Korean
/// included), keeps to its maximum length and can mask its text as a password.
/// </summary>
public class TextField : UiElement
{
    string value = "";

    public TextField(string label = "")
    {
        AddClass("text-field");
        LabelElement = new Label(label) { Name = "text-field-label", PickingMode = PickingMode.Ignore };
        LabelElement.AddClass("text-field__label");
        if (string.IsNullOrEmpty(label)) LabelElement.Style.Display = DisplayStyle.None;
        Input = new TextInput(this) { Name = "text-field-input" };
        Input.AddClass("text-field__input");
        HierarchyInsert(0, LabelElement);
        HierarchyInsert(1, Input);
        Focusable = true;
    }

    public Label LabelElement { get; }
    /// <summary>The inner element that holds, draws and edits the text.</summary>
    public TextInput Input { get; }

    public string Label
    {
        get => LabelElement.Text;
        set
        {
            LabelElement.Text = value;
            LabelElement.Style.Display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    public event Action<ChangeEvent<string>>? ValueChanged;

    public string Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(string text) => SetValue(text, notify: false);

    internal void SetValue(string text, bool notify)
    {
        text ??= "";
        if (MaxLength >= 0 && text.Length > MaxLength) text = Truncate(text, MaxLength);
        if (text == value) return;
        string old = value;
        value = text;
        Input.Text = text;
        Input.CursorIndex = Math.Min(Input.CursorIndex, text.Length);
        if (notify) ValueChanged?.Invoke(new ChangeEvent<string>(old, text));
    }

    static string Truncate(string text, int length)
    {
        if (length <= 0) return "";
        // Never cut a surrogate pair in half.
        if (char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    /// <summary>The most UTF-16 units the text may hold; -1 for no limit.</summary>
    public int MaxLength { get; set; } = -1;
    public bool IsPasswordField { get; set; }
    public char MaskChar { get; set; } = '*';
    public bool IsReadOnly { get; set; }

    internal override UiElement FocusDelegate => Input;
}

/// <summary>The editable text part of a <see cref="TextField"/>.</summary>
public sealed class TextInput : TextElement
{
    readonly TextField owner;
    int cursor;
    string? maskSource;
    string mask = "";

    internal TextInput(TextField owner)
    {
        this.owner = owner;
        Focusable = true;
        KeyDown += OnKey;
        PointerDown += OnPointerDown;
        Focused += _ => { cursor = Text.Length; BlinkStart = UiScheduler.Now; };
    }

    public TextField Field => owner;
    public int CursorIndex { get => cursor; set => cursor = Math.Clamp(value, 0, Text.Length); }
    internal double BlinkStart;

    internal override string DisplayText
    {
        get
        {
            if (!owner.IsPasswordField) return Text;
            if (!ReferenceEquals(maskSource, Text))
            {
                maskSource = Text;
                mask = new string(owner.MaskChar, new StringInfo(Text).LengthInTextElements);
            }
            return mask;
        }
    }

    /// <summary>Committed text from the keyboard: control characters are dropped, the maximum length is kept.</summary>
    internal void InsertTyped(string typed)
    {
        if (owner.IsReadOnly || !EnabledInHierarchy) return;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length == 0) return;
        string text = Text;
        int at = Math.Clamp(cursor, 0, text.Length);
        string insert = sb.ToString();
        if (owner.MaxLength >= 0)
        {
            int room = owner.MaxLength - text.Length;
            if (room <= 0) return;
            if (insert.Length > room) insert = insert[..(char.IsHighSurrogate(insert[room - 1]) ? room - 1 : room)];
            if (insert.Length == 0) return;
        }
        owner.SetValue(text.Insert(at, insert), notify: true);
        cursor = at + insert.Length;
        BlinkStart = UiScheduler.Now;
    }

    void OnKey(KeyEvent e)
    {
        string text = Text;
        switch (e.Key)
        {
            case Key.Backspace:
                if (!owner.IsReadOnly && cursor > 0)
                {
                    int n = cursor >= 2 && char.IsLowSurrogate(text[cursor - 1]) && char.IsHighSurrogate(text[cursor - 2]) ? 2 : 1;
                    owner.SetValue(text.Remove(cursor - n, n), notify: true);
                    cursor -= n;
                }
                break;
            case Key.Delete:
                if (!owner.IsReadOnly && cursor < text.Length)
                {
                    int n = cursor + 1 < text.Length && char.IsHighSurrogate(text[cursor]) ? 2 : 1;
                    owner.SetValue(text.Remove(cursor, n), notify: true);
                }
                break;
            case Key.Left: cursor = Math.Max(0, cursor - 1); break;
            case Key.Right: cursor = Math.Min(text.Length, cursor + 1); break;
            case Key.Home: cursor = 0; break;
            case Key.End: cursor = text.Length; break;
            default: return;
        }
        BlinkStart = UiScheduler.Now;
        e.StopPropagation();
    }

    string? cursorText;
    int cursorAt = -1;
    float cursorX;

    /// <summary>The cursor's distance from the start of the first line, cached for drawing.</summary>
    internal float CursorX(TextLayout layout)
    {
        string shown = DisplayText;
        int at = owner.IsPasswordField ? Math.Min(cursor, shown.Length) : cursor;
        if (ReferenceEquals(cursorText, shown) && cursorAt == at) return cursorX;
        cursorText = shown;
        cursorAt = at;
        cursorX = at <= 0 ? 0 : MeasureTextSize(shown[..Math.Min(at, shown.Length)], float.PositiveInfinity, wrap: false).X;
        return cursorX;
    }

    void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0) return;
        // Put the cursor at the character boundary nearest the press.
        var local = WorldToLocal(e.Position);
        float x = local.X - ContentRect.X;
        string shown = DisplayText;
        int best = shown.Length;
        float prev = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            float w = MeasureTextSize(shown[..i], float.PositiveInfinity, wrap: false).X;
            if (x < (prev + w) / 2) { best = i - 1; break; }
            prev = w;
        }
        cursor = owner.IsPasswordField ? Math.Min(best, Text.Length) : best;
        BlinkStart = UiScheduler.Now;
    }
}
