/*
 * Turns frame time into small steps of the round. AdvanceSimulation adds the time to
 * simulationDebt and pays it off through Step, which moves the clock, pickups and contact solver,
 * then handles respawns and territory. The solver reads the round and reports cuts, travel and
 * touched items through the IRound members at the end, so round code runs in the middle of a step.
 */
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>The controller's fixed-step simulation: the round's clock around the contact solver (<see cref="OstrandContactSolver"/>), and what the solver reads of the round.</summary>
public sealed partial class OstrandGame : OstrandContactSolver.IRound
{
    public const float StepSeconds = OstrandContactSolver.StepSeconds;
    public const float MaximumLeg = OstrandContactSolver.MaximumLeg;
    public const int ClientMaximumSteps = 240;
    public const int ServerMaximumSteps = 30;

    /// <summary>
    /// Created on first use and kept across ResetRound; the new board reaches the solver through
    /// IRound.Board.
    /// </summary>
    OstrandContactSolver? contacts;

    /// <summary>The round's contact solver.</summary>
    internal OstrandContactSolver Contacts => contacts ??= new OstrandContactSolver(this);

    /// <summary>Advances the round by <paramref name="dt"/> in fixed steps of at most 1/120 s, at most <paramref name="maximum"/> steps.</summary>
    public void AdvanceSimulation(float dt, int maximum)
    {
        // Negative time is ignored. A 20 ms frame becomes two full steps of 8.33 ms and one of
        // 3.33 ms; what exceeds the maximum stays owed to the next call.
        simulationDebt += Math.Max(dt, 0f);
        for (int i = 0; i < maximum && simulationDebt > 0.000001f; i++)
        {
            // Checked before each step, since the previous one may have ended the round; the
            // remaining time is then dropped.
            if (State != OstrandState.Playing) { simulationDebt = 0f; return; }
            float s = Math.Min(simulationDebt, StepSeconds);
            Step(s);
            simulationDebt -= s;
        }
        if (State != OstrandState.Playing) simulationDebt = 0f;
    }

    /// <summary>One fixed step of the round.</summary>
    public void Step(float dt)
    {
        if (State != OstrandState.Playing || Player == null || Board == null) return;
        // Advanced first, so pickups and contacts work with the time at the end of the step.
        Elapsed += dt;
        if (Pickups.Exists()) Pickups.Tick();
        Contacts.Advance(dt);

        // State is asked again because the solver's callbacks carry out eliminations.
        if (!IsServer && !OnlineSelected && State == OstrandState.Playing)
        {
            // Starts at 1 to leave out the player in Riders[0]. When no place is free, Respawn
            // sets the timer to 3 seconds and this loop counts it down again.
            for (int i = 1; i < Riders.Count; i++)
            {
                var rider = Riders[i];
                if (rider.Alive) continue;
                rider.Respawn -= dt;
                if (rider.Respawn <= 0f) Respawn(rider);
            }
        }

        ReconcileTerritory(null);
        // Holds the peak, so losing territory later does not lower it.
        if (!IsServer && Board != null) BestPercent = Math.Max(BestPercent, Board.Count(1) * 100f / CellCountOfBoard);
    }

    TerritoryBoard? OstrandContactSolver.IRound.Board => Board;
    List<OstrandRider> OstrandContactSolver.IRound.Riders => Riders;
    List<OstrandItem>? OstrandContactSolver.IRound.Items => Pickups.Exists() ? Pickups.Items : null;
    bool OstrandContactSolver.IRound.IsServer => IsServer;
    bool OstrandContactSolver.IRound.Playing => State == OstrandState.Playing;
    float OstrandContactSolver.IRound.Elapsed => Elapsed;
    Vector2 OstrandContactSolver.IRound.LocalSteering => Hud.Exists() ? Hud.Steering : Vector2.Zero;
    float OstrandContactSolver.IRound.StepLocalBoost(float dt) => StepLocalBoost(dt);
    Vector2 OstrandContactSolver.IRound.AiDirection(OstrandRider rider, float dt) => OstrandAI.Direction(this, rider, dt);
    void OstrandContactSolver.IRound.EnterCell(OstrandRider rider, int cell) => Enter(rider, cell);
    void OstrandContactSolver.IRound.CreditCut(OstrandRider cutter, OstrandRider victim, float at) => CreditElimination(cutter, OstrandDeathCause.TrailCut, at, victim);
    /// <summary>
    /// The victim comes first here, while CreditElimination above takes the cutter first.
    /// </summary>
    void OstrandContactSolver.IRound.CutTrail(OstrandRider victim, OstrandRider cutter) => EliminateFor(victim, cutter, OstrandDeathCause.TrailCut, false);
    void OstrandContactSolver.IRound.PlayerTravelled(float distance) => DistanceTravelled += distance;

    void OstrandContactSolver.IRound.TouchItem(OstrandRider rider, OstrandItem item)
    {
        // On the server the pickups settle each touch. On a client any rider can take treasure,
        // but other items react to rider 1 alone. Pickups exists here because Items is null
        // without it.
        if (IsServer) Pickups!.ConsumeServer(rider, item);
        else if (item.IsTreasure) Pickups!.ConsumeTreasure(rider, item, true);
        else if (rider.Id == 1) Pickups!.ConsumeLocal(item);
    }
}
