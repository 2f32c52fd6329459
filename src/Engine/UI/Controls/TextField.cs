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

/// <summary>
/// The editable text part of a <see cref="TextField"/>. It keeps the cursor in view when the
/// text is wider than the field, selects with the shift key (and control-A), and copies, cuts
/// and pastes through the clipboard with control-C, X and V; a password is never copied out.
/// </summary>
public sealed class TextInput : TextElement
{
    readonly TextField owner;
    int cursor;
    int anchor = -1;
    string? maskSource;
    string mask = "";

    internal TextInput(TextField owner)
    {
        this.owner = owner;
        Focusable = true;
        KeyDown += OnKey;
        PointerDown += OnPointerDown;
        Focused += _ => { cursor = Text.Length; anchor = -1; BlinkStart = UiScheduler.Now; KeepCursorInView(); };
    }

    public TextField Field => owner;

    public int CursorIndex
    {
        get => cursor;
        set
        {
            cursor = Math.Clamp(value, 0, Text.Length);
            anchor = -1;
            KeepCursorInView();
        }
    }

    internal double BlinkStart;

    /// <summary>The selected range [start, end); empty when nothing is selected.</summary>
    public (int Start, int End) Selection
    {
        get
        {
            if (anchor < 0 || anchor == cursor) return (cursor, cursor);
            int a = Math.Min(anchor, Text.Length);
            return (Math.Min(a, cursor), Math.Max(a, cursor));
        }
    }

    public string SelectedText
    {
        get
        {
            var (start, end) = Selection;
            return Text[start..end];
        }
    }

    /// <summary>Selects the range; the cursor goes to its end.</summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, Text.Length);
        cursor = Math.Clamp(end, 0, Text.Length);
        KeepCursorInView();
    }

    public void SelectAll() => Select(0, Text.Length);

    /// <summary>How far the text is moved left so that the cursor stays inside the field, in panel units.</summary>
    public float ScrollOffset { get; private set; }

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

    /// <summary>Committed text from the keyboard: control characters are dropped, the maximum length is kept; a selection is replaced.</summary>
    internal void InsertTyped(string typed)
    {
        if (owner.IsReadOnly || !EnabledInHierarchy) return;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length == 0) return;
        var (from, to) = Selection;
        string text = Text.Remove(from, to - from);
        int at = Math.Clamp(from, 0, text.Length);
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
        anchor = -1;
        BlinkStart = UiScheduler.Now;
        KeepCursorInView();
    }

    bool DeleteSelection()
    {
        var (from, to) = Selection;
        if (from == to) return false;
        if (!owner.IsReadOnly)
        {
            owner.SetValue(Text.Remove(from, to - from), notify: true);
            cursor = from;
        }
        anchor = -1;
        return true;
    }

    void Move(int to, bool extend)
    {
        if (extend) { if (anchor < 0) anchor = cursor; }
        else anchor = -1;
        cursor = Math.Clamp(to, 0, Text.Length);
    }

    void OnKey(KeyEvent e)
    {
        string text = Text;
        var (from, to) = Selection;
        bool selected = from != to;
        switch (e.Key)
        {
            case Key.A when e.Control: SelectAll(); break;
            case Key.C when e.Control:
                if (selected && !owner.IsPasswordField) Clipboard.Text = SelectedText;
                break;
            case Key.X when e.Control:
                if (selected && !owner.IsPasswordField && !owner.IsReadOnly)
                {
                    Clipboard.Text = SelectedText;
                    DeleteSelection();
                }
                break;
            case Key.V when e.Control:
                var pasted = Clipboard.Text;
                if (pasted.Length > 0) InsertTyped(pasted);
                break;
            case Key.Backspace:
                if (DeleteSelection()) break;
                if (!owner.IsReadOnly && cursor > 0)
                {
                    int n = cursor >= 2 && char.IsLowSurrogate(text[cursor - 1]) && char.IsHighSurrogate(text[cursor - 2]) ? 2 : 1;
                    // Taken before the new value: setting it pulls a cursor at the old end back to the new one.
                    int at = cursor - n;
                    owner.SetValue(text.Remove(at, n), notify: true);
                    cursor = at;
                }
                break;
            case Key.Delete:
                if (DeleteSelection()) break;
                if (!owner.IsReadOnly && cursor < text.Length)
                {
                    int n = cursor + 1 < text.Length && char.IsHighSurrogate(text[cursor]) ? 2 : 1;
                    owner.SetValue(text.Remove(cursor, n), notify: true);
                }
                break;
            case Key.Left: Move(selected && !e.Shift ? from : cursor - 1, e.Shift); break;
            case Key.Right: Move(selected && !e.Shift ? to : cursor + 1, e.Shift); break;
            case Key.Home: Move(0, e.Shift); break;
            case Key.End: Move(text.Length, e.Shift); break;
            default: return;
        }
        BlinkStart = UiScheduler.Now;
        KeepCursorInView();
        e.StopPropagation();
    }

    string? cursorText;
    int cursorAt = -1;
    float cursorX;

    /// <summary>The distance from the start of the text to character <paramref name="index"/> as drawn.</summary>
    internal float OffsetOf(int index)
    {
        string shown = DisplayText;
        int at = Math.Clamp(owner.IsPasswordField ? new StringInfo(Text[..Math.Min(index, Text.Length)]).LengthInTextElements : index, 0, shown.Length);
        return at <= 0 ? 0 : MeasureTextSize(shown[..at], float.PositiveInfinity, wrap: false).X;
    }

    /// <summary>The cursor's distance from the start of the first line, cached for drawing.</summary>
    internal float CursorX(TextLayout layout) => CursorX();

    float CursorX()
    {
        string shown = DisplayText;
        if (ReferenceEquals(cursorText, shown) && cursorAt == cursor) return cursorX;
        cursorText = shown;
        cursorAt = cursor;
        cursorX = OffsetOf(cursor);
        return cursorX;
    }

    /// <summary>Moves the text so that the cursor lies inside the content box, and no further than the text needs.</summary>
    internal void KeepCursorInView()
    {
        float width = ContentRect.Width;
        if (float.IsNaN(width) || width <= 0) return;
        float x = CursorX();
        float scroll = ScrollOffset;
        if (x - scroll > width) scroll = x - width;
        if (x < scroll) scroll = x;
        float textWidth = OffsetOf(Text.Length);
        ScrollOffset = Math.Clamp(scroll, 0, MathF.Max(0, textWidth - width));
    }

    internal override void AfterLayout() => KeepCursorInView();

    void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0) return;
        // Put the cursor at the character boundary nearest the press.
        var local = WorldToLocal(e.Position);
        float x = local.X - ContentRect.X + ScrollOffset;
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
        anchor = -1;
        BlinkStart = UiScheduler.Now;
        KeepCursorInView();
    }
}
