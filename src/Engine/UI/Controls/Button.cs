using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

/// <summary>
/// A text that clicks: a press captures the pointer, and a release over the button fires
/// <see cref="Clicked"/> (after the <see cref="ClickSound"/> hook). A disabled button does
/// nothing and takes the disabled look of the sheets.
/// </summary>
public class Button : TextElement
{
    int pressedPointer = -1;

    /// <summary>Played before every button's click, when set (the game hands in its click sound).</summary>
    public static Action<Button>? ClickSound { get; set; }

    public Button() : this("", null) { }

    public Button(string text, Action? clicked = null) : base(text)
    {
        AddClass("button");
        Focusable = true;
        if (clicked != null) Clicked += clicked;
        PointerDown += OnPointerDown;
        PointerUp += OnPointerUp;
        PointerCaptureOut += OnCaptureOut;
        PointerCancel += OnCaptureOut;
        KeyDown += OnKey;
    }

    public event Action? Clicked;

    /// <summary>True while a pointer holds the button down.</summary>
    public bool IsPressed => pressedPointer >= 0;

    void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || pressedPointer >= 0 || !EnabledInHierarchy) return;
        pressedPointer = e.PointerId;
        CapturePointer(e.PointerId);
        e.StopPropagation();
        Pressed();
    }

    void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != pressedPointer) return;
        pressedPointer = -1;
        ReleasePointer(e.PointerId);
        e.StopPropagation();
        Released();
        if (EnabledInHierarchy && ContainsWorldPoint(e.Position) && !FiresOnPress) Click();
    }

    void OnCaptureOut(PointerEvent e)
    {
        if (e.PointerId != pressedPointer) return;
        pressedPointer = -1;
        Released();
    }

    void OnKey(KeyEvent e)
    {
        if (e.Key is Key.Enter or Key.Space && EnabledInHierarchy)
        {
            Click();
            e.StopPropagation();
        }
    }

    /// <summary>Repeat buttons fire on the press instead of the release.</summary>
    internal virtual bool FiresOnPress => false;
    internal virtual void Pressed() { }
    internal virtual void Released() { }

    /// <summary>Clicks the button as a pointer would (sound hook, then handlers).</summary>
    public void Click()
    {
        if (!EnabledInHierarchy) return;
        ClickSound?.Invoke(this);
        Clicked?.Invoke();
    }
}

/// <summary>A button that fires when pressed and again every <see cref="Interval"/> while held (the scroll bars' arrows).</summary>
public class RepeatButton : Button
{
    ScheduledItem? repeat;

    public RepeatButton(Action? clicked = null, long delay = 300, long interval = 50) : base("", clicked)
    {
        AddClass("repeat-button");
        Focusable = false;
        Delay = delay;
        Interval = interval;
    }

    public long Delay { get; set; }
    public long Interval { get; set; }

    internal override bool FiresOnPress => true;

    internal override void Pressed()
    {
        Click();
        repeat?.Pause();
        repeat = Schedule.Execute(() => { if (IsPressed) Click(); }).StartingIn(Delay).Every(Interval);
    }

    internal override void Released()
    {
        repeat?.Pause();
        repeat = null;
    }
}

/// <summary>
/// A picture in the element's content box: a whole texture, a sprite, or a sub-rectangle of a
/// texture (a frame of a sheet). It measures at the picture's own size, so its aspect is kept.
/// </summary>
public class ImageElement : UiElement
{
    Texture? image;
    Sprite? sprite;
    Rect? sourceRect;

    public ImageElement()
    {
        AddClass("image");
    }

    public Texture? Image
    {
        get => image;
        set
        {
            if (image == value && sprite == null) return;
            image = value;
            sprite = null;
            MarkDirtyLayout();
        }
    }

    /// <summary>A sprite: its texture and its rectangle of it; setting one replaces the image.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite == value) return;
            sprite = value;
            image = null;
            MarkDirtyLayout();
        }
    }

    /// <summary>The part of <see cref="Image"/> shown, in texture pixels from the bottom-left corner; null for all of it.</summary>
    public Rect? SourceRect
    {
        get => sourceRect;
        set
        {
            if (sourceRect == value) return;
            sourceRect = value;
            MarkDirtyLayout();
        }
    }

    public BackgroundSize ScaleMode { get; set; } = BackgroundSize.ScaleToFit;
    public Color Tint { get; set; } = Color.White;

    /// <summary>The texture drawn, or null when there is none (or it was destroyed).</summary>
    internal Texture? DrawnTexture => sprite.Exists() ? (sprite.Texture.Exists() ? sprite.Texture : null) : image.Exists() ? image : null;

    /// <summary>The region drawn in texture pixels, bottom-left origin, clipped to the texture.</summary>
    internal Rect DrawnRegion
    {
        get
        {
            var tex = DrawnTexture;
            if (tex == null) return new Rect(0, 0, 0, 0);
            Rect r = sprite.Exists() ? new Rect(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Z, sprite.Rect.W)
                : sourceRect ?? new Rect(0, 0, tex.Width, tex.Height);
            float x0 = Math.Clamp(r.X, 0, tex.Width), y0 = Math.Clamp(r.Y, 0, tex.Height);
            float x1 = Math.Clamp(r.X + r.Width, x0, tex.Width), y1 = Math.Clamp(r.Y + r.Height, y0, tex.Height);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    internal override System.Numerics.Vector2 MeasureContent(float availableWidth, bool widthExact, float availableHeight)
    {
        if (DrawnTexture == null) return new(float.NaN, float.NaN);
        var r = DrawnRegion;
        return new(r.Width, r.Height);
    }
}
