using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.core;

/// <summary>Builds rounds for scenario tests and drives riders through waypoints.</summary>
static class RoundFixture
{
    public const float Dt = 1f / 120f;

    /// <summary>A room game as the room server runs it: every rider steered by its remote input.</summary>
    public static OstrandGame ServerRound()
    {
        var obj = new SceneObject("room");
        obj.SetActive(false);
        var game = obj.AddComponent<OstrandGame>();
        game.IsServer = true;
        game.OnlineSelected = true;
        obj.SetActive(true);
        game.ResetRound();
        game.State = OstrandState.Playing;
        game.Elapsed = 10f;                       // past every spawn shield
        foreach (var rider in game.Riders) rider.ShieldUntil = 0f;
        return game;
    }

    /// <summary>The client's quick round, booted as the program does.</summary>
    public static OstrandGame QuickRound()
    {
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        game.ResetRound();
        game.State = OstrandState.Playing;
        return game;
    }

    /// <summary>Places a rider away from home with an open trail along the given points (recorded on the board).</summary>
    public static void GiveTrail(OstrandGame game, OstrandRider rider, params Vector2[] points)
    {
        var board = game.Board!;
        rider.TrailPoints.Clear();
        rider.Trail.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            rider.TrailPoints.Add(points[i]);
            if (i == 0) continue;
            var a = points[i - 1];
            var b = points[i];
            int samples = (int)MathF.Ceiling(Vector2.Distance(a, b) * board.Resolution * 2) + 1;
            for (int s = 0; s <= samples; s++)
            {
                int cell = board.Cell(Vector2.Lerp(a, b, s / (float)samples));
                if (board.Owner[cell] == rider.Id || board.HasTrail(rider.Id, cell)) continue;
                board.RecordTrail(rider.Id, cell);
                rider.Trail.Add(cell);
            }
        }
        rider.TrailEpoch++;
    }

    public static void Place(OstrandRider rider, Vector2 position, float angle)
    {
        rider.Position = position;
        rider.Angle = angle;
        rider.RemoteSteering = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        rider.TurnVelocity = 0f;
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public static bool StepUntil(OstrandGame game, Func<bool> done, float seconds, Action? beforeStep = null)
    {
        int steps = (int)(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            if (done()) return true;
            beforeStep?.Invoke();
            game.Step(Dt);
        }
        return done();
    }

    /// <summary>Steers a room rider through waypoints; returns when the last one is reached.</summary>
    public static bool SteerThrough(OstrandGame game, OstrandRider rider, Vector2[] waypoints, float seconds, Action? alongside = null)
    {
        int next = 0;
        return StepUntil(game, () => next >= waypoints.Length, seconds, () =>
        {
            alongside?.Invoke();
            while (next < waypoints.Length && Vector2.Distance(rider.Position, waypoints[next]) < 0.6f) next++;
            if (next < waypoints.Length) rider.RemoteSteering = Vector2.Normalize(waypoints[next] - rider.Position);
        });
    }

    /// <summary>Owner counts equal a recount of the grid, and every open trail is marked.</summary>
    public static void AssertBoardIntact(OstrandGame game)
    {
        var board = game.Board!;
        var recount = new int[9];
        foreach (byte owner in board.Owner) recount[owner]++;
        for (int id = 0; id <= 8; id++) Assert.Equal(recount[id], board.Count(id));
        foreach (var rider in game.Riders)
        {
            if (!rider.Alive) { Assert.Equal(0, board.Count(rider.Id)); continue; }
            foreach (int cell in rider.Trail) Assert.True(board.HasTrail(rider.Id, cell));
        }
    }
}
