using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Bench;

/// <summary>Headless rounds: simulated seconds per wall second, and one step with eight long trails.</summary>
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
