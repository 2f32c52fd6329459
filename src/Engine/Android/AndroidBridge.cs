namespace Ostrand.Engine.Android;

/// <summary>
/// What the game may ask of the Android Java runtime. The desktop has no activity, so every
/// caller takes its fallback path; tests script a bridge of their own.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>True when a current activity exists.</summary>
    bool HasActivity { get; }
    /// <summary>Calls a method of the current activity; null when there is none or the call fails.</summary>
    object? CallActivity(string method, params object[] args);
    /// <summary>Calls a static method of an application class; null when unavailable.</summary>
    object? CallStatic(string className, string method, params object[] args);
    /// <summary>Runs work on the Android UI thread; false when there is none.</summary>
    bool RunOnUiThread(Action work);
    /// <summary>Asks the decor view for a haptic pulse; false when unavailable.</summary>
    bool PerformHapticFeedback(int constant);
}

public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public bool HasActivity => false;
    public object? CallActivity(string method, params object[] args) => null;
    public object? CallStatic(string className, string method, params object[] args) => null;
    public bool RunOnUiThread(Action work) => false;
    public bool PerformHapticFeedback(int constant) => false;
}

public static class AndroidBridge
{
    public static IAndroidBridge Current { get; set; } = new DesktopAndroidBridge();
}
