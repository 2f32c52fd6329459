using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.online;
using Ostrand.Tests.ui.framework;
using SkiaSharp;

namespace Ostrand.Tests.process;

/// <summary>
/// Two real client programs, each in its own window with its own data folder (so its own install
/// credential and coupon), against the real gateway and its worker, driven by X pointer and key
/// events: the first creates a room with its coupon through the room screens, the second joins it
/// by number and password, both get ready, the first steers out of its land and home again with the
/// arrow keys, and the round runs to its own end. Both show the same result reason on their result
/// screens, and both record the same room session.
/// </summary>
public sealed partial class TwoClientRoomProcessTests : HudTest
{
    const string Password = "pw4821";
    const string HostName = "방장";
    const string GuestName = "손님";
    // The round runs to its time limit unless one idle rider happens to cut the other's trail:
    // five minutes of round time, with room for a machine that is slow to run it.
    static readonly TimeSpan RoundPatience = TimeSpan.FromSeconds(OstrandRoomRules.RoundSeconds + 420);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    readonly List<Process> clients = new();
    LocalStack? stack;

    public override void Dispose()
    {
        // A test that failed before its last input still lets the others start.
        InputPhase.Done();
        foreach (var p in clients)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        stack?.Dispose();
        base.Dispose();
    }

    /// <summary>Where the program's own layout puts things in a 1280 by 720 window, in window pixels.</summary>
    sealed record Spots(
        Vector2 Create, Vector2 Join, Vector2 Number, Vector2 CreatePassword, Vector2 CreateSubmit, Vector2 JoinPassword, Vector2 JoinSubmit,
        Vector2 Ready, SKRectI LobbyCard, SKRectI LobbyTitle, SKRectI ReadyButton, SKRectI Reason);

    [GeneratedRegex("OSTRAND_CLIENT_JOINED room=([0-9]+) ")]
    private static partial Regex JoinedLine();

    /// <summary>Every reason a room round of these two riders can end with.</summary>
    static IEnumerable<string> Reasons()
    {
        foreach (var prefix in new[] { OstrandGame.TimeUpPrefix, OstrandGame.LastSurvivorPrefix })
        {
            yield return prefix + OstrandGame.WinWord + HostName;
            yield return prefix + OstrandGame.WinWord + GuestName;
            yield return prefix + OstrandGame.SharedWinWord + HostName + ", " + GuestName;
            yield return prefix + OstrandGame.SharedWinWord + GuestName + ", " + HostName;
        }
        yield return OstrandGame.NoSurvivorEarly;
        yield return OstrandGame.NoSurvivorTimeUp;
    }

