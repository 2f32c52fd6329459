/*
 * Checks which parts of the scene the presenter shows at home and during play, where its camera
 * stands, and which board its paint surfaces follow. Each test starts from a freshly booted
 * landscape client, changes the state, screen size or board, and reads the result after a frame or
 * a direct PresentBoard call.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

public sealed class VisualsPresentTests : SceneTest
{
    readonly OstrandGame game;
    readonly OstrandVisuals visuals;

    public VisualsPresentTests()
    {
        Screen.SetSize(1280, 720);
        TestBoot.Client();
        game = Scene.FindFirst<OstrandGame>()!;
        visuals = game.Visuals!;
    }

    /// <summary>
    /// Searches only the presenter's direct children, and throws if the name is missing.
    /// </summary>
    SceneObject Named(string name) => visuals.SceneObject.Children.First(c => c.Name == name);

    [Fact]
    public void At_home_the_diorama_shows_in_its_framing_and_the_field_is_hidden()
    {
        Frames(1);
        var camera = visuals.GameCamera!;
        Assert.True(Named(OstrandVisuals.DioramaName).ActiveSelf);
        Assert.False(Named("Korea Riding Park").ActiveSelf);
        Assert.Equal(11.8f, camera.OrthographicSize);
        var studio = new Vector3(-45f, 0f, 30f);
        // In landscape the camera stands at (-51.8, 24.8, 8). The portrait framing below uses a
        // wider view and moves it to X -46.
        Assert.Equal(studio + new Vector3(-6.8f, 24.8f, -22f), camera.Transform.Position);
        var toTarget = Vector3.Normalize(studio + new Vector3(-6.8f, 0.8f, 0f) - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTarget) > 0.9999f);

        Screen.SetSize(720, 1280);
        Frames(1);
        Assert.Equal(15f, camera.OrthographicSize);
        Assert.Equal(studio + new Vector3(-1f, 24.8f, -22f), camera.Transform.Position);
    }

    [Fact]
    public void While_riding_the_field_shows_and_the_camera_follows_the_player()
    {
        game.State = OstrandState.Playing;
        Frames(1);
        var camera = visuals.GameCamera!;
        Assert.True(Named("Korea Riding Park").ActiveSelf);
        Assert.False(Named(OstrandVisuals.DioramaName).ActiveSelf);

        // The camera looks down at the player along its tilt, from the rig's distance.
        var player = game.Player!;
        var ground = new Vector3(player.Position.X, 0f, player.Position.Y);
        // Going the rig's distance along the view direction gives the point being looked at, which
        // should be the player's place on the ground.
        var along = camera.Transform.Position + OstrandCameraRig.Distance * camera.Transform.Forward;
        Assert.True(Vector3.Distance(ground, along) < 1f, $"camera looks at {along}, player at {ground}");

        player.Position += new Vector2(10f, 0f);
        // The follow is given a second to catch up, and the player's position is read afterwards,
        // so movement during these frames counts too.
        Frames(60);
        along = camera.Transform.Position + OstrandCameraRig.Distance * camera.Transform.Forward;
        Assert.True(MathF.Abs(along.X - player.Position.X) < 1f);
    }

    [Fact]
    public void The_board_redraw_follows_a_board_it_was_not_given_even_at_the_same_revision()
    {
        game.State = OstrandState.Playing;
        Frames(1);
        var shown = game.Board!;
        Assert.Same(shown, visuals.paintSurface!.Board);
        Assert.Same(shown, visuals.captureHighlight!.Board);

        // Another board with as many edits: a revision check alone would keep painting the old one.
        var next = new TerritoryBoard(140, 100, 8);
        // Seeds lie on a grid ten to a row, 12 apart: number 13 goes to (46, 22). One seed per
        // revision brings both boards to the same count.
        for (int i = 0; i < shown.Revision; i++) next.Seed(10 + 12 * (i % 10), 10 + 12 * (i / 10), 1, 3);
        Assert.Equal(shown.Revision, next.Revision);
        visuals.PresentBoard(next);
        Assert.Same(next, visuals.paintSurface.Board);
        Assert.Same(next, visuals.captureHighlight.Board);
        // A filled path shows that the new board was really traced, and not just stored as the
        // current one.
        Assert.True(visuals.paintSurface.paths[1].Count > 1);
    }
}
