using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Bench;

/// <summary>
/// One room state frame on the client's main thread: read from its text and applied with a whole
/// new board and eight riders with trails. The board's owners land in the board the client holds,
/// through the one decode buffer it keeps, so the allocation per frame is the record's alone.
/// </summary>
public sealed class OnlineBench : IBenchmarkSuite
{
    public string Name => "online";

    public void Run(BenchReport report)
    {
        OstrandProcess.Reset(dataRoot: Path.Combine(Path.GetTempPath(), "ostrand-bench"), clock: new ManualClock());
        Log.ConsoleEnabled = false;
        var host = new HeadlessHost();
        OstrandGame.Boot();
        host.Step(1f / 60f, 3);
        var game = OstrandGame.FindRoot()!;
        var online = game.Online!;

        int cells = game.Board!.CellCount, width = game.Board.Width;
        // Two full boards that differ everywhere, so every frame rewrites every cell.
        var texts = new string[2];
        for (int k = 0; k < 2; k++)
        {
            var owners = new byte[cells];
            for (int i = 0; i < cells; i++) owners[i] = (byte)(1 + ((i % width / 140 + i / width / 100 + k) & 7));
            texts[k] = OstrandNetWire.EncodeBoard(owners);
        }

        int tick = 0;
        string FrameText(int n) => OstrandNetJson.ToJson(new OstrandNetFrame
        {
            type = "state", you = 3, youLife = 1, tick = ++tick, revision = n + 1, alive = 8, humans = 8, session = "bench", roomNumber = "100001",
            board = texts[n & 1], elapsed = 40f, remaining = 260f, itemRevision = n, deathSequencePlusOne = 1, trailCutsPlusOne = 1,
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, tier = id * 7, name = "rider" + id, alive = true, x = 10f * id, y = 5f * id + n % 3, angle = 0.3f * id,
                turn = 0.5f, odometer = 120f, energy = 80f, motion = 1f, trailEpoch = 2,
                trail = Enumerable.Range(0, 60).SelectMany(p => new[] { 10f * id + p * 0.2f, 5f * id + 1f }).ToArray(),
            }).ToArray(),
        });

        var frames = Enumerable.Range(0, 64).Select(FrameText).ToArray();
        int next = 0;
        void ApplyNext()
        {
            OstrandNetFrame.Read(frames[next++ & 63], out var frame);
            online.Apply(frame!, resynced: false);
        }
        ApplyNext();
        var board = game.Board;
        report.Line($"client board {board.Width} x {board.Height} ({cells} cells), JSON frame {frames[1].Length} chars");
        report.Measure("read and apply a state frame: full new board, 8 riders (target < 1 ms)", ApplyNext, samples: 31, perSample: 8);
        report.Measure("read a state frame only", () => OstrandNetFrame.Read(frames[next++ & 63], out _), samples: 31, perSample: 8);
        var decoded = new byte[cells];
        int flip = 0;
        report.Measure("  of which: DecodeBoard of the full board", () => OstrandNetWire.DecodeBoard(texts[flip++ & 1], decoded), samples: 15, perSample: 4);
        report.Measure("  of which: ApplyRoomOwners, every cell changed", () =>
        {
            OstrandNetWire.DecodeBoard(texts[flip++ & 1], decoded);
            board.ApplyRoomOwners(decoded, 3);
        }, samples: 15, perSample: 4);
        report.Line($"board applied in place: {(ReferenceEquals(board, game.Board) ? "yes" : "no")}");
        Log.ConsoleEnabled = true;
        Scene.Reset();
    }
}
