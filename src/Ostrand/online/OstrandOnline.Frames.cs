/*
 * Turns room frames into the state of the local game and sends the player's input back. Apply is
 * the entry point: the first frame enters the room, and each later one updates board, riders,
 * items, effects and deaths in that order, with a "result" frame ending the round. ApplyRider does
 * not move a living rider but stores server targets, and Predict then advances and eases the
 * riders towards them between frames. Every input carries acknowledgements of the last death,
 * effect, board, item and trail state applied here, so those counters may only advance once the
 * data is really in place. Ids from the server pass through Local first, because the player is
 * always rider 1 here.
 */
using System.Globalization;
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand;

// The game-facing half of the client: room frames applied to the controller's riders, board,
// pickups, clock and result; every rider predicted between frames; inputs and the ready flag sent.
public sealed partial class OstrandOnline
{
    public const string RoomMismatchMessage = "요청한 방 번호가 일치하지 않습니다.";
    public const string BoardSyncMessage = "영역 동기화에 실패했습니다.";
    public const string ConnectedMessage = "서버 연결됨";

    const float ModelHeight = 0.045f;
    /// <summary>
    /// Limits for every predicted position, applied by Clamp to targets and to riders after they
    /// move.
    /// </summary>
    const float MinX = 1.01f, MaxX = 138.99f, MinY = 1.01f, MaxY = 98.99f;
    const float MotionScale = 6.2f;
    const float PredictionStep = 1f / 120f;
    /// <summary>
    /// Squared distance, so a rider more than 2 units from its target is put on it instead of eased
    /// towards it.
    /// </summary>
    const float JumpDistanceSquared = 4f;
    /// <summary>
    /// Seconds between periodic inputs: index 0 once the player is eliminated, index 1 while still
    /// riding.
    /// </summary>
    static readonly float[] InputIntervals = { 0.1f, 0.05f };
    const float LobbyInputInterval = 0.2f;

    /// <summary>Seat <c>you</c> and seat 1 change places; every other id is the same on both sides.</summary>
    public int Local(int serverId) => serverId == you ? 1 : serverId == 1 && you >= 1 ? you : serverId;

    /// <summary>The seat of a local id while in a room; the id itself otherwise.</summary>
    public int ServerRiderId(int localId) => InRoom ? Local(localId) : localId;

    public bool IsRiderReady(int localId)
    {
        // The ready mask is laid out by server seat, so the local id is turned back first; Local
        // is its own inverse.
        int seat = Local(localId);
        return seat is >= 1 and <= 8 && (readyMask & OstrandRoomRules.RiderBit(seat)) != 0;
    }

    /// <summary>The rider watched while spectating, or none.</summary>
    public OstrandRider? SpectatorTarget
        => IsSpectating && spectatorTarget > 1 && game != null && spectatorTarget <= game.Riders.Count
           && game.Riders[spectatorTarget - 1] is { Alive: true } r ? r : null;

    /// <summary>Whether the room can hand out an invite now.</summary>
    public bool CanShareRoomInvite => InRoom && game?.State == OstrandState.RoomLobby && activeInvite != null;

    /// <summary>
    /// The room's invite message while the room can share one, or none. Handing it out also asks
    /// the room to stay open for the invited friend.
    /// </summary>
    public string? GetRoomInvite()
    {
        // Without a formatted text nothing is sent, so the room is asked to stay open only when
        // there is an invite to hand out.
        if (!CanShareRoomInvite || OstrandRoomInvite.Format(activeInvite!.Value) is not { } text) return null;
        SendOrdered(new OstrandNetCommand { type = "share_invite" });
        return text;
    }

    // ---- frames -------------------------------------------------------------------------

