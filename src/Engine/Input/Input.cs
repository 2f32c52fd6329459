using System.Numerics;

namespace Ostrand.Engine;

/// <summary>Keys the game reads; the window host maps them to the device's keys.</summary>
public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Delete,
    Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>
/// This frame's keyboard and mouse. The host writes it before each frame; tests press keys
/// through <see cref="Press"/> and <see cref="Release"/>. Mouse positions are pixels from the
/// bottom-left with y up.
/// </summary>
public static class Input
{
    static readonly HashSet<Key> held = new();
    static readonly HashSet<Key> down = new();
    static readonly HashSet<Key> up = new();
    static readonly bool[] mouseHeld = new bool[3];
    static readonly bool[] mouseDown = new bool[3];
    static readonly bool[] mouseUp = new bool[3];
    static readonly List<MouseButtonChange> mouseChanges = new();
    static readonly List<InputEvent> events = new();

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => down.Contains(key);
    public static bool GetKeyUp(Key key) => up.Contains(key);

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    public static bool MousePresent { get; set; } = true;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString { get; private set; } = "";

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    /// <summary>This frame's button presses and releases in the order they happened; a quick click is both.</summary>
    public static IReadOnlyList<MouseButtonChange> MouseButtonChanges => mouseChanges;

    /// <summary>
    /// This frame's button changes, key presses and typed text in the one order they happened: on
    /// a long frame a click into one field, text and a click into another must reach the fields
    /// in that order, and a key pressed twice is two presses.
    /// </summary>
    public static IReadOnlyList<InputEvent> Events => events;

    /// <summary>Starts a frame's input: what went down or up last frame is forgotten.</summary>
    public static void ClearFrameEvents()
    {
        down.Clear();
        up.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        mouseChanges.Clear();
        events.Clear();
        MouseScrollDelta = Vector2.Zero;
        InputString = "";
    }

    public static void Press(Key key)
    {
        if (!held.Add(key)) return;
        down.Add(key);
        bool shift = held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);
        bool control = held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
        events.Add(new InputEvent(InputEventKind.Key, Key: key, Shift: shift, Control: control));
    }

    public static void Release(Key key) { if (held.Remove(key)) up.Add(key); }

    public static void SetMouse(Vector2 position, Vector2 scroll)
    {
        MousePosition = position;
        MouseScrollDelta = scroll;
    }

    public static void SetMouseButton(int button, bool isDown) => SetMouseButton(button, isDown, null);

    /// <summary>A press or release where the pointer was when it happened, which on a long frame may be far from where it is now.</summary>
    public static void SetMouseButton(int button, bool isDown, Vector2? at)
    {
        if ((uint)button >= 3 || mouseHeld[button] == isDown) return;
        mouseHeld[button] = isDown;
        if (isDown) mouseDown[button] = true; else mouseUp[button] = true;
        var change = new MouseButtonChange(button, isDown, at);
        mouseChanges.Add(change);
        events.Add(new InputEvent(InputEventKind.Button, Button: change));
    }

    public static void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        InputString += text;
        // Characters typed one after another are one piece of text.
        if (events.Count > 0 && events[^1].Kind == InputEventKind.Text) events[^1] = events[^1] with { Text = events[^1].Text + text };
        else events.Add(new InputEvent(InputEventKind.Text, Text: text));
    }

    public static void Reset()
    {
        Touches.Reset();
        held.Clear();
        ClearFrameEvents();
        Array.Clear(mouseHeld);
        MousePosition = Vector2.Zero;
    }
}

/// <summary>One press or release of a mouse button, and where the pointer was then (pixels from the bottom-left, y up) when the host knows it.</summary>
public readonly record struct MouseButtonChange(int Button, bool Down, Vector2? At = null);

public enum InputEventKind { Button, Key, Text }

/// <summary>
/// One input of a frame: a button's press or release, a key's press with the modifiers held at
/// that moment, or committed text.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, MouseButtonChange Button = default, Key Key = Key.None, bool Shift = false, bool Control = false, string Text = "");
