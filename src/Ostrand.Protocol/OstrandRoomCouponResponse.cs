namespace Ostrand.Protocol;

/// <summary>
/// The gateway's answer to a coupon query ("coupon_status" or "coupon_ad"): one JSON object whose
/// keys are these field names. A new reply starts as a version-8 coupon state, which the gateway
/// writes out in full; a reader takes a missing field as 0, false or empty, so a reply without its
/// version or type is no reply.
/// </summary>
[Serializable]
public sealed class OstrandRoomCouponResponse
{
    public int version = OstrandNetWire.Version;
    /// <summary>Coupons the player holds now: 0 or 1.</summary>
    public int couponRemaining;
    /// <summary>A coupon is being spent on a room creation right now.</summary>
    public bool couponPending;
    /// <summary>The gateway's time, in seconds.</summary>
    public long couponNow;
    /// <summary>The gateway's time of the next coupon reset, in seconds; after <see cref="couponNow"/>.</summary>
    public long couponResetAt;
    /// <summary>"coupon" for a coupon state, "error" for a refusal.</summary>
    public string type = "coupon";
    public string message = "";
    /// <summary>The rewarded advert unit offered; empty when none is.</summary>
    public string couponAdUnit = "";
    public string couponAdToken = "";
}