    /// <summary>Applies one accepted "state" or "result" frame; <paramref name="resynced"/> for the first after a rejoin.</summary>
    public void Apply(OstrandNetFrame frame, bool resynced)
    {
        var g = game;
        // Seat tables and the ready mask are built for eight riders, so a frame of another shape
        // is dropped whole before it changes anything.
        if (g == null || frame.riders.Length != 8 || frame.you is < 1 or > 8 || !OstrandRoomRules.ValidNumber(frame.roomNumber)) return;
        float now = Now;
        bool wasInRoom = InRoom;
        bool decode = true;

        // The first accepted frame is the room entry. The seat must be set here, before riders and
        // deaths below are mapped through Local.
        if (!wasInRoom)
        {
            // Checked before any room state is written, so a wrong room leaves the game's round
            // untouched. A null request names no number and accepts whichever room answers.
            if (requestedRoom != null && requestedRoom != frame.roomNumber)
            {
                Fail(RoomMismatchMessage, null);
                return;
            }
            if (OstrandRoomRules.ValidInviteToken(frame.inviteToken) && connectedHost != null)
                activeInvite = new OstrandInviteLink(frame.roomNumber, frame.inviteToken, connectedHost, connectedPort);
            roomSession = frame.session;
            g.RoundReceipt = frame.session + ":" + frame.you.ToString(CultureInfo.InvariantCulture) + ":" + frame.youLife.ToString(CultureInfo.InvariantCulture);
            you = frame.you;
            youLife = frame.youLife;
            RoomNumber = frame.roomNumber;
            g.PrepareOnlineRoom();
            // A buffer that already exists at entry is applied as it stands, without decoding this
            // frame's board. Otherwise one byte per cell is allocated, which needs the board that
            // must exist once the room is prepared.
            decode = decoded == null;
            decoded ??= new byte[g.Board!.CellCount];
            inviteEntry = false;
            Connecting = false;
            InRoom = true;
            if (g.Hud.Exists()) g.Hud.RoomEntryAccepted();
        }

        // A frame without a valid token keeps the one already held.
        if (OstrandRoomRules.ValidInviteToken(frame.rejoinToken)) rejoinToken = frame.rejoinToken;
        lastTick = frame.tick;
        // Zero point of prediction: Predict measures the age of all targets from this moment.
        receivedAt = now;
        probeUntil = -1f;
        Population = frame.alive;
        Humans = frame.humans;
        Status = ConnectedMessage;
        compactState = frame.compact;
        roomSoftTurn = frame.softTurn;

        // The board is decoded only when its revision differs from the one held. The revision is
        // stored last, after a successful decode, because SendInput acknowledges it.
        if (frame.revision != revision && g.Board != null)
        {
            // The board may come as raw bytes beside the frame instead of as text in it; the bytes
            // are used only if they belong to this very frame and its text is empty.
            bool utf8 = ReferenceEquals(frame, boardOf) && frame.board.Length == 0;
            if (decode && !(utf8 ? OstrandNetWire.DecodeBoard(frames.Board.Utf8, decoded!) : OstrandNetWire.DecodeBoard(frame.board, decoded!)))
            {
                RoomConnectionLost(BoardSyncMessage, matchStarted: !frame.waiting);
                return;
            }
            g.Board.ApplyRoomOwners(decoded, you);
            revision = frame.revision;
        }

        readyMask = frame.readyMask;
        // A ready request stays pending until the server has acknowledged its number: with 42
        // pending, an acknowledgement of 41 keeps it and 42 clears it. The start of the match
        // clears it too, and the lobby check lets the round begin only once.
        if (frame.readyAck >= pendingReadySequence || !frame.waiting)
        {
            pendingReadySequence = -1;
            if (!frame.waiting && g.State == OstrandState.RoomLobby) g.BeginOnlineRound();
        }

        g.Elapsed = frame.elapsed;
        g.RoomSecondsRemaining = frame.remaining;

        // Riders come before deaths, since ApplyDeaths compares a death's life with the life
        // written here.
        foreach (var record in frame.riders) ApplyRider(g, frame, record, !wasInRoom || resynced);

        // A compact frame whose item list has another length leaves the items alone and their
        // revision unacknowledged.
        if (g.Pickups.Exists() && (!frame.compact || frame.items.Length == g.Pickups.Items.Count))
        {
            g.Pickups.ApplyOnlineItems(frame.items);
            itemRevision = frame.itemRevision;
        }

        foreach (var effect in frame.effects)
        {
            // Effects can arrive repeatedly, and the sequence lets each through once. Those of
            // other riders or an earlier life still advance the counter, so they are acknowledged
            // without being shown.
            if (effect.sequence <= lastEffect) continue;
            lastEffect = effect.sequence;
            if (effect.id == you && effect.life == youLife) g.PresentOnlineEffect(effect);
        }

        // Zero means the frame carries no count; a value of 3 means 2 trail cuts.
        if (frame.trailCutsPlusOne > 0) TrailCuts = frame.trailCutsPlusOne - 1;

        bool gap = ApplyDeaths(g, frame);

        // After the deaths, so that a watched rider eliminated in this frame is replaced at once.
        if (InRoom && elimination != null && SpectatorTarget == null) CycleSpectator(1);

        if (frame.type == "result")
        {
            // A result is held back while deaths are missing: a value of 6 says the last death is
            // number 5, so having applied only 4 is not enough. The forced input reports the last
            // death applied, and the client stays in the room.
            if (gap || (frame.deathSequencePlusOne > 0 && lastDeath < frame.deathSequencePlusOne - 1)
                || (frame.deathSequencePlusOne == 0 && frame.deaths.Length > 3))
            {
                SendInput(true);
                return;
            }
            g.FinishOnlineTimeLimit(frame, elimination);
            Leave();
            return;
        }

        // After a rejoin the old input is dropped and the camera jumps to the riders' fresh state;
        // the forced input reports at once what is now held.
        if (resynced)
        {
            if (g.Hud.Exists()) g.Hud.ClearInput();
            SnapToPlayer(g);
            SendInput(true);
        }

        if (wasInRoom) return;
        // The application was already paused when the entry completed, so the suspension is set
        // now that there is a room.
        if (applicationPaused) SetRoomSuspended(true);
        SnapToPlayer(g);
        Log.Info("OSTRAND_CLIENT_JOINED room=" + RoomNumber + " serverId=" + you.ToString(CultureInfo.InvariantCulture)
            + " life=" + youLife.ToString(CultureInfo.InvariantCulture));
    }

