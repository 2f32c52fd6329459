using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

public sealed partial class OstrandGame
{
    public const float QuickRiderReturnDelay = 5f;
    const float MinimumStrokeSquared = 0.0025f;

    readonly List<OstrandRider> landless = new(8);
    readonly List<ContactEvent> cutBatch = new(8);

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

    /// <summary>Lays a trail point; the new segment becomes cuttable for the rest of the step.</summary>
    void ContactStroke(OstrandRider rider, Vector2 point, float time)
    {
        if (!rider.Alive) return;
        var points = rider.TrailPoints;
        if (rider.Trail.Count == 0)
        {
            if (points.Count > 0)
            {
                points.Clear();
                rider.TrailEpoch++;
            }
            return;
        }
        if (points.Count == 0)
        {
            points.Add(point);
            return;
        }
        var last = points[^1];
        if (Vector2.DistanceSquared(last, point) < MinimumStrokeSquared) return;
        points.Add(point);
        QueueCut(rider, last, point, rider.TrailEpoch, time);
    }

    /// <summary>Resolves every cut of one tick: winners are fixed and credited before anyone is eliminated.</summary>
    void ResolveTrailCuts(ContactEvent first)
    {
        cutBatch.Clear();
        cutBatch.Add(first);
        long tick = first.Tick;
        while (contactEvents.Count > 0 && contactEvents[0].Kind == ContactKind.Cut && contactEvents[0].Tick == tick)
        {
            cutBatch.Add(contactEvents[0]);
            contactEvents.RemoveAt(0);
        }

        int winners = 0;
        for (int i = 0; i < cutBatch.Count; i++)
        {
            var e = cutBatch[i];
            var cutter = e.Rider;
            var victim = e.Victim;
            bool wins = cutter is { Alive: true } && victim is { Alive: true } && e.Epoch == victim.TrailEpoch;
            if (wins)
            {
                float t = contactEpochTime + e.Time;
                wins = t >= cutter!.ShieldUntil && t >= victim!.ShieldUntil;
            }
            for (int j = 0; wins && j < winners; j++)
                if (cutBatch[j].Victim == victim) wins = false;
            if (!wins) continue;
            // Keep winners at the front of the batch, in batch order.
            cutBatch[i] = cutBatch[winners];
            cutBatch[winners++] = e;
        }

        float at = contactEpochTime + first.Time;
        for (int i = 0; i < winners; i++) CreditElimination(cutBatch[i].Rider!, OstrandDeathCause.TrailCut, at, cutBatch[i].Victim!);
        for (int i = 0; i < winners; i++) EliminateFor(cutBatch[i].Victim!, cutBatch[i].Rider, OstrandDeathCause.TrailCut, false);
        cutBatch.Clear();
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
            FinishRound(cause == OstrandDeathCause.TerritoryLost ? "영토를 모두 빼앗겼습니다." : "진행선이 끊겼습니다.", true, null, null, true);

        rider.TrailEpoch++;
        rider.Alive = false;
        Board?.Remove(rider.Id, rider.Trail);
        rider.TrailPoints.Clear();
        HideRiderPresentation(rider);

        if (byOther && killer!.Id == 1)
        {
            Message = rider.Name + (cause == OstrandDeathCause.TerritoryLost ? "의 영토를 모두 점령했습니다!" : "의 진행선을 끊었습니다!");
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
