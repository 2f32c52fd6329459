using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// One rider of a round: the local player, a computer rider, or a seat of an online room.
/// The id (1..8) is also the seat and the owner number on the board.
/// </summary>
public sealed class OstrandRider
{
    public byte Id;
    public string Name = "";
    public string CountryCode = "KR";
    public Vector2 Position;
    public Vector2 Home;
    public float Angle;
    public float Respawn;
    public int LastCell;
    public int Kills;
    public int TrailEpoch;
    public OstrandTrailCutRewards TrailCutRewards;
    public int TerritoryTakes;
    public bool ClassicRules;
    public int VehicleTier;
    public int AiMode;
    public float TurnVelocity;
    public float Lean;
    public float Odometer;
    public float AiClock;
    public float EdgeBoost = 1f;
    public Vector2 AiTarget;
    public bool Alive = true;
    public bool Human;
    public bool RemoteBoost;
    public bool NetRecharging;
    public bool NetBoost;
    public OstrandBoostMotion NetBoostMotion;
    public int Life = 1;
    public Vector2 RemoteSteering;
    public float NetEnergy = 100f;
    public float NetMotion = 1f;
    public float NetBest;
    public float NetStartArea;
    public float NetStarted;
    public float ShieldUntil;
    public readonly List<int> Trail = new();
    public readonly List<Vector2> TrailPoints = new();
    public Vector2[]? Route;
    public int Target;
    public readonly OstrandTrailPresentation PresentationTrail = new();
    public int PresentationTrailEpoch;
    public SceneObject? Model;
    public LineRenderer? Line;
    public LineRenderer? PaintLip;

    /// <summary>Stores a room seat's requested boost; releasing it ends the boost at once.</summary>
    public void SetRemoteBoost(bool requested)
    {
        RemoteBoost = requested;
        if (requested) return;
        NetBoostMotion = default;
        NetBoost = false;
    }
}