    static void SnapToPlayer(OstrandGame g)
    {
        if (g.Visuals.Exists() && g.Player != null) g.Visuals.SnapCamera(g.Player.Position);
    }

    /// <summary>
    /// Stores one server record under its local id. The position is written directly only for a new
    /// life; otherwise the record becomes a target for Predict, which avoids visible jumps at each
    /// frame.
    /// </summary>
    void ApplyRider(OstrandGame g, OstrandNetFrame frame, OstrandNetRider record, bool roomNewLife)
    {
        if (record.id is < 1 or > 8) return;
        int local = Local(record.id);
        if (local > g.Riders.Count) return;
        var rider = g.Riders[local - 1];
        bool newLife = roomNewLife || rider.Life != record.life;

        rider.Life = record.life;
        rider.Human = record.alive;
        rider.Name = record.name;
        rider.CountryCode = OstrandServerMatch.NoCountry;
        rider.Kills = record.kills;
        // Remaining protection becomes a moment on the round clock: 2.5 seconds left at 30 elapsed
        // gives 32.5.
        rider.ShieldUntil = frame.elapsed + record.protectedFor;
        rider.Alive = record.alive;
        // The player's own lean and turn come from local steering, so the server's older values
        // replace them only at a new life.
        if (local != 1 || newLife)
        {
            rider.Lean = record.lean;
            rider.TurnVelocity = record.turn;
        }
        rider.Odometer = record.odometer;
        ApplyTrail(rider, record, newLife);

        motions[local] = record.motion;
        targets[local] = new Vector2(record.x, record.y);
        angles[local] = record.angle;
        serverTurns[local] = record.turn;
        targetAlive[local] = record.alive;

        if (newLife)
        {
            if (g.Visuals.Exists() && g.Visuals.GetComponent<OstrandDeathEffects>() is { } deaths) deaths.ClearRider(local);
            rider.Position = new Vector2(record.x, record.y);
            rider.Angle = record.angle;
            if (rider.Model.Exists())
            {
                // The board's second coordinate is the model's depth; its height is constant.
                rider.Model.Transform.LocalPosition = new Vector3(record.x, ModelHeight, record.y);
                rider.Model.GetComponent<OstrandRideVisual>()?.ResetTravel(record.odometer);
            }
        }
        if (rider.VehicleTier != record.tier)
        {
            if (g.Visuals.Exists()) g.Visuals.ReplaceModel(rider, record.tier);
            else rider.VehicleTier = record.tier;
        }
        if (record.id == you && record.life == youLife) g.ApplyOnlineStatus(record);
    }