    /// <summary>
    /// Measures the room screens in this process's own window, of the clients' size: the entry
    /// forms, the waiting room with two riders (a loopback script answers the coupon query and the
    /// room's first frame) and the result screen of a room round, whose reason line is drawn with
    /// every reason the round can have, so that the clients' lines can be read.
    /// </summary>
    (Spots Spots, Dictionary<string, bool[,]> Readings) Measure()
    {
        var window = TestWindow.Open();
        Assert.Equal((1280, 720), (window.Width, window.Height));
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Clock.Advance(1.0 / 60);
                TestWindow.Frame();
            }
        }
        using var gateway = new ScriptedCouponGateway();
        TestBoot.Client(new OstrandOptions(["-ostrand-host", gateway.Address]));
        Frames(2);
        var game = OstrandGame.FindRoot()!;
        var hud = game.Hud!;
        game.Progress!.playerName = HostName;
        game.Progress.profileCreated = true;
        float ppu = hud.document!.Panel!.PixelsPerUnit;
        Vector2 Centre(UiElement? e)
        {
            Assert.NotNull(e);
            var b = e.WorldBound;
            Assert.True(b.Width > 0 && b.Height > 0, e + " has no place");
            return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) * ppu;
        }
        SKRectI Box(UiElement? e)
        {
            Centre(e);
            var b = e!.WorldBound;
            return new SKRectI((int)MathF.Ceiling(b.X * ppu), (int)MathF.Ceiling(b.Y * ppu), (int)(b.XMax * ppu), (int)(b.YMax * ppu));
        }
        void StepUntil(Func<bool> done, string what)
        {
            for (int i = 0; i < 5000 && !done(); i++)
            {
                Frames(1);
                Thread.Sleep(1);
            }
            Assert.True(done(), what);
            Frames(10);
        }

        hud.OpenRoomEntry(null);
        Frames(5);
        var card = hud.roomEntry;
        var create = Centre(card.CreateChoice);
        var join = Centre(card.JoinChoice);
        hud.ShowRoomForm(OstrandHud.RoomForm.Join);
        Frames(5);
        var number = Centre(card.NumberField);
        var joinPassword = Centre(card.PasswordField);
        var joinSubmit = Centre(card.SubmitButton);
        gateway.Reply(ScriptedCouponGateway.Coupon(1));
        hud.ShowRoomForm(OstrandHud.RoomForm.Create);
        StepUntil(() => card.SubmitButton!.Text == "방 만들기 · 쿠폰 1장", "the coupon");
        var createPassword = Centre(card.PasswordField);
        var createSubmit = Centre(card.SubmitButton);

        // The waiting room of the created room with a second rider in it.
        OstrandNetFrame Frame(string type, bool waiting) => new()
        {
            type = type, you = 1, youLife = 1, tick = 1, revision = 1, alive = 2, humans = 2, waiting = waiting, readyAck = -1,
            session = new string('a', 32), roomNumber = "123456", compact = true, remaining = waiting ? 300f : 0f,
            board = OstrandNetWire.EncodeBoard(new byte[game.Board!.Owner.Length]), winnerCount = 1, winners = HostName, rank = 1,
            riders = Enumerable.Range(1, 8).Select(id => new OstrandNetRider
            {
                id = id, life = 1, name = id == 1 ? HostName : GuestName, alive = id <= 2, x = 10 + 12 * id, y = 50, energy = 100,
            }).ToArray(),
        };
        gateway.Reply(OstrandNetJson.ToJson(Frame("state", true)));
        game.JoinRoom(null, Password);
        StepUntil(() => game.Online!.IsWaiting && hud.waitingRoom.ReadyButton!.EnabledSelf, "the waiting room");
        Assert.Equal(OstrandWaitingRoom.ReadyText, hud.waitingRoom.ReadyButton!.Text);
        var lobby = Box(hud.waitingRoom.Card);
        var title = Box(hud.waitingRoom.Title);
        var readyBox = Box(hud.waitingRoom.ReadyButton);
        var ready = Centre(hud.waitingRoom.ReadyButton);

        // The result screen of a room round: its reason line's column.
        game.BeginOnlineRound();
        Frames(2);
        game.FinishOnlineTimeLimit(Frame("result", false), null);
        Frames(10);
        Assert.Equal(OstrandState.Ended, game.State);
        var reason = Box(hud.results.Subtitle);
        var spots = new Spots(create, join, number, createPassword, createSubmit, joinPassword, joinSubmit, ready, lobby, title, readyBox, reason);
        var readings = new Dictionary<string, bool[,]>(StringComparer.Ordinal);
        foreach (var text in Reasons())
        {
            game.LastResult!.Reason = text;
            hud.results.Fill(hud, game.LastResult, game.Riders.Count);
            Frames(5);
            var path = Path.Combine(DataRoot, "reason.png");
            TestWindow.Frame(path);
            Assert.Equal(text, hud.results.Subtitle!.Text);
            readings[text] = ReasonInk(path, reason) ?? throw new InvalidOperationException("no reason line drawn for " + text);
        }
        // Each reading tells its reason from every other.
        foreach (var a in readings)
            Assert.Single(readings.Values, b => SameInk(a.Value, b));
        return (spots, readings);
    }

    /// <summary>A client program on its own data folder, pointed at the local stack as the gateway points its own client.</summary>
    (Process Process, Func<string> Output) StartClient(string folder, string name, string certificatePin)
    {
        var info = ProgramProcessTests.StartInfo(Path.Combine(DataRoot, folder), display: true,
            "-ostrand-host", "127.0.0.1:" + stack!.TcpPort.ToString(CultureInfo.InvariantCulture), OstrandGame.OnlineOption, OstrandGame.NameOption, name);
        info.Environment[OstrandServerAccess.HostedAddressVariable] = "wss://localhost:" + stack.HttpsPort.ToString(CultureInfo.InvariantCulture);
        info.Environment[OstrandServerAccess.LocalCertificateVariable] = certificatePin;
        info.RedirectStandardInput = true;
        info.Environment[Program.QuitWithInputVariable] = "1";
        var process = ProgramProcessTests.StartWatched(info, OstrandStartupIntro.CompleteLog, out var output, out _);
        clients.Add(process);
        return (process, () => { lock (output) return output.ToString(); });
    }

    static string Xdotool(params string[] args) => TestWindow.XdotoolOn(ChildDisplay.Name, args);

    /// <summary>Types into the field at the point: a click gives it the focus, and what an earlier try typed is erased first.</summary>
    static void TypeInto(string window, Vector2 field, string text)
    {
        ClientWindow.ClickAt(window, field);
        Xdotool("windowfocus", "--sync", window);
        Xdotool("key", "--window", window, "--delay", "30", "End");
        Xdotool("key", "--delay", "30", "--repeat", "16", "BackSpace");
        Xdotool("type", "--delay", "60", text);
        Thread.Sleep(200);
    }

    /// <summary>
    /// The steps one after another, each only while the condition does not hold yet. A join sent by
    /// an earlier try may land while a repeat is under way (a busy machine answers late); the
    /// waiting room then shows, its ready button where the form's submit button was, and
    /// a click left for the form would take a ready there that the test's own click takes back.
    /// </summary>
    static Action Unless(Func<bool> done, params Action[] steps) => () =>
    {
        foreach (var step in steps)
        {
            if (done()) return;
            step();
        }
    };

    /// <summary>The window as it is drawn now, raised first: another test's window on the display may have come over it.</summary>
    string Shot(string window, string name)
    {
        var path = Path.Combine(DataRoot, name + ".png");
        Xdotool("windowraise", window);
        Thread.Sleep(150);
        var info = ChildDisplay.Import();
        foreach (var a in new[] { "-window", window, path }) info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!) p.WaitForExit();
        TestWindow.KeepShot(path);
        return path;
    }

    static SKBitmap? Load(string path)
    {
        try { return File.Exists(path) ? SKBitmap.Decode(path) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>How many pixels of the box differ clearly between two shots.</summary>
    static int Changed(string before, string after, SKRectI box)
    {
        using var a = Load(before);
        using var b = Load(after);
        if (a == null || b == null) return int.MaxValue;
        int changed = 0;
        for (int y = box.Top; y < box.Bottom; y++)
            for (int x = box.Left; x < box.Right; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 90) changed++;
            }
        return changed;
    }

    static bool Ink(SKBitmap shot, int x, int y) => Luma(shot, x, y) < 120;

    static double Luma(SKBitmap shot, int x, int y)
    {
        var c = shot.GetPixel(x, y);
        return c.Red * 0.3 + c.Green * 0.59 + c.Blue * 0.11;
    }

    /// <summary>
    /// Whether the shot shows the waiting room with two riders: its title where the layout puts it
    /// for two rows (one row makes a shorter card, its top and title lower). Only the title's first
    /// letters are looked at: the backdrop beside the card has dark sea, sky and hills.
    /// </summary>
    static bool LobbyOfTwo(string path, Spots spots)
    {
        using var shot = Load(path);
        if (shot == null) return false;
        var title = spots.LobbyTitle;
        int left = title.Left, right = title.Left + title.Height;
        // The card's top edge: the first row of the title's column that is the card's pale face
        // all across (the sky above it is darker, its clouds are not that even).
        int top = -1;
        for (int y = Math.Max(0, spots.LobbyCard.Top - 40); y < title.Top && top < 0; y++)
        {
            bool pale = true;
            for (int x = left; x < right && pale; x++) pale = Luma(shot, x, y) > 225;
            if (pale) top = y;
        }
        if (top < 0 || Math.Abs(top - spots.LobbyCard.Top) > 6) return false;
        int first = -1;
        for (int y = top; y < title.Bottom + 40 && first < 0; y++)
            for (int x = left; x < right; x++)
                if (Ink(shot, x, y))
                {
                    first = y;
                    break;
                }
        return first >= title.Top && first < title.Bottom;
    }

    /// <summary>
    /// The dark text of the first line in the reason's column, near where the layout put it (the
    /// card is centred, so a taller or shorter card moves it a little), cut to its own extent.
    /// </summary>
    static bool[,]? ReasonInk(string path, SKRectI column)
    {
        using var shot = Load(path);
        if (shot == null) return null;
        int top = Math.Max(0, column.Top - 40), bottom = Math.Min(shot.Height, column.Bottom + 40);
        int first = -1, last = -1, left = int.MaxValue, right = -1;
        for (int y = top; y < bottom; y++)
        {
            bool any = false;
            for (int x = column.Left; x < column.Right; x++)
                if (Ink(shot, x, y))
                {
                    any = true;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            if (any)
            {
                if (first < 0) first = y;
                last = y;
            }
            else if (first >= 0 && y - last > 4) break;
        }
        if (first < 0) return null;
        var ink = new bool[last - first + 1, right - left + 1];
        for (int y = first; y <= last; y++)
            for (int x = left; x <= right; x++)
                ink[y - first, x - left] = Ink(shot, x, y);
        return ink;
    }

    static bool SameInk(bool[,]? a, bool[,]? b)
    {
        if (a == null || b == null || a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) return false;
        int inked = 0, differ = 0;
        for (int y = 0; y < a.GetLength(0); y++)
            for (int x = 0; x < a.GetLength(1); x++)
            {
                if (a[y, x]) inked++;
                if (a[y, x] != b[y, x]) differ++;
            }
        // A line of text, not a speck, and the same one: anti-aliased edges may tip a pixel or two.
        return inked > 150 && a.GetLength(1) > 60 && differ * 50 <= inked;
    }

    /// <summary>Whether the pixel is of the player's own land as the client draws it.</summary>
    static bool OwnLand(SKColor c) => c.Red < 48 && c.Green is > 150 and < 220 && c.Blue > 225;

    /// <summary>
    /// Steers the host's rider with the arrow keys, as a player at the keyboard would, out of its
    /// land and back by the land it sees on the screen (the camera follows the rider), so that it
    /// captures what its trail enclosed. Whether it gets home in time does not matter to the test:
    /// the round ends either way, and both clients must show the same reason for its end.
    /// </summary>
    void SteerOutAndHome(string window)
    {
        var centre = new SKPointI(640, 360);
        string held = "";
        bool wentOut = false;
        var watch = Stopwatch.StartNew();
        void Hold(string keys)
        {
            if (keys == held) return;
            Xdotool("windowfocus", "--sync", window);
            foreach (var k in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Xdotool("keyup", k);
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Xdotool("keydown", k);
            held = keys;
        }
        try
        {
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                using var shot = Load(Shot(window, "host-steering"));
                if (shot == null) continue;
                int around = 0;
                for (int i = 0; i < 12; i++)
                {
                    double a = i * Math.PI / 6;
                    if (OwnLand(shot.GetPixel(centre.X + (int)(60 * Math.Cos(a)), centre.Y + (int)(60 * Math.Sin(a))))) around++;
                }
                bool home = around >= 9, away = around <= 3;
                if (wentOut && home) return;
                if (away) wentOut = true;
                if (!wentOut)
                {
                    // Still on its land: ride straight on, whichever way it faces, until it is out.
                    continue;
                }
                // Aim at the middle of the land in sight; the interface holds only a speck of its colour (the minimap's dot).
                long sx = 0, sy = 0, n = 0;
                for (int y = 0; y < shot.Height; y += 4)
                    for (int x = 0; x < shot.Width; x += 4)
                        if (OwnLand(shot.GetPixel(x, y)))
                        {
                            sx += x;
                            sy += y;
                            n++;
                        }
                if (n < 50) continue;
                double dx = sx / (double)n - centre.X, dy = sy / (double)n - centre.Y, len = Math.Sqrt(dx * dx + dy * dy);
                var keys = new List<string>();
                if (Math.Abs(dx) > 0.38 * len) keys.Add(dx > 0 ? "Right" : "Left");
                if (Math.Abs(dy) > 0.38 * len) keys.Add(dy > 0 ? "Down" : "Up");
                Hold(string.Join(' ', keys));
            }
        }
        finally
        {
            Hold("");
        }
    }

    /// <summary>The window of the program started as the process: several programs may have windows named Ostrand on the display.</summary>
    static string WindowOf(Process process)
    {
        for (int i = 0; i < 600; i++)
        {
            string found;
            try { found = Xdotool("search", "--all", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ostrand$").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? ""; }
            catch (InvalidOperationException) { found = ""; }
            if (found.Length > 0) return found;
            Thread.Sleep(100);
        }
        Assert.Fail("no window named Ostrand for process " + process.Id);
        return "";
    }

    /// <summary>The room sessions recorded in a client's data folder, as a fresh start of the program would read them.</summary>
    static List<string> Receipts(string programData)
    {
        Preferences.Reset();
        Application.Reset([], programData);
        return GarageProgress.Load().matchReceipts ?? new List<string>();
    }

    static void Wait(Func<bool> done, TimeSpan limit, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < limit, what());
            Thread.Sleep(250);
        }
    }

    [Fact]
    public void A_room_created_with_a_coupon_and_joined_by_number_runs_to_its_end_with_the_same_result_on_both_clients()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var (spots, readings) = Measure();
        stack = new LocalStack(Path.Combine(DataRoot, "stack"));
        var pfx = Directory.GetFiles(Path.Combine(DataRoot, "stack"), "localhost.pfx", SearchOption.AllDirectories).Single();
        string pin;
        using (var certificate = X509CertificateLoader.LoadPkcs12FromFile(pfx, null))
            pin = Convert.ToHexString(certificate.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256));

        var (host, hostOutput) = StartClient("host", HostName, pin);
        var (guest, guestOutput) = StartClient("guest", GuestName, pin);
        string Outputs() => "\n--- " + HostName + ":\n" + hostOutput() + "\n--- " + GuestName + ":\n" + guestOutput() + "\n--- stack:\n" + stack.Output;
        Wait(() => hostOutput().Contains(OstrandStartupIntro.CompleteLog, StringComparison.Ordinal)
                   && guestOutput().Contains(OstrandStartupIntro.CompleteLog, StringComparison.Ordinal), Patience, () => "an intro never finished" + Outputs());
        string hostWindow = WindowOf(host), guestWindow = WindowOf(guest);
        // Side by side: a click or a key meant for one window never lands on the other.
        Xdotool("windowmove", hostWindow, "0", "0");
        Xdotool("windowmove", guestWindow, "1300", "0");

        // The first client creates a room with its coupon: the submit button waits for the coupon's answer.
        bool HostJoined() => JoinedLine().IsMatch(hostOutput());
        ClientWindow.Until(HostJoined, Unless(HostJoined,
            () => ClientWindow.ClickAt(hostWindow, spots.Create),
            () => TypeInto(hostWindow, spots.CreatePassword, Password),
            () => ClientWindow.ClickAt(hostWindow, spots.CreateSubmit)), "the room was never created" + Outputs());
        string room = JoinedLine().Match(hostOutput()).Groups[1].Value;
        Assert.True(OstrandRoomRules.ValidNumber(room));

        // The second joins it by number and password.
        bool GuestJoined() => guestOutput().Contains("OSTRAND_CLIENT_JOINED room=" + room + " ", StringComparison.Ordinal);
        ClientWindow.Until(GuestJoined, Unless(GuestJoined,
            () => ClientWindow.ClickAt(guestWindow, spots.Join),
            () => TypeInto(guestWindow, spots.Number, room),
            () => TypeInto(guestWindow, spots.JoinPassword, Password),
            () => ClientWindow.ClickAt(guestWindow, spots.JoinSubmit)), "the second client never joined" + Outputs());

        // Both ready, once each shows both riders. A button is clicked again only when nothing
        // came of the click, since a second click takes the ready back.
        void Ready(string window, string name, Func<string, string, bool> started)
        {
            string before = "";
            Wait(() => stack!.Output.Contains("humans=2", StringComparison.Ordinal) && LobbyOfTwo(before = Shot(window, name + "-lobby"), spots), Patience, () => name + " never showed both riders" + Outputs());
            ClientWindow.ClickAt(window, spots.Ready);
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var now = Shot(window, name + "-ready");
                if (started(before, now)) return;
                if (watch.Elapsed > TimeSpan.FromSeconds(45))
                {
                    Assert.True(Changed(before, now, spots.ReadyButton) < 40, name + "'s ready never took" + Outputs());
                    ClientWindow.ClickAt(window, spots.Ready);
                    watch.Restart();
                }
                Thread.Sleep(500);
            }
        }
        Ready(guestWindow, "guest", (before, now) => Changed(before, now, spots.ReadyButton) >= 40);
        // The host's waiting room with both riders, the guest marked ready, is kept as "host-lobby";
        // the match has started once its card is gone.
        Ready(hostWindow, "host", (before, now) => Changed(before, now, spots.LobbyCard) > spots.LobbyCard.Width * spots.LobbyCard.Height / 4);

        SteerOutAndHome(hostWindow);
        InputPhase.Done();

        // The round runs to its own end; each client records the room's session when it finishes the round.
        string hostData = Path.Combine(DataRoot, "host"), guestData = Path.Combine(DataRoot, "guest");
        Wait(() => Receipts(hostData).Count > 0 && Receipts(guestData).Count > 0, RoundPatience, () => "the round never ended on both" + Outputs());
        var hostReceipt = Receipts(hostData).Single().Split(':');
        var guestReceipt = Receipts(guestData).Single().Split(':');
        Assert.Equal(hostReceipt[0], guestReceipt[0]);
        Assert.NotEqual(hostReceipt[1], guestReceipt[1]);

        // Both result screens give the same reason, read against every reason the round can have:
        // who won and why. The title and the place are each player's own.
        string? Reading(string path)
        {
            var ink = ReasonInk(path, spots.Reason);
            return readings.Where(r => SameInk(r.Value, ink)).Select(r => r.Key).SingleOrDefault();
        }
        string? hostReads = null, guestReads = null;
        string hostResult = "", guestResult = "";
        Wait(() =>
        {
            hostReads = Reading(hostResult = Shot(hostWindow, "two-clients-2-host-result"));
            guestReads = Reading(guestResult = Shot(guestWindow, "two-clients-3-guest-result"));
            return hostReads != null && guestReads != null;
        }, Patience, () => "a result screen shows no known reason: " + hostResult + " " + guestResult + Outputs());
        Assert.Equal(hostReads, guestReads);
        Assert.False(host.HasExited || guest.HasExited, "a client quit" + Outputs());

        Assert.DoesNotContain(Password, hostOutput() + guestOutput() + stack.Output);
    }
}
