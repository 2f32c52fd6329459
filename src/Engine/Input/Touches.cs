using System.Numerics;

namespace Ostrand.Engine;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the touch surface this frame; positions are pixels from the bottom-left with y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// The touch surface as the input reads it: the fingers down this frame. The desktop window has
/// none, so it stays empty there; a touch host (or a test) sets the frame's fingers.
/// </summary>
public static class Touches
{
    static readonly List<Touch> current = new();

    public static int Count => current.Count;

    public static Touch Get(int index) => current[index];

    /// <summary>Replaces this frame's fingers.</summary>
    public static void Set(ReadOnlySpan<Touch> touches)
    {
        current.Clear();
        foreach (var t in touches) current.Add(t);
    }

    public static void Reset() => current.Clear();
}