    /// <summary>Replicates one rider's trail: a suffix from <c>trailFrom</c> onto what is held, or a restart.</summary>
    public void ApplyTrail(OstrandRider rider, OstrandNetRider record, bool newLife)
    {
        // Two entries per server seat, the trail epoch and the number of points held; seat 3 uses
        // entries 4 and 5.
        int k = 2 * (record.id - 1);
        var points = rider.TrailPoints;
        int from = compactState ? record.trailFrom : 0;
        // A suffix fits only if all points before it are held from the same life and epoch.
        // Otherwise the trail is emptied and acknowledged as -1 and 0, which tells the server that
        // nothing is held.
        if ((compactState && from < 0) || points.Count < from
            || (from != 0 && (newLife || record.trailEpoch != trailAcks[k] || trailAcks[k + 1] < from)))
        {
            points.Clear();
            rider.PresentationTrail.Reset();
            trailAcks[k] = -1;
            trailAcks[k + 1] = 0;
            return;
        }
        // With 10 points held and a suffix from 8, points 8 and 9 are dropped and the record's
        // points take their place. A full trail starts at 0 and replaces everything.
        points.RemoveRange(from, points.Count - from);
        var trail = record.Trail();
        for (int i = 0; i + 1 < trail.Length; i += 2) points.Add(new Vector2(trail[i], trail[i + 1]));
        trailAcks[k] = record.trailEpoch;
        trailAcks[k + 1] = points.Count;
        rider.PresentationTrailEpoch = record.trailEpoch;
        if (newLife) rider.PresentationTrail.Reset();
    }

    /// <summary>Applies eliminations strictly in sequence; true when a gap was met.</summary>
    bool ApplyDeaths(OstrandGame g, OstrandNetFrame frame)
    {
        foreach (var death in frame.deaths)
        {
            // With 4 applied last, 4 is skipped, 5 is applied, and a following 7 stops the loop as
            // a gap, leaving 5 as the acknowledged number.
            if (death.sequence <= lastDeath) continue;
            if (death.sequence != lastDeath + 1) return true;
            lastDeath = death.sequence;
            // Counted here only when the frame brings no total, which would otherwise count the
            // same cut twice.
            if (frame.trailCutsPlusOne == 0 && death.killer == you && death.cause == (int)OstrandDeathCause.TrailCut) TrailCuts++;
            int local = Local(death.id);
            if (local is < 1 or > 8 || local > g.Riders.Count) continue;
            bool own = death.id == you && death.life == youLife;
            // A rival already in another life must not be killed by an old death; the number still
            // counts as applied.
            if (!own && g.Riders[local - 1].Life != death.life) continue;
            int killer = death.killer == 0 ? 0 : Local(death.killer);
            g.ShowOnlineDeath(death, local, killer);
            if (own && elimination == null)
            {
                // Kept for the rest of the round: a copy, as the frame's records are read over by the next frame.
                elimination = Copy(death);
                // The killer is watched first. With no killer the target is none, and Apply then
                // picks a living rival.
                spectatorTarget = death.killer >= 1 ? Local(death.killer) : 0;
                g.BeginSpectating(death);
                // Reports the elimination without waiting for the next interval; for a result,
                // Apply itself decides whether to answer or leave.
                if (frame.type != "result") SendInput(true);
            }
        }
        return false;
    }

