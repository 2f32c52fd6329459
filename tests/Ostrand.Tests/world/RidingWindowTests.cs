using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.world;

/// <summary>A quick round in the real window: eight bikes riding with their ribbons and treads.</summary>
public sealed class RidingWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "world");

    static (int R, int G, int B) Px(SKBitmap b, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        var c = b.GetPixel(Math.Clamp((int)s.X, 0, b.Width - 1), Math.Clamp(b.Height - 1 - (int)s.Y, 0, b.Height - 1));
        return (c.Red, c.Green, c.Blue);
    }

    [Fact]
    public void Eight_bikes_ride_with_ribbons_under_and_behind_them()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        TestWindow.Frame();
        game.ResetRound();
        game.State = OstrandState.Playing;
        // The round advances by fixed steps here, not by the window's frame time.
        game.captureOnly = true;
        var camera = game.GameCamera!;

        void Ride(float seconds)
        {
            int steps = (int)(seconds * 60);
            for (int i = 0; i < steps; i++)
            {
                game.Step(1f / 60f);
                if (i % 6 == 0) TestWindow.Frame();
            }
        }

        var player = game.Player!;
        using var log = Log.Capture();
        for (int moment = 1; moment <= 2; moment++)
        {
            Ride(moment == 1 ? 3.5f : 2f);
            Assert.Equal(OstrandState.Playing, game.State);
            // Keep every bike in view: the camera rig looks at the middle of all of them.
            var alive = game.Riders.Where(r => r.Alive).ToList();
            var path = Path.Combine(shots, $"riding-{moment}.png");
            TestWindow.Frame(path);
            using var shot = SKBitmap.Decode(path);
            Assert.Equal(8, game.Riders.Count(r => r.Model.Exists()));

            // Every living rider in view shows its bike, upright and facing its heading, and a ribbon behind it.
            int checkedRiders = 0;
            foreach (var rider in alive)
            {
                var model = rider.Model!;
                Assert.True(model.ActiveSelf);
                var up = model.FindChild("Bank around wheel contact line")!.Transform.Up;
                Assert.True(up.Y > 0.45f, $"{rider.Name} is not upright: {up}");
                var forward = model.Transform.Forward;
                Assert.True(Vector2.Dot(new Vector2(forward.X, forward.Z), new Vector2(MathF.Cos(rider.Angle), MathF.Sin(rider.Angle))) > 0.999f);
                Assert.Equal(OstrandRiderPresenter.ModelHeight, model.Transform.Position.Y, 4);

                var screen = camera.WorldToViewportPoint(model.Transform.Position);
                if (screen.X is < 0.05f or > 0.95f || screen.Y is < 0.05f or > 0.95f) continue;
                checkedRiders++;
                if (rider.TrailPoints.Count == 0) continue;
                int n = rider.Line!.PositionCount;
                Assert.Equal(rider.TrailPoints.Count + 1, n);
                var headPoint = rider.Line.GetPosition(n - 1);
                var contact = OstrandMotion.ContactPoint(rider);
                Assert.Equal(new Vector3(contact.X, OstrandRiderPresenter.RibbonHeight, contact.Y), headPoint);
                // A little behind the bike the ribbon shows the rider's colour over the ground.
                var back = rider.Position - 1.2f * new Vector2(MathF.Cos(rider.Angle), MathF.Sin(rider.Angle));
                var tone = OstrandVisuals.Colors[rider.Id];
                if (OstrandMotion.DistanceToSegmentSquared(back, rider.TrailPoints[^1], contact) > 0.01f) continue;
                var c = Px(shot, camera, new Vector3(back.X, 0.09f, back.Y));
                Assert.True(Math.Abs(c.R - tone.R * 255) < 70 && Math.Abs(c.G - tone.G * 255) < 70 && Math.Abs(c.B - tone.B * 255) < 70,
                    $"{rider.Name}'s ribbon behind the bike is {c}, its colour {tone}");
            }
            Assert.True(checkedRiders >= 1);

            // The player's bike covers the ground where it stands (the bike, not the paper, is drawn there).
            var body = Px(shot, camera, new Vector3(player.Position.X, 0.6f, player.Position.Y));
            var paper = Px(shot, camera, new Vector3(player.Position.X - 3f, 0f, player.Position.Y - 3f));
            Assert.NotEqual(paper, body);
            // Not mirrored: east is to the right on screen, north up.
            var here = camera.WorldToScreenPoint(new Vector3(player.Position.X, 0f, player.Position.Y));
            Assert.True(camera.WorldToScreenPoint(new Vector3(player.Position.X + 1f, 0f, player.Position.Y)).X > here.X);
            Assert.True(camera.WorldToScreenPoint(new Vector3(player.Position.X, 0f, player.Position.Y + 1f)).Y > here.Y);
        }
        // Every shader built and nothing went wrong on the way.
        Assert.Empty(log.Texts(LogLevel.Warning).Concat(log.Texts(LogLevel.Error)));
        Assert.True(OstrandFleet.PaintShader.IsSupported);

        // Seen from high above, all eight ride the field at once; seen close, the player's bike.
        var viewer = new SceneObject("Overview camera").AddComponent<Camera>();
        viewer.CopyFrom(camera);
        viewer.Depth = 5f;
        var centre = new Vector3(game.Riders.Average(r => r.Position.X), 0f, game.Riders.Average(r => r.Position.Y));
        foreach (var (name, size, focus) in new[] { ("overview", 46f, centre), ("close-up", 1.6f, new Vector3(player.Position.X, 0f, player.Position.Y)) })
        {
            viewer.OrthographicSize = size;
            viewer.Transform.Rotation = Rotations.Euler(OstrandRules.CameraTilt, 0f, 0f);
            viewer.Transform.Position = focus - OstrandCameraRig.Distance * 2f * viewer.Transform.Forward;
            var path = Path.Combine(shots, $"riding-{name}.png");
            TestWindow.Frame(path);
            using var shot = SKBitmap.Decode(path);
            if (name == "close-up")
            {
                // The bike is drawn over its own ribbon at its place.
                var bike = Px(shot, viewer, new Vector3(player.Position.X, 0.35f, player.Position.Y));
                var beside = Px(shot, viewer, new Vector3(player.Position.X, 0f, player.Position.Y + 1.2f));
                Assert.NotEqual(beside, bike);
            }
        }
        Scene.DestroyImmediate(viewer.SceneObject);

        // Treads follow the committed ribbons.
        Assert.Contains(game.Riders, r => r.Alive && r.Line!.SceneObject.GetComponent<OstrandTireTrack>()!.StampCount > 0);
    }
}

