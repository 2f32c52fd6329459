using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.online;
using Ostrand.Tests.ui.framework;
using Ostrand.Tests.ui.screens;
using Raylib_cs;
using SkiaSharp;
using Xunit.Abstractions;

namespace Ostrand.Tests.ui;

/// <summary>
/// Every screen of the client in a real window, in landscape and in portrait, one after the other:
/// each is kept as a screenshot for a person to look at, and its main texts are checked in the
/// element tree: displayed, inside the window, clear of each other, and no smaller than the
/// screen's minimum text size.
/// </summary>
public sealed class LookScreenshotTests : HudTest
{
    /// <summary>
    /// The smallest font size, in UI units (<see cref="OstrandHud.UiUnits"/>), that a screen's main
    /// texts may have: the fit layouts' caption size, 14, is the smallest text of the front-end
    /// screens; sheets and prompts read at body size and more. Tune these here when the look changes.
    /// </summary>
    internal static readonly Dictionary<string, float> MinimumTextUnits = new()
    {
        ["home"] = 14, ["results"] = 14, ["settings"] = 14, ["profile"] = 14, ["help"] = 14, ["exit prompt"] = 16,
        ["race HUD"] = 12, ["race menu"] = 14, ["workshop"] = 12, ["garage"] = 14, ["room entry"] = 14, ["waiting room"] = 14,
    };

    const string Room = "100001";
    const string Session = "0123456789abcdef0123456789abcdef";
    const string Token = "abcdefghijklmnopqrstuvwxyz012345";

    readonly ITestOutputHelper output;
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<IDisposable> owned = new();
    OstrandGame game = null!;
    OstrandHud hud = null!;
    OstrandGame? riding;
    string folder = "";
    // What the screens got wrong; every screen is still shot and looked at before the test fails.
    readonly List<string> problems = new();

    public LookScreenshotTests(ITestOutputHelper output)
    {
        this.output = output;
        listener.Start();
        owned.Add(listener.Server);
    }