    /// <summary>
    /// A field added to the record must be added here too, or the result gets its default value
    /// from the kept elimination.
    /// </summary>
    static OstrandNetDeath Copy(OstrandNetDeath death) => new()
    {
        sequence = death.sequence, id = death.id, life = death.life, killer = death.killer, kills = death.kills, score = death.score,
        rank = death.rank, cause = death.cause, x = death.x, y = death.y, angle = death.angle, area = death.area,
        currentArea = death.currentArea, seconds = death.seconds, trail = death.Trail().ToArray(),
    };

    // ---- prediction ---------------------------------------------------------------------

    /// <summary>The rider's last server state advanced by <paramref name="age"/> seconds, in steps of at most 1/120 s.</summary>
    public (Vector2 point, float heading) PredictTarget(int id, float age)
    {
        var p = targets[id];
        float phi = OstrandMotion.ScreenAngle(angles[id]);
        float turn = serverTurns[id], speed = motions[id] * MotionScale;
        float remaining = age;
        // An age of 0.02 s takes two full steps and one of about 0.0033 s; the threshold stops
        // rounding residue from causing another.
        while (remaining > 0.000001f)
        {
            float h = MathF.Min(remaining, PredictionStep);
            // Each step moves along the heading at its middle, which follows a curve more closely
            // than the heading at its start.
            p += OstrandMotion.GroundVelocity(phi + h * turn * 0.5f, speed) * h;
            phi += h * turn;
            remaining -= h;
        }
        return (Clamp(p), OstrandMotion.WorldAngle(phi));
    }

