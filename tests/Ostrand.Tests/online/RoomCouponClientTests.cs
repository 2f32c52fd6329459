/*
 * Exercises the client side of the coupon query, then the advert calls that go out to Android. A
 * query test scripts a reply on the gateway, calls Request, waits through Settled and checks the
 * answer; some also check which commands the gateway received. A failed query still completes with
 * an answer whose type and message give the reason, so the tests read fields rather than catch
 * exceptions. The server address and AndroidBridge.Current are shared state: the constructor
 * points the address at the gateway, and Dispose puts a desktop bridge back for the next test.
 */
using System.Net;
using System.Net.Sockets;
using Ostrand.Engine;
using Ostrand.Engine.Android;

namespace Ostrand.Tests.online;

/// <summary>The coupon query against a scripted gateway, and the advert bridge without an activity.</summary>
public sealed class RoomCouponClientTests : SceneTest
{
    readonly ScriptedCouponGateway gateway = new();

    public RoomCouponClientTests() => Assert.True(OstrandServerAccess.SetAddress(gateway.Address));

    public override void Dispose()
    {
        gateway.Dispose();
        AndroidBridge.Current = new DesktopAndroidBridge();
        base.Dispose();
    }

    /// <summary>
    /// Twenty seconds is a ceiling that makes a hung query fail; it lies far above the three-second
    /// reply timeout, so that timeout gets to end a silent query first.
    /// </summary>
    static OstrandRoomCouponResponse Settled(Task<OstrandRoomCouponResponse> task) => Settled(task, TimeSpan.FromSeconds(20));

    const string NoReply = OstrandRoomCouponClient.NoReplyMessage;

