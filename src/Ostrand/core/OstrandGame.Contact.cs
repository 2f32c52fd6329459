using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>What contacts do to the round: cells entered and captures, credits and eliminations, riders left without land.</summary>
public sealed partial class OstrandGame
{
    public const float QuickRiderReturnDelay = 5f;

    readonly List<OstrandRider> landless = new(8);

    /// <summary>A rider's front point entered a cell: its trail grows, or it comes home and captures.</summary>
    void Enter(OstrandRider rider, int cell)
    {
        var board = Board!;
        byte id = rider.Id;
        if (board.Owner[cell] != id)
        {
            if (board.HasTrail(id, cell)) return;
            board.RecordTrail(id, cell);
            rider.Trail.Add(cell);
            return;
        }
        if (rider.Trail.Count == 0) return;

        bool bracket = false;
        if (Pickups.Exists())
        {
            if (id == 1 || IsServer)
            {
                Pickups.BeginTerritoryCapture(board, id, true);
                bracket = true;
            }
            else if (!OnlineSelected && Pickups.HasActiveTerritoryTreasure)
            {
                Pickups.BeginTerritoryCapture(board, id, false);
                bracket = true;
            }
        }

        int gained = board.Capture(id, rider.Trail, out bool fullyCapturedOpponent);
        if (fullyCapturedOpponent) rider.TerritoryTakes++;
        rider.TrailPoints.Clear();
        rider.TrailEpoch++;

        if (IsServer)
        {
            rider.NetBest = Math.Max(rider.NetBest, board.Count(id) * 100f / CellCountOfBoard);
            if (gained > 0) ServerMatch?.Effect(rider, OstrandEffectKind.Capture, gained, rider.Position);
        }
        if (bracket) Pickups!.AwardTerritoryCapture(board, rider, gained);

        ReconcileTerritory(rider);

        if (!IsServer && id == 1 && gained > 0)
        {
            if (Hud.Exists()) Hud.OnboardingCapture();
            QueueCaptureNotice(gained);
            if (visuals.Exists()) visuals.CaptureBurst(rider.Position, gained);
            if (Sound.Exists()) Sound.Play(OstrandSoundKind.Capture, 0f);
        }
    }

    void CreditElimination(OstrandRider killer, OstrandDeathCause cause, float at, OstrandRider victim)
    {
        killer.Kills++;
        long coins = cause == OstrandDeathCause.TrailCut ? killer.TrailCutRewards.Credit(at) : 0;
        if (IsServer) return;
        if (cause == OstrandDeathCause.TrailCut && coins > 0 && !OnlineSelected && Pickups.Exists() && Board != null)
            Pickups.DropTreasure(Board, victim, killer);
        if (killer.Id == 1)
        {
            if (Hud.Exists()) Hud.ShowCoinFeedback(coins);
            if (Announcer.Exists()) Announcer.OnElimination(true);
        }
    }

    /// <summary>Eliminates a rider: its trail and land return to neutral; the player's elimination ends the round.</summary>
    public void EliminateFor(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause, bool award)
    {
        if (!rider.Alive) return;
        bool byOther = killer != null && killer != rider;
        if (byOther && award) CreditElimination(killer!, cause, Elapsed, rider);

        if (IsServer) ServerMatch?.Eliminated(rider, killer, cause);
        else if (visuals.Exists()) visuals.BeginDeath(rider, killer, cause);

        bool player = !IsServer && rider.Id == 1;
        if (player)
            FinishRound(cause == OstrandDeathCause.TerritoryLost ? OstrandCoreTexts.TerritoryLostResult : OstrandCoreTexts.TrailCutResult, true, null, null, true);

        rider.TrailEpoch++;
        rider.Alive = false;
        Board?.Remove(rider.Id, rider.Trail);
        rider.TrailPoints.Clear();
        HideRiderPresentation(rider);

        if (byOther && killer!.Id == 1)
        {
            Message = rider.Name + (cause == OstrandDeathCause.TerritoryLost ? OstrandCoreTexts.TookTerritorySuffix : OstrandCoreTexts.CutTrailSuffix);
            QuickConnectionNotice = false;
            MessageUntil = Time.UnscaledTime + NoticeSeconds;
        }

        if (player)
        {
            State = OstrandState.Ended;
            if (Hud.Exists()) Hud.ClearInput();
        }
        else rider.Respawn = QuickRiderReturnDelay;
    }

    static void HideRiderPresentation(OstrandRider rider)
    {
        HideLine(rider.Line);
        HideLine(rider.PaintLip);
        if (rider.Model.Exists()) rider.Model.SetActive(false);
    }

    static void HideLine(LineRenderer? line)
    {
        if (!line.Exists()) return;
        line.PositionCount = 0;
        line.Enabled = false;
    }

    /// <summary>Eliminates every living rider left without land, in the captor's favour when there is one.</summary>
    void ReconcileTerritory(OstrandRider? captor)
    {
        var board = Board;
        if (board == null || State != OstrandState.Playing || board.Revision == territoryCheckedRevision) return;
        territoryCheckedRevision = board.Revision;
        landless.Clear();
        foreach (var rider in Riders)
            if (rider.Alive && board.Count(rider.Id) == 0) landless.Add(rider);
        foreach (var rider in landless) EliminateFor(rider, captor, OstrandDeathCause.TerritoryLost, true);
        landless.Clear();
        territoryCheckedRevision = board.Revision;
    }
}