    static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY));

    /// <summary>
    /// Moves the living riders for one drawn frame: the player by local steering, the others by
    /// their last server motion, then both towards the predicted target.
    /// </summary>
    void Predict(float now)
    {
        var g = game!;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.5f);
        float age = MathF.Max(now - receivedAt, 0f);
        // When frames stop arriving, targets stop advancing at this age instead of running on.
        float predictionAge = MathF.Min(age, MaximumPredictionAge);
        // The part of this drawn frame that still lies within the prediction window. If the age is
        // 0.01 s past the limit and the frame took 0.016 s, only 0.006 s are moved; later it is
        // zero.
        float advance = Math.Clamp(dt - age + MaximumPredictionAge, 0f, dt);
        // Exponential easing keeps the pace independent of the frame rate; at 60 frames a second
        // this covers about 13 percent of the gap per frame.
        float follow = 1f - MathF.Exp(-dt / 0.12f);
        float turnFollow = 1f - MathF.Exp(-dt / 0.08f);
        float ownFollow = 1f - MathF.Exp(-dt / 0.14f);
        var steering = g.Hud.Exists() ? g.Hud.Steering : Vector2.Zero;

        var riders = g.Riders;
        for (int i = 0; i < riders.Count && i < 8; i++)
        {
            var rider = riders[i];
            int id = i + 1;
            if (!rider.Alive || !targetAlive[id]) continue;
            var (target, heading) = PredictTarget(id, predictionAge);
            if (id == 1)
            {
                OstrandClientPrediction.Move(rider, steering, dt, predictionSpeed, roomSoftTurn);
                rider.Position = Vector2.DistanceSquared(rider.Position, target) > JumpDistanceSquared
                    ? target : Vector2.Lerp(rider.Position, target, ownFollow);
                // The server's heading corrects the player only while there is almost no steering,
                // as it would otherwise pull against the input.
                if (steering.LengthSquared() < 0.02f) rider.Angle = TurnTowards(rider.Angle, heading, follow);
            }
            else
            {
                float phi = OstrandMotion.ScreenAngle(rider.Angle);
                rider.Position += OstrandMotion.GroundVelocity(phi + advance * serverTurns[id] * 0.5f, motions[id] * MotionScale) * advance;
                rider.Angle = OstrandMotion.WorldAngle(phi + advance * serverTurns[id]);
                rider.Position = Vector2.DistanceSquared(rider.Position, target) > JumpDistanceSquared
                    ? target : Vector2.Lerp(rider.Position, target, follow);
                rider.Angle = TurnTowards(rider.Angle, heading, turnFollow);
            }
            rider.Position = Clamp(rider.Position);
        }
    }

    /// <summary>Turns a heading part of the way along the shorter signed difference.</summary>
    static float TurnTowards(float current, float target, float fraction)
    {
        const float toDegrees = 180f / MathF.PI;
        // From 170 to -170 degrees the raw difference is -340, which becomes +20, so the turn goes
        // the short way across the wrap.
        float d = ((target - current) * toDegrees) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return current + d / toDegrees * fraction;
    }

    // ---- input --------------------------------------------------------------------------

    /// <summary>Sends steering, boost and the acknowledgements: periodically replaceable, forced or on a boost change ordered.</summary>
    public void SendInput(bool force)
    {
        var g = game;
        if (g == null || applicationPaused || Rejoining || !InRoom || wire == null) return;
        bool lobby = g.State == OstrandState.RoomLobby;
        var steering = Vector2.Zero;
        bool boost = false;
        // In the lobby and after elimination the steering is zero and boost is off, but the input
        // still goes out for its acknowledgements.
        if (!lobby && elimination == null && g.Hud.Exists())
        {
            steering = g.Hud.Steering;
            boost = g.Hud.Boost;
        }
        float now = Now;
        bool boostChange = boost != sentBoost;
        // A boost change or a forced call skips the wait; both also restart the interval.
        if (!force && !boostChange && now < inputAt) return;
        sentBoost = boost;
        inputAt = now + (lobby ? LobbyInputInterval : InputIntervals[elimination == null ? 1 : 0]);
        var command = new OstrandNetCommand
        {
            type = "input", sequence = ++sequence, ack = lastDeath, ackEffects = lastEffect, ackBoard = revision, ackItems = itemRevision,
            ackTrails = compactState ? (int[])trailAcks.Clone() : [], x = steering.X, y = steering.Y, boost = boost,
        };
        wire.Send(OstrandNetJson.ToJson(command), snapshot: !force && !boostChange);
    }

    /// <summary>The waiting room's ready button.</summary>
    public void SetReady(bool ready)
    {
        if (!InRoom || game?.State != OstrandState.RoomLobby || applicationPaused || wire == null || ReadyPending) return;
        // Ready requests share the number sequence of inputs, so Apply can compare the server's
        // acknowledgement with this number.
        pendingReadySequence = sequence + 1;
        sequence = pendingReadySequence;
        SendOrdered(new OstrandNetCommand { type = "ready", ready = ready, sequence = pendingReadySequence });
    }

    /// <summary>Switches the watched rider to the next living rival in the direction; the player is never watched.</summary>
    public void CycleSpectator(int direction)
    {
        if (!InRoom || direction == 0 || elimination == null || game == null) return;
        // Zero-based from here on, with index 0 the player; no target also starts there.
        int index = Math.Max(spectatorTarget - 1, 0);
        for (int n = 0; n < 8; n++)
        {
            // Adding 7 modulo 8 steps back by one. Eight steps return to the start, so a sole
            // living rival stays watched.
            index = direction > 0 ? (index + 1) % 8 : (index + 7) % 8;
            if (index != 0 && index < game.Riders.Count && game.Riders[index].Alive)
            {
                spectatorTarget = index + 1;
                return;
            }
        }
        spectatorTarget = 0;
    }
}
