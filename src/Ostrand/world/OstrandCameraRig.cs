using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>The follow camera's eased state: the point it centres on and the size of its view.</summary>
public sealed class OstrandCameraRig
{
    /// <summary>How far the camera stands back from the focus along its viewing direction.</summary>
    public const float Distance = 32f;

    public Vector3 Focus;
    public float View;
    internal bool initialized;

    /// <summary>
    /// The rider the camera follows: in a room, once the player is out and its own elimination has
    /// played, the rider the spectator watches; otherwise (and while nobody is left to watch) the player.
    /// </summary>
    public static OstrandRider? Followed(OstrandGame game, bool playerDeathActive)
    {
        var online = game.Online;
        if (!playerDeathActive && online.Exists() && online.IsSpectating && online.SpectatorTarget is { } watched) return watched;
        return game.Player;
    }

    /// <summary>Jumps to a ground point (x, y) with the view of a share.</summary>
    public void Snap(Vector2 position, float fraction)
    {
        Focus = new Vector3(position.X, 0f, position.Y);
        View = OstrandRules.ViewForArea(fraction);
        initialized = true;
    }

    /// <summary>Eases toward a point just ahead of the rider and toward the view of its share.</summary>
    public void Step(Vector2 position, float heading, float fraction, float dt)
    {
        float target = OstrandRules.ViewForArea(fraction);
        if (!initialized)
        {
            View = target;
            initialized = true;
            Focus = new Vector3(position.X, 0f, position.Y);
        }
        var lead = new Vector3(position.X + OstrandRules.RearDistance * MathF.Cos(heading), 0f, position.Y + OstrandRules.RearDistance * MathF.Sin(heading));
        if (!(dt > 0f)) dt = 0f;
        float k = Math.Clamp(1f - MathF.Exp(-dt / OstrandRules.FollowSeconds), 0f, 1f);
        Focus += (lead - Focus) * k;
        float z = Math.Clamp(1f - MathF.Exp(-dt / OstrandRules.ZoomSeconds), 0f, 1f);
        View += (target - View) * z;
    }

    /// <summary>Writes the orthographic size, the tilt and the position of the camera.</summary>
    public void Apply(Camera camera)
    {
        camera.OrthographicSize = View * 0.5f / MathF.Min(camera.Aspect, 1f);
        camera.Transform.Rotation = Rotations.Euler(OstrandRules.CameraTilt, 0f, 0f);
        camera.Transform.Position = Focus - Distance * camera.Transform.Forward;
    }
}
