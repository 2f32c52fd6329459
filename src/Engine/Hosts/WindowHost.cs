using System.Numerics;
using Ostrand.Engine.Rendering;
using Raylib_cs;

namespace Ostrand.Engine.Hosts;

/// <summary>
/// The desktop host: one resizable Raylib window with an OpenGL context. Focus and minimising
/// reach components as focus and pause callbacks; Escape is a key like any other, never a
/// way to close the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    readonly string title;
    bool open;
    bool focused = true;
    bool minimised;
    int appliedFrameRate = int.MinValue;
    string? screenshotPath;
    Action<bool>? screenshotWritten;

    public WindowHost(string title, int width = 1280, int height = 720)
    {
        this.title = title;
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The window host of this process, once opened.</summary>
    public static WindowHost? Current { get; private set; }

    public void Open()
    {
        if (open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window's samples are fixed when it is made: the quality settings in force now decide
        // them (4x is the one multisampled format the window system is asked for). Cameras may
        // still turn multisampling off later.
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.AntiAliasing > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowEvents.Install();
        Clipboard.Connect(() => Raylib.GetClipboardText_() ?? "", text => Raylib.SetClipboardText(text));
        open = true;
        Current = this;
        Application.HasGraphics = true;
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        Screen.SetSize(Width, Height);
        Log.Info($"Window open {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="written"/> then learns whether the file was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? written = null)
    {
        screenshotPath = path;
        screenshotWritten = written;
    }

    /// <summary>Runs frames until the window is closed or the application quits; returns the exit code.</summary>
    public int Run()
    {
        QuitSignals.Listen();
        while (open && !Application.QuitRequested && !Raylib.WindowShouldClose())
            Frame();
        Scene.BroadcastQuit();
        return Application.ExitCode;
    }

    /// <summary>One frame: input, scene, draw.</summary>
    public void Frame()
    {
        ApplyFrameRate();
        Input.ClearFrameEvents();
        PollInput();
        PollWindowState();
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        Screen.SetSize(Width, Height);

        Scene.RunFrame(Raylib.GetFrameTime());

        Raylib.BeginDrawing();
        // A camera that clears the whole screen first makes this clear a wasted pass over every pixel.
        if (!SceneRenderer.WillClearScreen()) Raylib.ClearBackground(Raylib_cs.Color.Black);
        RenderPipeline.Draw();
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            var written = screenshotWritten;
            screenshotPath = null;
            screenshotWritten = null;
            bool saved = SaveScreen(path);
            written?.Invoke(saved);
        }
        Raylib.EndDrawing();
        Time.FramePresented();
    }

    static bool SaveScreen(string path)
    {
        // The path may come from the command line; a bad one fails the shot, not the frame.
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be written: {path}");
            return false;
        }
        // Draw calls are batched; flush them so the read-back sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            Log.Warning($"Screenshot could not be written: {path}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    void ApplyFrameRate()
    {
        int target = Application.TargetFrameRate;
        if (target == appliedFrameRate) return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    static readonly List<WindowEvents.Transition> transitions = new();

    /// <summary>True when every press and release reaches the game as its own event, not as a polled state.</summary>
    public bool KeepsEveryTransition => WindowEvents.Active;

    static void PollInput()
    {
        var mouse = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        Input.SetMouse(new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y), wheel);
        if (WindowEvents.Active)
        {
            transitions.Clear();
            WindowEvents.Drain(transitions);
            foreach (var t in transitions)
            {
                if (t.Kind == WindowEvents.Kind.Button)
                {
                    if (t.Code < 3) Input.SetMouseButton(t.Code, t.Down, new Vector2(t.X, Raylib.GetScreenHeight() - t.Y));
                    continue;
                }
                if (t.Kind == WindowEvents.Kind.Character)
                {
                    Type(t.Code);
                    continue;
                }
                foreach (var (key, raylibKey) in KeyMap)
                    if ((int)raylibKey == t.Code)
                    {
                        if (t.Down) Input.Press(key); else Input.Release(key);
                        break;
                    }
            }
        }
        else
        {
            foreach (var (key, raylibKey) in KeyMap)
            {
                if (Raylib.IsKeyDown(raylibKey)) Input.Press(key);
                else Input.Release(key);
            }
            for (int b = 0; b < 3; b++) Input.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Type(c);
        }
    }

    static void Type(int codepoint)
    {
        if (codepoint is > 0 and <= 0x10FFFF && !(codepoint is >= 0xD800 and <= 0xDFFF)) Input.Type(char.ConvertFromUtf32(codepoint));
    }

    void PollWindowState()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Scene.BroadcastFocus(nowFocused);
        }
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Scene.BroadcastPause(nowMinimised);
        }
    }


    public void Dispose()
    {
        if (!open) return;
        open = false;
        Application.HasGraphics = false;
        Clipboard.Connect(null, null);
        if (Current == this) Current = null;
        Raylib.CloseWindow();
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}
