using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Asks the gateway for the player's room-creation coupon ("coupon_status") or for an advert
/// coupon ("coupon_ad") over a one-shot connection on a pool task. The task never fails on a
/// network or reply problem: those come back as error replies with the player's text.
/// </summary>
public static class OstrandRoomCouponClient
{
    public const string NoServerMessage = "설정에서 서버 주소를 확인해 주세요.";
    public const string CredentialMessage = "쿠폰에 필요한 참가 정보를 저장하지 못했습니다.";
    public const string ConnectMessage = "쿠폰 서버에 연결할 수 없습니다.";
    public const string NoReplyMessage = "쿠폰 정보를 받지 못했습니다. 다시 시도해 주세요.";
    public const string StatusCommand = "coupon_status";
    public const string AdCommand = "coupon_ad";
    /// <summary>How long the first reply may take, in milliseconds.</summary>
    public const int ReplyMilliseconds = 3000;
    const int PollMilliseconds = 20;

    /// <summary>The coupon state (or an advert coupon) from the configured server.</summary>
    public static Task<OstrandRoomCouponResponse> Request(OstrandOptions options, bool forAd)
    {
        if (!OstrandServerAccess.TryGetEndpoint(options, out var host, out var port))
            return Task.FromResult(Error(NoServerMessage));
        // The query carries the install's credential: the same refusal as a room entry's, before
        // the credential is even read.
        if (OstrandOnline.SendsSecretsInClear(host))
            return Task.FromResult(Error(OstrandOnline.PlainRemoteMessage));
        string json;
        try
        {
            json = OstrandNetJson.ToJson(new OstrandNetCommand
            {
                type = forAd ? AdCommand : StatusCommand,
                credential = OstrandServerAccess.Credential,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(Error(CredentialMessage));
        }
        return Task.Run(() => Query(host, port, json));
    }

    /// <summary>Sends the command and reads the first reply; runs on a pool worker.</summary>
    public static OstrandRoomCouponResponse Query(string host, int port, string command)
    {
        try
        {
            using var wire = OstrandServerAccess.ConnectClient(host, port);
            wire.Send(command, snapshot: false);
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < ReplyMilliseconds)
            {
                if (wire.Incoming.TryDequeue(out var text))
                    return Accept(text) ?? Error(NoReplyMessage);
                if (wire.Closed) return Error(NoReplyMessage);
                Thread.Sleep(PollMilliseconds);
            }
            return Error(NoReplyMessage);
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException
                                      or ArgumentException or WebSocketException)
        {
            return Error(ConnectMessage);
        }
    }

    /// <summary>
    /// The first message as a reply: an "error" as it came; a "coupon" only with 0 or 1 coupons
    /// and a reset after the gateway's now (a reset already past would make the client ask again
    /// in a tight loop); none for anything else, another version included. A reply must name its
    /// version and type: missing ones read as 0 and empty, not as the defaults a new reply is
    /// written with.
    /// </summary>
    internal static OstrandRoomCouponResponse? Accept(string text)
    {
        OstrandRoomCouponResponse reply;
        try
        {
            reply = PlainJson.FromJson<OstrandRoomCouponResponse>(text);
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (!root.TryGetProperty(nameof(reply.version), out _)) reply.version = 0;
            if (!root.TryGetProperty(nameof(reply.type), out _)) reply.type = "";
        }
        catch (JsonException) { return null; }
        if (reply.version != OstrandNetWire.Version) return null;
        return reply.type switch
        {
            "error" => reply,
            "coupon" when reply.couponRemaining is 0 or 1 && reply.couponNow < reply.couponResetAt => reply,
            _ => null,
        };
    }

    /// <summary>An error reply with the text; every other field at its default.</summary>
    public static OstrandRoomCouponResponse Error(string message) => new() { type = "error", message = message };
}

/// <summary>
/// The bridge to the app's own Android classes that run the advert audience's age check and the
/// rewarded advert. Without a current activity (the desktop) nothing is called and every attempt
/// id is 0.
/// </summary>
public static class OstrandRoomCouponAd
{
    public const int Pending = 0;
    public const int Closed = 1;
    public const int Earned = 2;
    public const int Unavailable = 3;
    public const int MinorAudience = 1;
    public const int AdultAudience = 2;
    /// <summary>The app's Android classes; their package is a deployment setting.</summary>
    public const string AdsClass = "com.halvent.ostrand.RoomCouponAds";
    public const string AudienceClass = "com.halvent.ostrand.OstrandAdAudience";

    /// <summary>Adverts run only on Android.</summary>
    public static bool Supported => Application.IsAndroid;

    public static int BeginAgeCheck() => Start(AudienceClass, "begin");

    public static int Show(string adUnit, string token) => Start(AdsClass, "show", adUnit, token);

    public static int Status(int attempt, bool ageCheck)
    {
        try { return Ostrand.Engine.Android.AndroidBridge.Current.CallStatic(ageCheck ? AudienceClass : AdsClass, "status", attempt) is int code ? code : Unavailable; }
        catch (Ostrand.Engine.Android.AndroidBridgeException e)
        {
            Log.Warning(e.Message);
            return Unavailable;
        }
    }

    public static void Cancel(int attempt, bool ageCheck)
    {
        try { Ostrand.Engine.Android.AndroidBridge.Current.CallStatic(ageCheck ? AudienceClass : AdsClass, "cancel", attempt); }
        catch (Ostrand.Engine.Android.AndroidBridgeException e) { Log.Warning(e.Message); }
    }

    /// <summary>An attempt on the current activity; 0 without one, the Android class then never called.</summary>
    static int Start(string className, string method, params object[] args)
    {
        var bridge = Ostrand.Engine.Android.AndroidBridge.Current;
        if (!bridge.HasActivity) return 0;
        try { return bridge.CallStatic(className, method, args) is int id ? id : 0; }
        catch (Ostrand.Engine.Android.AndroidBridgeException e)
        {
            Log.Warning(e.Message);
            return 0;
        }
    }
}
