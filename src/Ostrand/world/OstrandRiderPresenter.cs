/*
 * Keeps one set of scene objects per seat and redraws them from the riders' state. Create fills a
 * seat, either by moving the previous occupant's objects to the new rider or by building them, and
 * passes through ReplaceModel to fit the bike. Render then runs over the riders and calls
 * Synchronise for the living, which places the model, poses it and lays two lines along the trail.
 * The seats and the two point buffers live in the shared OstrandVisuals, and the buffers are
 * reused from one rider to the next.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The riders on the field: each seat's bike model, trail ribbon, paint-depth line and tyre
/// track, kept across rounds so that a respawn reuses them, and posed every frame.
/// </summary>
public sealed class OstrandRiderPresenter
{
    public const float ModelHeight = 0.045f;
    public const float RibbonHeight = 0.09f;
    public const float RibbonWidth = 0.44f;
    public const float PaintDepthWidth = 0.5f;
    /// <summary>
    /// Drops the second line to a height of 0.045, half that of the ribbon, and shifts it slightly
    /// sideways so that its edge shows.
    /// </summary>
    static readonly Vector3 PaintDepthOffset = new(0.025f, -0.045f, -0.025f);
    static readonly Color PaintDepthColor = new(0.06f, 0.12f, 0.2f, 0.16f);

    readonly OstrandVisuals visuals;

    public OstrandRiderPresenter(OstrandVisuals owner) => visuals = owner;

    /// <summary>
    /// Looked up on each use, and null once the visuals are gone, so callers have to cope without a
    /// game.
    /// </summary>
    OstrandGame? Game => visuals.Exists() ? visuals.GetComponent<OstrandGame>() : null;

    /// <summary>Seats a rider's model and lines, taking over the seat's earlier ones when they exist.</summary>
    public void Create(OstrandRider rider, int tier)
    {
        // The rider's id is the seat index. Seat 0 is not used, and an id outside the array gets
        // no objects at all.
        if (rider.Id < 1 || rider.Id >= visuals.seats.Length) return;
        var previous = visuals.seats[rider.Id];
        visuals.seats[rider.Id] = rider;
        // A takeover needs the model and both lines to exist still. The check against the same
        // rider matters because the hand-over would otherwise null the rider's own references.
        if (previous != null && previous != rider && previous.Model.Exists() && previous.Line.Exists() && previous.PaintLip.Exists())
        {
            rider.Model = previous.Model;
            rider.Line = previous.Line;
            rider.PaintLip = previous.PaintLip;
            // Ownership moves with the objects: were these left set, the old rider could still
            // pose or clear what the new one is using.
            previous.Model = null;
            previous.Line = null;
            previous.PaintLip = null;
            rider.Model.SetActive(true);
            rider.Line.Enabled = true;
            rider.PaintLip.Enabled = true;
            rider.Line.SceneObject.Name = rider.Name + " Trail";
            rider.PaintLip.SceneObject.Name = rider.Name + " Paint depth";
            ReplaceModel(rider, tier);
            // ReplaceModel only sets up the blink on a model it has just made, so a model taken
            // over has to be bound to its new rider here.
            rider.Model.GetComponent<OstrandSpawnBlink>()?.Initialize(rider, Game);
            return;
        }
        // The rider already has a complete set of its own, so only the bike is refitted.
        if (rider.Model.Exists() && rider.Line.Exists() && rider.PaintLip.Exists())
        {
            ReplaceModel(rider, tier);
            return;
        }

        int corners = OstrandRideQuality.RibbonCorners;
        var ribbon = new SceneObject(rider.Name + " Trail", visuals.actors!.SceneObject);
        var line = ribbon.AddComponent<LineRenderer>();
        line.SharedMaterial = visuals.brushMaterial;
        line.TextureMode = LineTextureMode.Tile;
        var tone = OstrandVisuals.Colors[rider.Id];
        // Moves each channel a tenth of the way to white: 0.5 becomes 0.55.
        tone = new Color(tone.R + (1f - tone.R) * 0.1f, tone.G + (1f - tone.G) * 0.1f, tone.B + (1f - tone.B) * 0.1f, tone.A);
        line.SetColors(tone, tone);
        line.SetWidth(RibbonWidth);
        line.NumCornerVertices = corners;
        line.NumCapVertices = corners;
        line.ShadowCastingMode = ShadowCastingMode.Off;
        line.PositionCount = 0;
        rider.Line = line;
        ReplaceModel(rider, tier);
        ribbon.AddComponent<OstrandTireTrack>().Initialize(visuals.tireMaterial!);

        var depth = new SceneObject(rider.Name + " Paint depth", visuals.actors.SceneObject);
        var lip = depth.AddComponent<LineRenderer>();
        lip.SharedMaterial = visuals.lineMaterial;
        // Plain white material: tiling looks the same and lets a growing line extend its last build.
        lip.TextureMode = LineTextureMode.Tile;
        lip.SetColors(PaintDepthColor, PaintDepthColor);
        lip.SetWidth(PaintDepthWidth);
        lip.NumCornerVertices = corners;
        lip.NumCapVertices = corners;
        lip.SortingOrder = -1;
        lip.ShadowCastingMode = ShadowCastingMode.Off;
        lip.PositionCount = 0;
        rider.PaintLip = lip;
    }

    /// <summary>Makes the rider's model when missing and sets its bike up for a tier.</summary>
    public void ReplaceModel(OstrandRider rider, int tier)
    {
        bool made = false;
        // An existing model keeps its components and is only renamed and initialized again for the
        // tier.
        if (!rider.Model.Exists())
        {
            var model = new SceneObject(rider.Name, visuals.actors!.SceneObject);
            model.Transform.LocalScale = new Vector3(OstrandRideVisual.PlayScale);
            model.AddComponent<OstrandRideVisual>();
            rider.Model = model;
            made = true;
        }
        // Clamped before use because the tier also indexes the names below.
        tier = Math.Clamp(tier, 0, GarageProgress.TierCount - 1);
        rider.VehicleTier = tier;
        rider.Model.Name = rider.Name + " " + GarageProgress.Names[tier];
        // Seat 1 is the player's, which gives that bike its own lean limit and detail threshold.
        rider.Model.GetComponent<OstrandRideVisual>()!.Initialize(tier, rider.CountryCode, rider.Id == 1);
        if (made) rider.Model.AddComponent<OstrandSpawnBlink>().Initialize(rider, Game);
    }

    /// <summary>Poses the living riders' models and lines and empties the fallen ones'.</summary>
    public void Render(List<OstrandRider> riders)
    {
        foreach (var rider in riders)
        {
            if (!rider.Model.Exists() || !rider.Line.Exists()) continue;
            bool alive = rider.Alive;
            rider.Model.SetActive(alive);
            rider.Line.Enabled = alive;
            if (rider.PaintLip.Exists()) rider.PaintLip.Enabled = alive;
            if (alive)
            {
                Synchronise(rider, death: false);
                continue;
            }
            // Emptying the track and the point counts, beyond disabling the line, keeps the old
            // trail from reappearing when the rider is next enabled.
            rider.Line.SceneObject.GetComponent<OstrandTireTrack>()?.Clear();
            rider.Line.PositionCount = 0;
            if (rider.PaintLip.Exists()) rider.PaintLip.PositionCount = 0;
        }
    }

    /// <summary>Places and poses one rider's model and lays its ribbon; a death poses without advancing.</summary>
    public void Synchronise(OstrandRider rider, bool death)
    {
        var game = Game;
        var model = rider.Model;
        var line = rider.Line;
        if (!model.Exists() || !line.Exists()) return;
        // True only in an online room; it chooses tracked wheel travel and the presentation trail
        // over the raw odometer and trail points.
        bool continuous = game != null && game.Online.Exists() && game.Online.InRoom;
        // Must come before Present, which measures wheel travel from the model's position.
        model.Transform.LocalPosition = new Vector3(rider.Position.X, ModelHeight, rider.Position.Y);
        // A death passes a zero step, so tracked travel doesn't grow; otherwise -1 asks for the
        // frame's unscaled time.
        model.GetComponent<OstrandRideVisual>()?.Present(visuals.GameCamera, rider.Angle, game?.State == OstrandState.Playing,
            rider.Lean, rider.Odometer, rider.TurnVelocity, death ? 0f : -1f, continuous);

        var head = OstrandMotion.ContactPoint(rider);
        var path = continuous ? rider.PresentationTrail.Build(rider.TrailPoints, head, rider.PresentationTrailEpoch) : rider.TrailPoints;
        var tread = line.SceneObject.GetComponent<OstrandTireTrack>();
        // The tread was laid along the former path, so it is emptied when the presentation trail
        // reports a restart.
        if (continuous && rider.PresentationTrail.PathReset) tread?.Clear();
        int n = path.Count;
        // Offline the contact point is added as one extra point: 5 trail points give 6, the last
        // being the head. An empty trail stays empty, and the online path is used as built.
        if (n > 0 && !continuous) n++;
        if (visuals.ribbonBuffer.Length < n)
        {
            // Growing to a power of two makes reallocations rare: 300 points give 512 slots. Both
            // buffers are replaced together because one index serves both.
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n);
            visuals.ribbonBuffer = new Vector3[size];
            visuals.lipBuffer = new Vector3[size];
        }
        var ribbon = visuals.ribbonBuffer;
        var lip = visuals.lipBuffer;
        for (int k = 0; k < n; k++)
        {
            // The 2D path's Y becomes the world's Z.
            var p = k < path.Count ? path[k] : head;
            ribbon[k] = new Vector3(p.X, RibbonHeight, p.Y);
            lip[k] = ribbon[k] + PaintDepthOffset;
        }
        // Only the first n entries belong to this rider; the rest of the buffer may hold an
        // earlier rider's points.
        line.SetPositions(ribbon.AsSpan(0, n));
        // Classic rules show no tread, and clearing here also removes one laid under other rules.
        if (rider.ClassicRules) tread?.Clear();
        else tread?.Render(line, rider.Alive);
        if (rider.PaintLip.Exists())
        {
            rider.PaintLip.Enabled = rider.Alive;
            rider.PaintLip.SetPositions(lip.AsSpan(0, n));
        }
    }

    /// <summary>Empties every seat's lines and tyre track.</summary>
    public void Clear()
    {
        // Goes by seat and not by a rider list, so lines of riders no longer being rendered are
        // emptied too; models stay as they are.
        foreach (var rider in visuals.seats)
        {
            if (rider == null || !rider.Line.Exists()) continue;
            rider.Line.PositionCount = 0;
            if (rider.PaintLip.Exists()) rider.PaintLip.PositionCount = 0;
            rider.Line.SceneObject.GetComponent<OstrandTireTrack>()?.Clear();
        }
    }

    /// <summary>Changes one bike's flag.</summary>
    public void SetCountry(OstrandRider rider, string code)
    {
        if (rider.Model.Exists() && rider.Model.GetComponent<OstrandRideVisual>() is { } visual) visual.SetCountry(code);
    }
}
