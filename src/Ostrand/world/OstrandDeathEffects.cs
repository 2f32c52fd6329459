using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Runs the effect of an eliminated rider, at most one per rider id: for the player 1.8
/// seconds, for a rival 0.6 seconds. This is the timing and hand-off: an effect starts, hides
/// the victim's model, reports itself as playing for its duration and ends; the pictures drawn
/// during it come with the effects themselves. Steps after every other component.
/// </summary>
public sealed class OstrandDeathEffects : Component
{
    public const float PlayerDuration = 1.8f;
    public const float RivalDuration = 0.6f;

    /// <summary>One running effect.</summary>
    public sealed class Effect
    {
        public float Started;
        public float Duration;
        public int Layer;
        public Vector3 Origin;
        public Quaternion Heading;
        public Vector3? StrikePoint;
        public bool PlayerKill;
    }

    internal readonly Effect?[] effects = new Effect?[9];

    protected override int ExecutionOrder => 20000;

    /// <summary>Starts the effect of the rider's id; nothing for a rider without a model or an id outside 1..8.</summary>
    public void Begin(OstrandRider rider, Camera? main, bool playerKill, Vector3? previousPosition, Quaternion? previousHeading, Vector3? strikePoint)
    {
        if (rider == null || !rider.Model.Exists() || rider.Id < 1 || rider.Id > 8) return;
        End(rider.Id);
        var model = rider.Model.Transform;
        effects[rider.Id] = new Effect
        {
            Started = Time.UnscaledTime,
            Duration = rider.Id == 1 ? PlayerDuration : RivalDuration,
            Layer = 23 + rider.Id,
            Origin = previousPosition ?? model.Position,
            Heading = previousHeading ?? model.Rotation,
            StrikePoint = strikePoint,
            PlayerKill = playerKill,
        };
        rider.Model.SetActive(false);
    }

    /// <summary>True while the effect of an id has not yet run its duration.</summary>
    public bool IsActive(int id) =>
        id is >= 1 and <= 8 && effects[id] is { } e && Time.UnscaledTime - e.Started < e.Duration;

    public bool PlayerActive => IsActive(1);

    public bool RivalActive
    {
        get
        {
            for (int id = 2; id <= 8; id++) if (IsActive(id)) return true;
            return false;
        }
    }

    /// <summary>Ends the effect of an id and frees what it made.</summary>
    public void End(int id)
    {
        if (id is >= 1 and <= 8) effects[id] = null;
    }

    /// <summary>Ends the effect of one rider (a room rider starting a new life).</summary>
    public void ClearRider(int id) => End(id);

    /// <summary>Ends every effect.</summary>
    public void Clear()
    {
        for (int id = 1; id <= 8; id++) End(id);
    }

    protected override void LateUpdate()
    {
        float now = Time.UnscaledTime;
        for (int id = 1; id <= 8; id++)
            if (effects[id] is { } e && now - e.Started >= e.Duration) End(id);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Clear();
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}
