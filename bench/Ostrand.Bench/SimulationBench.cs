using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Bench;

/// <summary>
/// Headless rounds: simulated seconds per wall second of quick rounds and of room-server rooms, and
/// one step with eight long trails.
/// </summary>
public sealed class SimulationBench : IBenchmarkSuite
{
    public string Name => "simulation";

    static OstrandGame NewRound(int seed)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench"));
        Log.ConsoleEnabled = false;
        Randomness.Seed(seed);
        OstrandGame.Boot();
        var game = Scene.FindFirst<OstrandGame>()!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        return game;
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static (float Simulated, double Rate) Round(int seed)
    {
        var game = NewRound(seed);
        var watch = Stopwatch.StartNew();
        float t = 0f;
        while (t < 120f && game.State == OstrandState.Playing)
        {
            float a = t * 1.2f + MathF.PI / 2;
            game.Hud!.Steering = new Vector2(MathF.Cos(a), MathF.Sin(a));
            game.AdvanceSimulation(1f / 60f, 240);
            t += 1f / 60f;
        }
        return (t, t / watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// One room round as the room server runs it, stepped by simulated time. Rate counts the room's
    /// simulation alone; WithFrames adds the send ticks (the board encoded once per revision, then each
    /// peer's frame built, written as JSON and framed), which the server spreads over its cores.
    /// </summary>
    static (float Simulated, double Rate, double WithFrames, int Captures, int Boards) RoomRound(int seed)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench"));
        Log.ConsoleEnabled = false;
        Randomness.Seed(seed);
        var room = new OstrandServerMatch(new SceneObject("Room server"), "370001", "bench");
        for (int i = 0; i < OstrandGame.MaximumRiders; i++)
            if (!room.TryEnter("라이더" + i, i % 4, null, out _, out var error)) throw new InvalidOperationException(error);
        foreach (var r in room.Game.Riders) room.SetReady(r.Id, r.Life, true);
        room.TryStart(0);
        if (!room.Started) throw new InvalidOperationException("the room did not start");

        var peers = room.Game.Riders.Select(r => new RoomPeer(r.Id, r.Life)).ToArray();
        var encoder = new OstrandNetEncoder();
        var random = new Random(seed);
        var phases = room.Game.Riders.Select(_ => random.NextSingle() * MathF.Tau).ToArray();
        long simulation = 0, frames = 0;
        int captures = 0, boards = 0, lastRevision = -1;
        float t = 0f, sendAt = 0f;
        const float Step = 1f / 60f;
        while (t < 120f && !room.Finished)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var r in room.Game.Riders)
            {
                // Loops of about eight units that wander slowly: out of the land and back into it.
                float a = phases[r.Id - 1] + t * (0.8f + 0.05f * r.Id) + 0.6f * MathF.Sin(0.21f * t + r.Id);
                r.RemoteSteering = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            room.Game.AdvanceSimulation(Step, OstrandGame.ServerMaximumSteps);
            t += Step;
            room.FinishIfDue(t);
            long t1 = Stopwatch.GetTimestamp();
            simulation += t1 - t0;
            if (t < sendAt) continue;
            sendAt += (float)OstrandRoomServer.SendInterval;
            room.RefreshBoard();
            if (room.Game.Board!.Revision != lastRevision) { boards++; lastRevision = room.Game.Board.Revision; }
            foreach (var peer in peers)
            {
                if (room.SeatRider(peer.Id, peer.Life) == null) continue;
                var frame = room.Snapshot(t, peer.Id, peer.Life, peer.Deaths, peer.Effects, peer.Board, true, peer.Items, peer.Trails);
                encoder.Frame(frame, OstrandNetWire.PeerCompressionThreshold, out _);
                captures += peer.Receive(frame, countCaptures: peer.Id == peers[0].Id);
            }
            frames += Stopwatch.GetTimestamp() - t1;
        }
        double wall = simulation / (double)Stopwatch.Frequency;
        double whole = (simulation + frames) / (double)Stopwatch.Frequency;
        return (t, t / wall, t / whole, captures, boards);
    }

