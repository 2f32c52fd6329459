using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The ride input that the controller takes once per ridden frame: the wanted direction on the
/// ground and whether boost is held. Keys steer and Space boosts.
/// </summary>
public sealed class OstrandRideInput
{
    /// <summary>The wanted direction of travel as a ground-space unit vector; zero while not steering.</summary>
    public Vector2 Steering;

    /// <summary>True while boost is held.</summary>
    public bool Boost;

    /// <summary>Reads this frame's steering and boost.</summary>
    public void Read()
    {
        float x = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        float y = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        var direction = new Vector2(x, y);
        Steering = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        Boost = Input.GetKey(Key.Space);
    }

    /// <summary>Resets all ride input; safe at any time.</summary>
    public void Clear()
    {
        Steering = Vector2.Zero;
        Boost = false;
    }

    static float Axis(Key key, Key arrow) => Input.GetKey(key) || Input.GetKey(arrow) ? 1f : 0f;
}
