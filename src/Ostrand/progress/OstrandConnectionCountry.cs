using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand;

/// <summary>
/// Decides the player's shown country: while online play is selected it asks an IP-to-country
/// service over HTTPS and accepts only a catalog country; offline it uses the device's region;
/// otherwise "ZZ". Each decision goes to the controller's <see cref="OstrandGame.UpdateConnectionCountry"/>.
/// </summary>
public sealed class OstrandConnectionCountry : Component
{
    /// <summary>The environment variable holding the lookup's HTTPS address; this build has no default.</summary>
    public const string EndpointVariable = "OSTRAND_COUNTRY_LOOKUP_URL";
    /// <summary>The environment variable that stands in for the device region (tests, kiosks).</summary>
    public const string RegionVariable = "OSTRAND_DEVICE_REGION";
    public const double TimeoutSeconds = 8;
    // A reply is one small JSON object; anything far larger is not one.
    const int MaxReplyBytes = 64 * 1024;

    public const string CheckingText = OstrandProgressTexts.CountryChecking;
    public const string UnknownText = OstrandProgressTexts.CountryUnknown;

    /// <summary>The service's answer: the caller's country code under "country".</summary>
    [Serializable]
    public sealed class CountryReply
    {
        public string country = "";
    }

    /// <summary>The HTTPS address of the IP-to-country service, or "" when none is set.</summary>
    public static string Endpoint => Environment.GetEnvironmentVariable(EndpointVariable)?.Trim() ?? "";

    public bool Verified { get; private set; }
    public bool Checking { get; private set; }
    public string Code { get; private set; } = OstrandCountries.Placeholder;
    string? deviceRegion;
    OstrandGame? game;
    Routine? request;
    HttpGet? lookup;

    public string Status => Checking ? CheckingText : Verified ? OstrandCountries.Name(Code) : UnknownText;

    public string DeviceRegionName => deviceRegion != null ? OstrandCountries.Name(deviceRegion) : UnknownText;

    public void Initialize(OstrandGame controller)
    {
        game = controller;
        var region = ReadDeviceRegion();
        deviceRegion = region != null && region != OstrandCountries.Neutral && OstrandCountries.Contains(region) ? region : null;
        Refresh();
    }

    public void Refresh()
    {
        if (!game.Exists()) return;
        if (!game.OnlineSelected)
        {
            StopLookup();
            CompleteLookup(null);
            return;
        }
        if (Checking || game.State == OstrandState.Playing) return;
        Code = OstrandCountries.Placeholder;
        Verified = false;
        game.UpdateConnectionCountry(OstrandCountries.Placeholder);
        Checking = true;
        var started = StartRoutine(Lookup());
        if (!Checking) return; // finished at once (no address set)
        if (started.IsDone) CompleteLookup(null); // could not run: the component is inactive
        else request = started;
    }

    /// <summary>Reads a service reply: a catalog country other than "ZZ" and "UN", upper-cased.</summary>
    public static bool TryParse(string? json, out string? code)
    {
        code = null;
        CountryReply reply;
        try { reply = PlainJson.FromJson<CountryReply>(json ?? ""); }
        catch (JsonException) { return false; }
        if (string.IsNullOrEmpty(reply.country)) return false;
        var upper = reply.country.ToUpperInvariant();
        if (upper is OstrandCountries.Placeholder or OstrandCountries.Neutral || !OstrandCountries.Contains(upper)) return false;
        code = upper;
        return true;
    }

    IEnumerator Lookup()
    {
        string? country = null;
        if (TryEndpoint(out var address))
        {
            var get = new HttpGet(address.AbsoluteUri, TimeoutSeconds) { MaxResponseBytes = MaxReplyBytes };
            lookup = get;
            get.Send();
            yield return new WaitUntil(() => get.IsDone);
            if (get.Succeeded && TryParse(get.Text, out var parsed)) country = parsed;
        }
        CompleteLookup(country);
    }

    static bool TryEndpoint(out Uri address) =>
        Uri.TryCreate(Endpoint, UriKind.Absolute, out address!) && address.Scheme == Uri.UriSchemeHttps;

    void CompleteLookup(string? country)
    {
        Verified = country != null;
        country ??= game.Exists() && game.OnlineSelected ? OstrandCountries.Placeholder : deviceRegion ?? OstrandCountries.Placeholder;
        Code = country;
        if (game.Exists()) game.UpdateConnectionCountry(country);
        ReleaseRequest();
        Checking = false;
    }

    void StopLookup()
    {
        StopRoutine(request);
        ReleaseRequest();
        Checking = false;
    }

    void ReleaseRequest()
    {
        request = null;
        if (lookup == null) return;
        lookup.Abort();
        lookup.Dispose();
        lookup = null;
    }

    protected override void OnDisable() => StopLookup();

    /// <summary>The device's region as an upper-case code, or null.</summary>
    static string? ReadDeviceRegion()
    {
        var code = Environment.GetEnvironmentVariable(RegionVariable)?.Trim();
        if (string.IsNullOrEmpty(code))
        {
            try { code = RegionInfo.CurrentRegion.TwoLetterISORegionName; }
            catch (Exception e) when (e is ArgumentException or CultureNotFoundException) { code = null; }
        }
        code = code?.ToUpperInvariant();
        return OstrandCountries.IsLetterCode(code) ? code : null;
    }
}
