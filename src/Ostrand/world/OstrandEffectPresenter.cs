using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The effects of captures and eliminations: the paint sprays and glow of a capture, and the
/// hand-off of an eliminated rider to the death and trail-strike effects.
/// </summary>
public sealed class OstrandEffectPresenter
{
    public const float SprayLife = 0.85f;
    const float StrikeReachSquared = 2.25f;

    readonly OstrandVisuals visuals;

    public OstrandEffectPresenter(OstrandVisuals owner) => visuals = owner;

    OstrandGame? Game => visuals.Exists() ? visuals.GetComponent<OstrandGame>() : null;

    /// <summary>The elimination effects on the root object, when they have been used.</summary>
    public OstrandDeathEffects? DeathEffects => visuals.Exists() ? visuals.GetComponent<OstrandDeathEffects>() : null;

    /// <summary>Glow, HUD feedback and paint spray of a capture.</summary>
    public void CaptureBurst(Vector2 point, int gained)
    {
        if (gained > 0)
        {
            visuals.StartCaptureGlow(point);
            var hud = Game?.Hud;
            if (hud.Exists()) hud.ShowCaptureFeedback(gained);
        }
        QueueSpray(point);
    }

    /// <summary>Takes the next free spray record, growing the pool when every record is in use.</summary>
    internal void QueueSpray(Vector2 point)
    {
        var sprays = visuals.sprays;
        if (visuals.sprayCount >= sprays.Count) sprays.Add(new OstrandVisuals.CaptureSpray());
        var spray = sprays[visuals.sprayCount++];
        spray.origin = new Vector3(point.X, 0.3f, point.Y);
        spray.age = 0f;
        spray.count = visuals.rideQuality?.CaptureParticles ?? OstrandRideQuality.CaptureParticlesOf(OstrandRideQuality.Device);
        var random = Randomness.Shared;
        for (int i = 0; i < spray.speed.Length; i++)
            spray.speed[i] = new Vector3(random.Range(-3f, 3f), random.Range(3f, 5f), random.Range(-3f, 3f));
    }

    /// <summary>Draws the active paint sprays and retires the old ones; outside a round they all vanish.</summary>
    public void DrawSprays()
    {
        var game = Game;
        if (game == null || game.State != OstrandState.Playing)
        {
            visuals.sprayCount = 0;
            return;
        }
        var sprays = visuals.sprays;
        var mesh = visuals.spraySphere;
        var toWorld = visuals.world?.LocalToWorld ?? Matrix4x4.Identity;
        float dt = Time.DeltaTime;
        for (int s = visuals.sprayCount - 1; s >= 0; s--)
        {
            var spray = sprays[s];
            if (spray.age >= SprayLife)
            {
                // The last active record takes its place; the retired one goes to the first free slot.
                int last = --visuals.sprayCount;
                sprays[s] = sprays[last];
                sprays[last] = spray;
                continue;
            }
            spray.age += dt;
            float a = spray.age;
            var bounds = new Bounds(Vector3.Transform(spray.origin + Vector3.UnitY, toWorld), new Vector3(12f));
            for (int p = 0; p < visuals.sprayPaint.Length; p++) visuals.sprayPaint[p].WorldBounds = bounds;
            if (mesh == null) continue;
            float scale = 0.13f * (1f - a / SprayLife);
            var fall = spray.origin + new Vector3(0f, -5f * a * a, 0f);
            for (int i = 0; i < spray.count; i++)
            {
                var at = fall + spray.speed[i] * a;
                var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at) * toWorld;
                int paint = i % 3 == 0 ? 0 : i % 2 == 1 ? 2 : 1;
                Graphics.RenderMesh(visuals.sprayPaint[paint], mesh, 0, matrix);
            }
        }
    }

    /// <summary>Starts an eliminated rider's death effect, strike point, kill feedback and sound.</summary>
    public void BeginDeath(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause)
    {
        var game = Game;
        var effects = visuals.SceneObject.GetOrAddComponent<OstrandDeathEffects>();
        bool playerKill = killer != null && rider.Id != 1 && killer.Id == 1;
        bool localStrike = cause == OstrandDeathCause.TrailCut && killer != null && killer.Id == 1 && killer.Alive && rider.Id > 1
            && game?.State == OstrandState.Playing;

        Vector3? position = null;
        Quaternion? rotation = null;
        if (rider.Model.Exists())
        {
            position = rider.Model.Transform.Position;
            rotation = rider.Model.Transform.Rotation;
        }

        Vector3? strike = null;
        if (localStrike)
        {
            var c = OstrandMotion.ContactPoint(killer!);
            var point = NearestOnTrail(rider.TrailPoints, c, out var nearest) < StrikeReachSquared ? nearest : c;
            visuals.SceneObject.GetOrAddComponent<OstrandStrikeFeedback>().Pulse(visuals.GameCamera, point);
            strike = new Vector3(point.X, 0.15f, point.Y);
        }

        visuals.riderPresenter.Synchronise(rider, death: true);
        effects.Begin(rider, visuals.GameCamera, game?.Hud?.document?.RootElement, playerKill, position, rotation, strike);

        var hud = game?.Hud;
        if (playerKill && hud.Exists()) hud.ShowKillFeedback(rider.Name);
        var sound = game?.Sound;
        if (sound.Exists())
            sound.Play(rider.Id == 1 ? OstrandSoundKind.Crash : localStrike ? OstrandSoundKind.TrailStrike : OstrandSoundKind.RivalPop, 0f);
    }

    /// <summary>The squared distance from c to the nearest point of a polyline (infinite for fewer than two points).</summary>
    internal static float NearestOnTrail(List<Vector2> trail, Vector2 c, out Vector2 nearest)
    {
        float distance = float.PositiveInfinity;
        nearest = c;
        for (int i = 0; i + 1 < trail.Count; i++)
        {
            var q = OstrandStrikeFeedback.OnSegment(c, trail[i], trail[i + 1]);
            float d = Vector2.DistanceSquared(q, c);
            if (d < distance)
            {
                distance = d;
                nearest = q;
            }
        }
        return distance;
    }

    /// <summary>True while a death effect that ends in the results still plays.</summary>
    public bool DeathResultPending
    {
        get
        {
            var effects = DeathEffects;
            if (effects == null) return false;
            if (effects.PlayerActive) return true;
            return Game?.State == OstrandState.Ended && effects.RivalActive;
        }
    }

    /// <summary>True while the player's own death effect plays.</summary>
    public bool PlayerDeathActive => DeathEffects is { } effects && effects.PlayerActive;

    /// <summary>Ends every running effect of the round.</summary>
    public void Clear()
    {
        DeathEffects?.Clear();
        visuals.ClearCaptureGlow();
        visuals.sprayCount = 0;
        visuals.trailWarning.Clear();
        var hud = Game?.Hud;
        if (hud.Exists()) hud.ClearPlayFeedback();
    }
}