    public override void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    /// <summary>The folder the screenshots go to: OSTRAND_LOOK_DIR when set, else "look" beside the test assembly.</summary>
    static string LookFolder(int w, int h)
    {
        var named = Environment.GetEnvironmentVariable("OSTRAND_LOOK_DIR");
        var top = string.IsNullOrEmpty(named) ? Path.Combine(AppContext.BaseDirectory, "look") : named;
        return Path.Combine(top, w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture));
    }

    void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
            // The window's frame time is the wall clock's; the round takes its 1/30 s here.
            if (riding is { State: OstrandState.Playing } g)
            {
                g.Hud!.ReadInput();
                g.AdvanceSimulation(1f / 30, OstrandGame.ClientMaximumSteps);
            }
        }
    }

    static bool Shown(UiElement e)
    {
        for (var a = e; a != null; a = a.Parent)
            if (a.ResolvedStyle.Display == DisplayStyle.None || a.ResolvedStyle.Visibility == Visibility.Hidden || a.ResolvedStyle.Opacity <= 0.01f)
                return false;
        return true;
    }

    static bool Contains(UiElement outer, UiElement inner)
    {
        for (var a = inner; a != null; a = a.Parent)
            if (a == outer) return true;
        return false;
    }

    static bool Overlap(Rect a, Rect b)
    {
        // Touching edges and a unit of anti-aliasing do not count.
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 1f && h > 1f;
    }

    static ScrollView? Scrolling(UiElement e)
    {
        for (var a = e.Parent; a != null; a = a.Parent)
            if (a is ScrollView view) return view;
        return null;
    }

    /// <summary>The displayed text element under the screen whose text is the wanted one (or, ending in "…", starts with it).</summary>
    static TextElement? Find(UiElement screen, string wanted)
    {
        bool prefix = wanted.EndsWith('…');
        string stem = prefix ? wanted[..^1] : wanted;
        var texts = new List<TextElement>();
        screen.Query(texts);
        return texts.FirstOrDefault(t => Shown(t) && (prefix ? t.Text.StartsWith(stem, StringComparison.Ordinal) : t.Text == stem));
    }

    /// <summary>Saves the screen's screenshot and checks its main texts; the findings of every text go to the test log.</summary>
    void Look(string screen, UiElement? element, params string[] wanted)
    {
        Settle();
        Assert.NotNull(element);
        if (!Shown(element)) problems.Add(screen + " is not shown");
        var path = Path.Combine(folder, screen.Replace(' ', '-') + ".png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
        using (var shot = SKBitmap.Decode(path))
        {
            Assert.NotNull(shot);
            Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        }
        output.WriteLine("screenshot " + path);

        var panel = hud.document!.Panel!;
        float minimum = hud.UiUnits(MinimumTextUnits[screen]);
        var faults = new List<string>();
        var found = new List<TextElement>();
        foreach (var text in wanted)
        {
            var t = Find(element, text);
            if (t == null)
            {
                faults.Add($"\"{text}\" is not displayed");
                continue;
            }
            found.Add(t);
            // A text in a scrolling body is read by scrolling to it: it must show whole there.
            if (WorkshopWindowTests.Clipped(t).Height < t.WorldBound.Height - 1f && Scrolling(t) is { } view)
            {
                view.ScrollTo(t);
                panel.Update();
            }
            var b = t.WorldBound;
            var seen = WorkshopWindowTests.Clipped(t);
            float size = t.ResolvedStyle.FontSize;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {screen}: \"{t.Text}\" at {b}, font {size:0.#} (minimum {minimum:0.#})"));
            if (!(b.Width >= 1 && b.Height >= 1)) faults.Add($"\"{text}\" has no size: {b}");
            if (seen.Width < b.Width - 1f || seen.Height < b.Height - 1f) faults.Add($"\"{text}\" at {b} is cut to {seen}");
            if (b.X < -0.5f || b.Y < -0.5f || b.XMax > panel.Size.X + 0.5f || b.YMax > panel.Size.Y + 0.5f)
                faults.Add($"\"{text}\" at {b} leaves the window {panel.Size}");
            if (size < minimum - 0.01f) faults.Add(string.Create(CultureInfo.InvariantCulture, $"\"{text}\" at font size {size:0.##} is below {minimum:0.##}"));
            // Its sibling texts stay clear of it.
            if (t.Parent != null)
                foreach (var sibling in t.Parent.HierarchyChildren)
                    if (sibling != t && sibling is TextElement s && s.Text.Length > 0 && Shown(s) && Overlap(seen, WorkshopWindowTests.Clipped(s)))
                        faults.Add($"\"{text}\" at {b} overlaps its sibling \"{s.Text}\" at {s.WorldBound}");
        }
        for (int i = 0; i < found.Count; i++)
            for (int j = i + 1; j < found.Count; j++)
                if (!Contains(found[i], found[j]) && !Contains(found[j], found[i]) && Overlap(WorkshopWindowTests.Clipped(found[i]), WorkshopWindowTests.Clipped(found[j])))
                    faults.Add($"\"{found[i].Text}\" at {found[i].WorldBound} overlaps \"{found[j].Text}\" at {found[j].WorldBound}");
        // Every text the screen shows, for the reader of the log.
        var all = new List<TextElement>();
        element.Query(all);
        foreach (var t in all)
            if (t.Text.Length > 0 && Shown(t))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    shows \"{t.Text.Replace('\n', ' ')}\" at {t.WorldBound}, seen {WorkshopWindowTests.Clipped(t)}, font {t.ResolvedStyle.FontSize:0.#}"));
        foreach (var f in faults) problems.Add(screen + ": " + f);
    }

    // ---- the scripted room server -----------------------------------------------------------

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    void EnterScriptedRoom()
    {
        var room = OnlineClientTests.RoomRound();
        game.JoinRoom(null, "pw1234");
        Until(() => listener.Pending(), "the client's connection");
        var server = new OstrandNetWire(listener.AcceptTcpClient(), OstrandNetWire.ClientMaximum, OstrandNetWire.ClientCompressionThreshold);
        owned.Add(server);
        var frame = new OstrandNetFrame
        {
            type = "state", you = 2, youLife = 1, tick = 1, revision = room.Board!.Revision, alive = 2, humans = 2, waiting = true,
            session = Session, roomNumber = Room, rejoinToken = Token, inviteToken = Token, compact = true, readyAck = -1,
            remaining = 300f, board = OstrandNetWire.EncodeBoard(room.Board.Owner), trailCutsPlusOne = 1, deathSequencePlusOne = 1,
            readyMask = OstrandRoomRules.RiderBit(1),
            riders = room.Riders.Select(r => new OstrandNetRider
            {
                id = r.Id, life = 1, name = r.Id == 1 ? "둘째라이더" : "하늘", alive = r.Id <= 2, x = r.Position.X, y = r.Position.Y, tier = 5,
                trailEpoch = 1, energy = 100f,
            }).ToArray(),
        };
        server.Send(OstrandNetJson.ToJson(frame), snapshot: false);
        Until(() => game.State == OstrandState.RoomLobby && hud.waitingRoom.Displayed, "the waiting room");
    }

    void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            Thread.Sleep(2);
            Settle(1);
        }
        Assert.True(condition(), "never: " + what);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Every_screen_is_kept_as_a_screenshot_with_its_main_texts_readable_inside_the_window_and_clear_of_each_other(int w, int h)
    {
        var window = TestWindow.Open();
        Raylib.SetWindowSize(w, h);
        folder = LookFolder(w, h);
        Directory.CreateDirectory(folder);
        output.WriteLine("screenshots in " + folder);
        TestBoot.Client(new OstrandOptions(["-ostrand-host", "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture)]));
        game = Scene.FindFirst<OstrandGame>()!;
        game.Progress!.playerName = "하늘";
        Settle(12);
        hud = game.Hud!;
        Assert.Equal((w, h), (window.Width, window.Height));
        Assert.Equal(w < h, hud.root!.HasClass("portrait"));

        Look("home", hud.homeScreen.Element, "바로 시작하기", "방 입장하기", "달리는 곳이, 나의 영토가 됩니다.", "자전거 Lv.1");

        hud.OpenSettings();
        Look("settings", hud.settings.Element, "메뉴", "플레이 방법", "개인정보", "배경음악…", "게임 종료");
        hud.CloseSettings();

        hud.OpenProfile();
        Look("profile", hud.profile.Element, "내 캐릭터 만들기", "이름 (2~12자)", "캐릭터 만들기", "취소");
        hud.CloseProfile();

        hud.OpenHelp();
        Look("help", hud.help.Element, "내 선을 지키며 땅을 넓혀요", "직접 해보는 안내", "01  화면을 드래그해…", "뒤로");
        hud.help.Close();

        hud.OpenExitPrompt();
        Look("exit prompt", hud.exitPrompt.Element, "누벨라하트 종료", "게임을 종료하시겠습니까?", "계속하기", "게임 종료");
        hud.exitPrompt.Close();
        Settle(2);

        game.OpenGarage();
        Look("garage", hud.garageScreen.Element, "자전거 Lv.1", "탑승 중");

        Assert.True(hud.OpenFusion());
        Look("workshop", hud.workshop.Element, "라이더 합성장", "사용할 재료", "예상 결과", "자전거 Lv.2", "재료 준비하기");
        hud.CloseFusion();

        game.State = OstrandState.Ready;
        Settle(4);
        hud.OpenRoomEntry(null);
        Look("room entry", hud.roomEntry.Element, "방 입장하기", "새 방 만들기", "방 번호로 입장", "뒤로");
        hud.BackFromRoomEntry();
        Settle(4);

        game.ResetRound();
        game.State = OstrandState.Playing;
        game.captureOnly = true;
        riding = game;
        Input.Press(Key.D);
        Settle(45);
        Input.Release(Key.D);
        Look("race HUD", hud.raceHud.Element, "하늘", "메뉴", "부스터");

        hud.OpenRaceMenu();
        Look("race menu", hud.raceMenu.Element, "경기 메뉴", "닫기", "메뉴를 열어도 경기는 계속됩니다.", "설정 · 음량", "경기 나가기");
        hud.SetCleanPlayMenu(false);
        riding = null;

        game.State = OstrandState.Ended;
        game.LastResult = new OstrandResult { Rank = 3, RewardMessage = "경기 보상 +10 코인", Duration = 75, Reason = "경기 나가기" };
        hud.Refresh();
        Look("results", hud.results.Element, "멋진 여정이었습니다.", "최종 점령률", "달린 거리", "다시 달리기  →", "차고로 이동");

        game.State = OstrandState.Ready;
        Settle(4);
        EnterScriptedRoom();
        Look("waiting room", hud.waitingRoom.Element, "대기실", "방 " + Room + "…", "하늘 (나)", "둘째라이더", "준비 완료", "방 나가기");
        Assert.True(problems.Count == 0, w + "x" + h + ":\n" + string.Join("\n", problems));
    }
}
