namespace Ostrand.Engine.Android;

/// <summary>Haptic feedback constants of the Android view system, by name.</summary>
public enum HapticFeedback { VirtualKey, LongPress, Confirm }

/// <summary>A failure inside the Android Java runtime, as the bridge reports it.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message) : base(message) { }
}

/// <summary>
/// What the game may ask of the Android Java runtime. The desktop has no activity, so every
/// caller takes its fallback path; tests script a bridge of their own.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>True when a current activity exists.</summary>
    bool HasActivity { get; }
    /// <summary>True when the activity's window has focus.</summary>
    bool ActivityHasWindowFocus { get; }
    /// <summary>Calls a method of the current activity; null when there is none or the call fails.</summary>
    object? CallActivity(string method, params object[] args);
    /// <summary>Calls a static method of an application class; null when unavailable.</summary>
    object? CallStatic(string className, string method, params object[] args);
    /// <summary>Runs work on the Android UI thread; false when there is none.</summary>
    bool RunOnUiThread(Action work);
    /// <summary>Runs work on the UI thread after a delay, posted on the activity's decor view.</summary>
    bool PostDelayed(Action work, int milliseconds);
    /// <summary>Performs a haptic pulse on the decor view; false when the window or view is missing.</summary>
    bool PerformHapticFeedback(HapticFeedback constant);
}

public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public bool HasActivity => false;
    public bool ActivityHasWindowFocus => false;
    public object? CallActivity(string method, params object[] args) => null;
    public object? CallStatic(string className, string method, params object[] args) => null;
    public bool RunOnUiThread(Action work) => false;
    public bool PostDelayed(Action work, int milliseconds) => false;
    public bool PerformHapticFeedback(HapticFeedback constant) => false;
}

public static class AndroidBridge
{
    public static IAndroidBridge Current { get; set; } = new DesktopAndroidBridge();
}