    /// <summary>What one player's client acknowledges of the frames it receives.</summary>
    sealed class RoomPeer(int id, int life)
    {
        public readonly int Id = id, Life = life;
        public int Deaths, Effects, Board = -1, Items = -1;
        public readonly int[] Trails = new int[OstrandRoomServer.TrailAckCount];

        /// <summary>Takes in a frame; returns the captures it reported that were not seen before.</summary>
        public int Receive(OstrandNetFrame frame, bool countCaptures)
        {
            int captures = 0;
            Board = frame.revision;
            Items = frame.itemRevision;
            Deaths = frame.deathSequencePlusOne - 1;
            foreach (var e in frame.effects)
            {
                if (e.sequence <= Effects) continue;
                Effects = e.sequence;
                if (countCaptures && e.kind == (int)OstrandEffectKind.Capture) captures++;
            }
            foreach (var r in frame.riders)
            {
                Trails[2 * (r.id - 1)] = r.trailEpoch;
                Trails[2 * (r.id - 1) + 1] = r.trailFrom + r.trail.Length / 2;
            }
            return captures;
        }
    }

    public void Run(BenchReport report)
    {
        // A typical round: the computer riders loop out and home, the player circles on its land.
        // The first round only warms the code and is not reported; each seed is reported on its own,
        // with the simulated time it lasted (a round ends early when the player is eliminated).
        Round(0);
        var rates = new List<double>();
        for (int seed = 1; seed <= 5; seed++)
        {
            var (simulated, rate) = Round(seed);
            rates.Add(rate);
            report.Line($"  seed {seed}: {simulated.ToString("0.0", Inv)} simulated s at {rate.ToString("0", Inv)} simulated s per wall s");
        }
        rates.Sort();
        report.Line($"{"round of 8 riders, simulated s per wall s (median of 5)",-56} {rates[2].ToString("0", Inv)}");

        // A room of the room server: eight seated players looping out of their land and home again,
        // so that the room captures, with every peer's state frame built and encoded each send tick.
        RoomRound(0);
        var roomRates = new List<double>();
        for (int seed = 1; seed <= 5; seed++)
        {
            var room = RoomRound(seed);
            roomRates.Add(room.Rate);
            report.Line($"  room seed {seed}: {room.Simulated.ToString("0.0", Inv)} simulated s, {room.Captures} captures, {room.Boards} board encodes; " +
                        $"simulation {room.Rate.ToString("0", Inv)} simulated s per wall s, with the frames {room.WithFrames.ToString("0", Inv)}");
        }
        roomRates.Sort();
        report.Line($"{"room of 8 players, simulated s per wall s (median of 5)",-56} {roomRates[2].ToString("0", Inv)}");

        // Eight riders out with long trails: one step, riders held on fixed headings.
        var busy = NewRound(7);
        busy.IsServer = true;
        for (int i = 0; i < busy.Riders.Count; i++)
        {
            var rider = busy.Riders[i];
            rider.ShieldUntil = 1e9f;                 // nobody dies, so the trails stay long
            rider.Trail.Clear();
            rider.TrailPoints.Clear();
            float y = 8f + i * 11f;
            for (int k = 0; k < 3000; k++) rider.TrailPoints.Add(new Vector2(5f + k * 0.043f, y + MathF.Sin(k * 0.05f)));
            rider.Trail.Add(busy.Board!.Cell(rider.TrailPoints[^1]));
            rider.Position = rider.TrailPoints[^1];
            rider.Angle = 0.3f;
            rider.RemoteSteering = new Vector2(1f, 0.3f);
        }
        busy.Step(1f / 120f);
        var saved = busy.Riders.Select(r => (r.Position, r.Angle, r.TurnVelocity)).ToArray();
        report.Measure("one step, 8 riders with 3000-point trails", () => busy.Step(1f / 120f), samples: 31, perSample: 20,
            beforeSample: () =>
            {
                for (int i = 0; i < busy.Riders.Count; i++)
                    (busy.Riders[i].Position, busy.Riders[i].Angle, busy.Riders[i].TurnVelocity) = saved[i];
            });
        Log.ConsoleEnabled = true;
    }
}