    /// <summary>
    /// Columns are the row's label, the gateway's reply and the expected outcome, which is either
    /// the word coupon or the error message. A coupon is taken when its reset is later than its
    /// now: 5000 against 5000 and 4999 against 5000 are both refused. With missing numbers read as
    /// 0, a lone reset of 5 passes since 5 &gt; 0, while a reply with neither fails since 0 &gt; 0
    /// is false.
    /// </summary>
    public static TheoryData<string, string, string> Replies => new()
    {
        { "one coupon, reset ahead", ScriptedCouponGateway.Coupon(1), "coupon" },
        { "no coupon", ScriptedCouponGateway.Coupon(0), "coupon" },
        { "two coupons", ScriptedCouponGateway.Coupon(2), NoReply },
        { "minus one coupon", ScriptedCouponGateway.Coupon(-1), NoReply },
        { "reset equal to now", ScriptedCouponGateway.Coupon(1, now: 5000, resetAt: 5000), NoReply },
        { "reset before now", ScriptedCouponGateway.Coupon(1, now: 5000, resetAt: 4999), NoReply },
        { "version 7", ScriptedCouponGateway.Coupon(1, version: 7), NoReply },
        { "version 7 error", ScriptedCouponGateway.Coupon(0, version: 7, type: "error", message: "x"), NoReply },
        { "a state frame first", "{\"version\":8,\"type\":\"state\"}", NoReply },
        { "not JSON", "coupon!", NoReply },
        { "JSON null", "null", NoReply },
        { "a number where a count belongs", "{\"version\":8,\"type\":\"coupon\",\"couponRemaining\":\"1\"}", NoReply },
        { "closed without a word", "", NoReply },
        // Version and type are never assumed: a reply that leaves either out is no reply.
        { "no version, no type", "{\"couponResetAt\":5}", NoReply },
        { "an error without a version", "{\"type\":\"error\",\"message\":\"x\"}", NoReply },
        { "a coupon state without a type", "{\"version\":8,\"couponRemaining\":1,\"couponNow\":1,\"couponResetAt\":5}", NoReply },
        { "an error with version and type only", "{\"version\":8,\"type\":\"error\",\"message\":\"x\"}", "x" },
        // Other missing fields take 0: no coupon, and the gateway's now at 0.
        { "a coupon state with the reset only", "{\"version\":8,\"type\":\"coupon\",\"couponResetAt\":5}", "coupon" },
        { "a coupon state with nothing else", "{\"version\":8,\"type\":\"coupon\"}", NoReply },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_taken_only_as_a_version_8_coupon_with_0_or_1_coupons_and_a_reset_after_now(string name, string reply, string expected)
    {
        _ = name;
        gateway.Reply(reply);
        var answer = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: false));
        Assert.Equal(expected, answer.type == "coupon" ? "coupon" : answer.message);
        // An error answer must carry no leftovers of the refused reply: version 7 in the frame
        // still comes back as 8, and a refused reset of 4999 comes back as 0.
        if (answer.type != "coupon") Assert.Equal((0, false, 0L, 0L, 8), (answer.couponRemaining, answer.couponPending, answer.couponNow, answer.couponResetAt, answer.version));
    }

    [Fact]
    public void The_query_carries_the_install_credential_and_its_type_and_only_the_first_message_counts()
    {
        // One reply is used up per query, in order: the first query reads 0 coupons, the second
        // reads 1.
        gateway.Reply(ScriptedCouponGateway.Coupon(0), ScriptedCouponGateway.Coupon(1, now: 10, resetAt: 70));
        var first = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: false));
        var second = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: true));
        Assert.Equal((0, 1), (first.couponRemaining, second.couponRemaining));
        Assert.Equal(60, second.couponResetAt - second.couponNow);
        var commands = gateway.Commands.ToArray();
        // forAd picks the command type. The queries were settled one after the other, so the order
        // received is fixed.
        Assert.Equal(new[] { "coupon_status", "coupon_ad" }, commands.Select(c => c.type));
        Assert.All(commands, c => Assert.Equal(OstrandServerAccess.Credential, c.credential));
        Assert.All(commands, c => Assert.Equal(8, c.version));
    }

    [Fact]
    public void A_plain_address_of_another_machine_gets_no_connection_and_the_room_entrys_refusal()
    {
        // This machine's own name, which resolves here but reads as another machine's: over plain
        // TCP the credential would cross the network in clear.
        var host = System.Net.Dns.GetHostName();
        Assert.False(OstrandServerAccess.IsLocalHost(host));
        var listener = TcpListener.Create(0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Assert.True(OstrandServerAccess.SetAddress(host + ":" + port));
            var answer = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: false));
            Assert.Equal(("error", OstrandOnline.PlainRemoteMessage), (answer.type, answer.message));
            Assert.False(listener.Pending());
            // The refusal comes before a credential is even created, so no file may exist yet.
            Assert.False(File.Exists(Path.Combine(OstrandServerAccess.StorageRoot, OstrandServerAccess.CredentialFile)));

            // The command line's host is held to the same rule.
            Assert.True(OstrandServerAccess.SetAddress(gateway.Address));
            // The saved address now points at the working gateway, so a refusal here must come
            // from the host given as an option, which takes precedence over the saved one.
            answer = Settled(OstrandRoomCouponClient.Request(new OstrandOptions(["-ostrand-host", "8.8.8.8:" + port]), forAd: false));
            Assert.Equal(OstrandOnline.PlainRemoteMessage, answer.message);
            Assert.Empty(gateway.Commands);
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void An_error_reply_is_passed_on_unchanged()
    {
        // These numbers would sink a coupon reply (5 coupons, reset 3 before now 9), but the range
        // checks do not apply to an error, whose fields arrive as sent.
        gateway.Reply("{\"version\":8,\"type\":\"error\",\"message\":\"쿠폰 조회가 너무 잦습니다.\",\"couponRemaining\":5,\"couponNow\":9,\"couponResetAt\":3}");
        var answer = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: false));
        Assert.Equal(("error", "쿠폰 조회가 너무 잦습니다.", 5, 9L, 3L), (answer.type, answer.message, answer.couponRemaining, answer.couponNow, answer.couponResetAt));
    }

    [Fact]
    public void A_gateway_that_says_nothing_ends_the_query_after_three_seconds()
    {
        gateway.Reply((string?)null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var answer = Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, forAd: false));
        Assert.Equal(NoReply, answer.message);
        // The lower bound shows that the client really waited instead of giving up early; 50 ms
        // allows for timer rounding. No tight upper bound is set, so a slow machine does not fail
        // the test.
        Assert.True(watch.ElapsedMilliseconds >= OstrandRoomCouponClient.ReplyMilliseconds - 50);
    }

    [Fact]
    public void No_credential_no_server_and_no_listener_each_give_their_own_error()
    {
        // The credential's folder cannot be made: a file stands where it belongs.
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(OstrandServerAccess.StorageRoot, "");
        Assert.Equal(OstrandRoomCouponClient.CredentialMessage, Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, false)).message);
        // Left in place, this file would keep giving the credential error and hide the two cases
        // below.
        File.Delete(OstrandServerAccess.StorageRoot);

        // Written straight to the preference, not through SetAddress, so the query itself has to
        // find the stored text unusable.
        Preferences.SetString(OstrandServerAccess.AddressPreference, "not a host!");
        Assert.Equal(OstrandRoomCouponClient.NoServerMessage, Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, false)).message);

        // Binding to port 0 yields a free port, and stopping the listener leaves nobody behind it,
        // so the connection fails.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Assert.True(OstrandServerAccess.SetAddress("127.0.0.1:" + closedPort));
        Assert.Equal(OstrandRoomCouponClient.ConnectMessage, Settled(OstrandRoomCouponClient.Request(OstrandOptions.None, false)).message);
        Assert.Empty(gateway.Commands);
    }

    /// <summary>
    /// Stands in for Android: it records each static call as class.method, even one that then
    /// throws, and has an activity only when a test says so.
    /// </summary>
    sealed class CountingBridge : IAndroidBridge
    {
        public bool Activity;
        public readonly List<string> Calls = new();
        public bool HasActivity => Activity;
        public bool ActivityHasWindowFocus => Activity;
        public object? CallActivity(string method, params object[] args) => null;
        public object? CallStatic(string className, string method, params object[] args)
        {
            Calls.Add(className + "." + method);
            if (method == "status") throw new AndroidBridgeException("no such attempt");
            return 7;
        }
        public bool RunOnUiThread(Action work) => false;
        public bool PostDelayed(Action work, int milliseconds) => false;
        public bool PerformHapticFeedback(HapticFeedback constant) => false;
    }

    [Fact]
    public void Without_an_activity_no_advert_is_supported_and_no_android_class_is_called()
    {
        var bridge = new CountingBridge();
        AndroidBridge.Current = bridge;
        Assert.False(OstrandRoomCouponAd.Supported);
        Assert.Equal(0, OstrandRoomCouponAd.BeginAgeCheck());
        Assert.Equal(0, OstrandRoomCouponAd.Show("unit", "token"));
        Assert.Empty(bridge.Calls);

        // With an activity the same call goes through, and the bridge's 7 comes back unchanged.
        bridge.Activity = true;
        Assert.Equal(7, OstrandRoomCouponAd.Show("unit", "token"));
        using var log = Log.Capture();
        // The bridge throws on status; the exception becomes Unavailable plus a logged warning,
        // and ageCheck selects AudienceClass rather than AdsClass.
        Assert.Equal(OstrandRoomCouponAd.Unavailable, OstrandRoomCouponAd.Status(7, ageCheck: true));
        Assert.Equal(new[] { OstrandRoomCouponAd.AdsClass + ".show", OstrandRoomCouponAd.AudienceClass + ".status" }, bridge.Calls);
        Assert.Contains("no such attempt", log.Texts(LogLevel.Warning));
    }
}
