using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand;

/// <summary>
/// Command-line automation of the client: "-ostrand-online" opens the room entry by itself,
/// "-varno-capture" stages a capture and saves a screenshot, "-varno-smoke" checks the start-up
/// and quits with a log line. Each runs as a routine of the controller; the room server ignores them.
/// </summary>
public sealed partial class OstrandGame
{
    public const string NameOption = "-ostrand-name";
    public const string DefaultCapturePath = "VarnoPreview.png";
    public const int SmokeFrames = 240;
    public const string SmokeFailed = "Runtime smoke check failed";

    bool IntroPresent => Scene.FindFirst<OstrandStartupIntro>(includeInactive: true).Exists();

    IEnumerator AutoOnline()
    {
        yield return null;
        while (!Hud.Exists() || IntroPresent) yield return null;
        if (State != OstrandState.Ready) yield break;
        if (Progress != null)
        {
            if (Options.PlayerName is { } given && OstrandProfile.TryName(given, out var name)) Progress.playerName = name;
            Progress.profileCreated = true;
        }
        Hud!.CloseTopOverlay();
        Hud.OpenRoomEntry(null);
    }

    IEnumerator AutomatedCheck()
    {
        bool capture = Options.Capture;
        while (ConnectionCountry.Exists() && ConnectionCountry.Checking) yield return null;
        StartRound();

        if (!capture)
        {
            yield return new WaitFrames(SmokeFrames);
            bool healthy = Board != null && Riders.Count == MaximumRiders && GameCamera.Exists()
                && Progress?.counts is { Length: GarageProgress.TierCount };
            if (!healthy)
            {
                // A harness must see the failure: the run stops with a failing exit code.
                Log.Error(SmokeFailed);
                Application.Quit(1);
                yield break;
            }
            Log.Info("VARNO_RUNTIME_OK frames=" + Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " riders=" + Riders.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " state=" + State);
            Application.Quit(0);
            yield break;
        }

        yield return null;
        // An admitted quick round starts with a reset that would wipe the staging: stage once the
        // start check has answered, on the round it started or, refused, on the board as it is.
        while (QuickCheckPending) yield return null;
        StageCapture();

        while (IntroPresent) yield return null;
        yield return new WaitRealSeconds(0.5);
        yield return new WaitFrames(8);
        string path = Options.CapturePath;
        // Only the host's own answer counts: a file already at the path proves nothing.
        bool written = false;
        WindowHost.Current?.RequestScreenshot(path, saved => written = saved);
        yield return new WaitFrames(12);
        if (!written)
        {
            Log.Error("Screen capture failed: " + path);
            Application.Quit(1);
            yield break;
        }
        Log.Info("VARNO_CAPTURE_OK " + path);
        Application.Quit(0);
    }

    /// <summary>Puts the player just outside its land with a short open trail, and stops the simulation.</summary>
    void StageCapture()
    {
        var player = Player;
        var board = Board;
        if (player == null || board == null) return;
        var home = player.Home;
        // Whatever the bike rode before the round was staged is wiped: the shot shows the staged trail alone.
        board.ClearTrail(1, player.Trail);
        player.TrailPoints.Clear();
        player.Position = home + new System.Numerics.Vector2(7f, 2f);
        player.LastCell = board.Cell(player.Position);
        player.Angle = 1.2f;
        for (int x = (int)(home.X + 4f); x <= (int)player.Position.X; x++)
        {
            int cell = board.Cell(x + 0.5f, home.Y);
            board.RecordTrail(1, cell);
            player.Trail.Add(cell);
            player.TrailPoints.Add(board.Center(cell));
        }
        int at = board.Cell(player.Position);
        board.RecordTrail(1, at);
        player.Trail.Add(at);
        player.TrailPoints.Add(OstrandMotion.ContactPoint(player));
        captureOnly = true;
        if (visuals.Exists()) visuals.SnapCamera(player.Position);
        if (Hud.Exists()) Hud.CaptureMode = true;
    }
}