/// <summary>The fleet side by side, and the garage showcase, in the real window.</summary>
public sealed class FleetWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "world");

    [Fact]
    public void Every_class_stands_in_a_lineup_and_the_showroom_shows_its_bike()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        Screen.SetSize(1280, 720);
        var root = new SceneObject("VarnoOstrand");
        var visuals = root.AddComponent<OstrandVisuals>();
        visuals.Initialize();
        visuals.world!.SceneObject.SetActive(true);
        visuals.showroom!.SceneObject.SetActive(false);
        var camera = visuals.GameCamera!;
        camera.OrthographicSize = 6.2f;
        camera.Transform.Rotation = Rotations.Euler(25f, 0f, 0f);
        camera.Transform.Position = new Vector3(70f, 0f, 50f) - 40f * camera.Transform.Forward;

        // Five rows of four: the classes in order, each at its top level, facing east.
        var stands = new List<Vector3>();
        for (int cls = 0; cls < GarageProgress.ClassCount; cls++)
        {
            var model = new SceneObject("Class " + cls, visuals.actors!.SceneObject);
            model.Transform.LocalScale = new Vector3(OstrandRideVisual.PlayScale);
            var place = new Vector3(70f - 7.5f + (cls % 4) * 5f, 0.045f, 50f + 6f - (cls / 4) * 3f);
            model.Transform.LocalPosition = place;
            var bike = model.AddComponent<OstrandRideVisual>();
            bike.Initialize(cls * 5 + 3, "KR", localRider: true);
            bike.Present(camera, 0f, false, 0f, 0f, 0f, 0f, false);
            stands.Add(place);
        }
        var path = Path.Combine(shots, "fleet-lineup.png");
        TestWindow.Frame(path);
        using (var shot = SKBitmap.Decode(path))
        {
            // Each bike's picture, averaged over the box it stands in, is its own. Compared pair by
            // pair: rounding the averages into bins would part or join two bikes by where the bin
            // edges fall, and those move with the ground's shade behind them.
            var looks = new List<Vector3>();
            foreach (var place in stands)
            {
                var s = camera.WorldToScreenPoint(place + new Vector3(0f, 0.35f, 0f));
                int r = 0, g = 0, b = 0, n = 0;
                for (int y = -14; y <= 14; y++)
                    for (int x = -30; x <= 30; x++)
                    {
                        var c = shot.GetPixel((int)s.X + x, shot.Height - 1 - (int)s.Y + y);
                        r += c.Red; g += c.Green; b += c.Blue; n++;
                    }
                looks.Add(new Vector3(r, g, b) / n);
            }
            for (int i = 0; i < looks.Count; i++)
                for (int j = i + 1; j < looks.Count; j++)
                {
                    var d = Vector3.Abs(looks[i] - looks[j]);
                    Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) >= 2.5f, $"classes {i} and {j} look alike: {looks[i]} and {looks[j]}");
                }
        }

        // The garage showcase: the tier's bike on the plinth, in the garage framing.
        visuals.world.SceneObject.SetActive(false);
        visuals.showroom.SceneObject.SetActive(true);
        visuals.SetPreviewTier(62);
        camera.OrthographicSize = 11.8f;
        camera.Transform.Position = visuals.studio + new Vector3(-6.8f, 24.8f, -22f);
        camera.Transform.LookAt(visuals.studio + new Vector3(-6.8f, 0.8f, 0f));
        path = Path.Combine(shots, "showroom.png");
        TestWindow.Frame(path);
        using (var shot = SKBitmap.Decode(path))
        {
            var s = camera.WorldToScreenPoint(visuals.studio + new Vector3(0f, 0.88f + 1.2f, -1.3f));
            var plinth = camera.WorldToScreenPoint(visuals.studio + new Vector3(2.5f, 0.8f, -3.8f));
            Assert.NotEqual(shot.GetPixel((int)plinth.X, shot.Height - 1 - (int)plinth.Y), shot.GetPixel((int)s.X, shot.Height - 1 - (int)s.Y));
        }
    }
}
