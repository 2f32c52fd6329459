/*
 * Checks the country catalog and the component that decides which country a player is shown with.
 * The first class covers code lookups, flag paths and reply parsing, and the second swaps the
 * catalog's source. The last boots a client, replaces the HTTP handler with a scripted one and
 * drives the lookup through mode switches, refreshes, focus changes and frames. The handler
 * factory, the environment variables and the catalog source are static or process-wide, so tests
 * set them before the code that reads them and Dispose puts them back.
 */
using System.Net;
using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Net;

namespace Ostrand.Tests.progress;

public class OstrandCountriesTests
{
    [Fact]
    public void The_catalog_holds_every_assigned_code_with_its_korean_name()
    {
        var all = OstrandCountries.All;
        Assert.Equal(249, all.Count);
        Assert.Equal(all.Count, all.Select(c => c.code).Distinct().Count());
        Assert.All(all, c =>
        {
            Assert.Matches("^[A-Z]{2}$", c.code);
            Assert.False(string.IsNullOrWhiteSpace(c.name));
        });
        // UN has a name and passes Contains, yet it must stay out of this list, which holds real
        // countries.
        Assert.DoesNotContain(all, c => c.code is "UN" or "ZZ");
        Assert.Equal("AD", all[0].code); // resource order
    }

    /// <summary>
    /// Lookup is case-sensitive, so "kr" is unknown although "KR" is known. An unknown code comes
    /// back as its own name, and null as an empty string, so callers always get something to
    /// display.
    /// </summary>
    [Theory]
    [InlineData("KR", true, "대한민국")]
    [InlineData("JP", true, "일본")]
    [InlineData("US", true, "미국")]
    [InlineData("UN", true, "유엔")]
    [InlineData("ZZ", false, "ZZ")]
    [InlineData("XX", false, "XX")]
    [InlineData("kr", false, "kr")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void Codes_are_looked_up_exactly(string? code, bool known, string name)
    {
        Assert.Equal(known, OstrandCountries.Contains(code));
        Assert.Equal(name, OstrandCountries.Name(code));
    }

    /// <summary>
    /// This checks the shape of the code, not the catalog: "zz" gets a path although no such
    /// country exists. Letters are lowered for the path. "ÄB" and "한국" are two characters long and
    /// made of letters, so neither a length check nor a general letter check would be enough; "..",
    /// and "/a" must not reach a resource path.
    /// </summary>
    [Theory]
    [InlineData("KR", true, "NationalFlags/kr")]
    [InlineData("UN", true, "NationalFlags/un")]
    [InlineData("zz", true, "NationalFlags/zz")]
    [InlineData("K", false, "")]
    [InlineData("KOR", false, "")]
    [InlineData("K1", false, "")]
    [InlineData("..", false, "")]
    [InlineData("/a", false, "")]
    [InlineData("ÄB", false, "")]
    [InlineData("한국", false, "")]
    [InlineData(null, false, "")]
    public void Only_two_ascii_letters_name_a_flag(string? code, bool ok, string path)
    {
        Assert.Equal(ok, OstrandCountries.TryFlagPath(code, out var flag));
        Assert.Equal(path, flag);
    }

    /// <summary>
    /// A null code means the reply must be refused. Case doesn't matter and further properties are
    /// ignored, but the value must be a string naming a catalog country. UN is refused even though
    /// Contains accepts it, and text that isn't JSON gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"country\":\"kr\"}", "KR")]
    [InlineData("{\"country\":\"JP\",\"ip\":\"203.0.113.9\"}", "JP")]
    [InlineData("{\"country\":\"UN\"}", null)]
    [InlineData("{\"country\":\"zz\"}", null)]
    [InlineData("{\"country\":\"XX\"}", null)]
    [InlineData("{\"country\":\"KOR\"}", null)]
    [InlineData("{\"country\":\"\"}", null)]
    [InlineData("{\"country\":82}", null)]
    [InlineData("{}", null)]
    [InlineData("[]", null)]
    [InlineData("<html>", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_reply_names_a_catalog_country_or_nothing(string? json, string? code)
    {
        Assert.Equal(code != null, OstrandConnectionCountry.TryParse(json, out var parsed));
        Assert.Equal(code, parsed);
    }
}

/// <summary>
/// Sharing the scene collection keeps xUnit from running these cases in parallel with its other
/// tests, which matters because the catalog is static.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class OstrandCountryCatalogSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts without a catalog loaded by an
    /// earlier test.
    /// </summary>
    public OstrandCountryCatalogSourceTests() => OstrandCountries.Reset();

    public void Dispose()
    {
        // The source goes back before the reset, so the next catalog read comes from the package
        // and not from a test's text.
        OstrandCountries.CatalogSource = OstrandCountries.PackagedCatalog;
        OstrandCountries.Reset();
    }

    /// <summary>
    /// Missing text, unparsable text and an empty item list all end in the same one-country
    /// fallback. JP is then unknown and is named by its own code, while UN stays known because it
    /// doesn't depend on the catalog.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"items\":[]}")]
    public void Without_a_usable_catalog_only_korea_is_known(string? text)
    {
        OstrandCountries.CatalogSource = () => text;
        var only = Assert.Single(OstrandCountries.All);
        Assert.Equal(("KR", "대한민국"), (only.code, only.name));
        Assert.False(OstrandCountries.Contains("JP"));
        Assert.Equal("JP", OstrandCountries.Name("JP"));
        Assert.True(OstrandCountries.Contains("UN"));
    }
}

public sealed class OstrandConnectionCountryTests : SceneTest
{
    /// <summary>Answers every request from a script and counts them.</summary>
    sealed class FakeService : HttpMessageHandler
    {
        /// <summary>
        /// Called once per request, so a test can hand back a finished reply, a faulted task, or a
        /// task it completes later to hold the lookup open.
        /// </summary>
        public Func<Task<HttpResponseMessage>> Answer = () => Task.FromResult(Reply("{\"country\":\"jp\"}"));
        public int Requests;
        public Uri? LastAddress;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Requests may be sent from a thread other than the test's, hence the atomic
            // increment.
            Interlocked.Increment(ref Requests);
            LastAddress = request.RequestUri;
            Assert.Equal(HttpMethod.Get, request.Method);
            return Answer();
        }
    }

    static HttpResponseMessage Reply(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    readonly FakeService service = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the factory before it
    /// is replaced.
    /// </summary>
    readonly Func<HttpMessageHandler> realHandler = HttpGet.HandlerFactory;

    public OstrandConnectionCountryTests()
    {
        HttpGet.HandlerFactory = () => service;
        // Clearing the endpoint and fixing the region at KR keeps the machine's own settings out
        // of the results.
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, null);
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.RegionVariable, "KR");
    }

    public override void Dispose()
    {
        HttpGet.HandlerFactory = realHandler;
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, null);
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.RegionVariable, null);
        base.Dispose();
    }

    /// <summary>
    /// Starts the client and returns its game and country component. The offline country is already
    /// in place afterwards, so region and endpoint variables must be set before this call.
    /// </summary>
    static (OstrandGame Game, OstrandConnectionCountry Country) Boot()
    {
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        return (game, game.ConnectionCountry!);
    }

    /// <summary>Runs frames until the lookup ends (the reply arrives on another thread).</summary>
    void UntilDone(OstrandConnectionCountry country)
    {
        // The deadline turns a lookup that never ends into a failed assertion instead of a hung
        // run. Each turn runs a frame for the component and sleeps briefly to let the replying
        // thread work.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (country.Checking && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.False(country.Checking);
    }

    [Theory]
    [InlineData(OstrandState.Ready, false, true)]
    [InlineData(OstrandState.Ended, false, true)]
    [InlineData(OstrandState.Garage, false, true)]
    [InlineData(OstrandState.Playing, false, false)]
    [InlineData(OstrandState.Ready, true, false)] // an automation option is active
    public void Regaining_focus_refreshes_the_country_only_outside_a_round_and_without_automation(OstrandState state, bool automate, bool refreshed)
    {
        var (game, _) = Boot();
        game.State = state;
        game.automate = automate;
        // JP differs from the device region KR, so a refresh is visible as a change. Losing focus
        // must leave it alone; gaining focus replaces it at once, because offline play needs no
        // request.
        game.Progress!.countryCode = "JP"; // what a refresh would replace with the device region
        Scene.BroadcastFocus(false);
        Assert.Equal("JP", game.Progress.countryCode);
        Scene.BroadcastFocus(true);
        Assert.Equal(refreshed ? "KR" : "JP", game.Progress.countryCode);
    }

    /// <summary>
    /// Offline, the code comes from the device region without any request. It therefore stays
    /// unverified, and the status reads "미확인" (unconfirmed) even though a country is shown.
    /// </summary>
    [Fact]
    public void Offline_play_shows_the_device_region_unverified()
    {
        var (game, country) = Boot();
        Assert.False(game.OnlineSelected);
        Assert.Equal("KR", country.Code);
        Assert.False(country.Verified);
        Assert.Equal("미확인", country.Status);
        Assert.Equal("대한민국", country.DeviceRegionName);
        Assert.Equal("KR", game.Progress!.countryCode);
        Assert.Equal(0, service.Requests);
    }

    /// <summary>
    /// Each region fails differently: XX is unknown, UN is known but not a catalog country, K is
    /// too short, and zz is still unassigned once upper-cased. All of them end as ZZ.
    /// </summary>
    [Theory]
    [InlineData("XX")]
    [InlineData("UN")]
    [InlineData("K")]
    [InlineData("zz")]
    public void A_device_region_outside_the_catalog_gives_no_country(string region)
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.RegionVariable, region);
        var (game, country) = Boot();
        Assert.Equal("ZZ", country.Code);
        Assert.Equal("미확인", country.DeviceRegionName);
        Assert.Equal("ZZ", game.Progress!.countryCode);
    }

    [Fact]
    public void A_lower_case_device_region_is_read_upper_case()
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.RegionVariable, "jp");
        Assert.Equal("JP", Boot().Country.Code);
    }

    /// <summary>
    /// A missing, empty, plain http or unparsable address ends the lookup inside SelectOnline,
    /// without a frame or a request. The result is ZZ and not the device region KR: online play
    /// does not fall back to it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://lookup.example/country")]
    [InlineData("not an address")]
    public void Without_an_https_address_the_lookup_fails_at_once(string? address)
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, address);
        var (game, country) = Boot();
        game.SelectOnline(true);
        Assert.False(country.Checking);
        Assert.Equal("ZZ", country.Code);
        Assert.Equal("미확인", country.Status);
        Assert.Equal(0, service.Requests);
    }

    [Fact]
    public void Online_play_shows_the_looked_up_country()
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, "https://lookup.example/country");
        // Holding the reply back makes the checking state observable. During it the country is ZZ,
        // so the device region is not shown as if it had been confirmed.
        var gate = new TaskCompletionSource<HttpResponseMessage>();
        service.Answer = () => gate.Task;
        var (game, country) = Boot();
        game.SelectOnline(true);
        Assert.True(country.Checking);
        Assert.Equal("확인 중…", country.Status);
        Assert.Equal("ZZ", game.Progress!.countryCode);
        // Frames alone must not end the lookup while the reply is outstanding.
        Frames(3);
        Assert.True(country.Checking);

        gate.SetResult(Reply("{\"country\":\"jp\"}"));
        UntilDone(country);
        Assert.Equal("JP", country.Code);
        Assert.True(country.Verified);
        Assert.Equal("일본", country.Status);
        Assert.Equal("JP", game.Progress.countryCode);
        Assert.Equal(1, service.Requests);
        Assert.Equal(new Uri("https://lookup.example/country"), service.LastAddress);
    }

    /// <summary>
    /// Each entry pairs a label with the answer to script. The server error carries a valid JP
    /// body, so the status code must be judged before the content. The time-out is a
    /// TaskCanceledException because that is how HttpClient reports one.
    /// </summary>
    public static TheoryData<string, Func<Task<HttpResponseMessage>>> Failures => new()
    {
        { "server error", () => Task.FromResult(Reply("{\"country\":\"jp\"}", HttpStatusCode.InternalServerError)) },
        { "network error", () => Task.FromException<HttpResponseMessage>(new HttpRequestException("unreachable")) },
        { "time-out", () => Task.FromException<HttpResponseMessage>(new TaskCanceledException("timed out")) },
        { "malformed reply", () => Task.FromResult(Reply("country=jp")) },
        { "not a catalog country", () => Task.FromResult(Reply("{\"country\":\"XX\"}")) },
        { "the neutral code", () => Task.FromResult(Reply("{\"country\":\"UN\"}")) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_gives_no_country_online(string name, Func<Task<HttpResponseMessage>> answer)
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, "https://lookup.example/country");
        service.Answer = answer;
        var (game, country) = Boot();
        game.SelectOnline(true);
        UntilDone(country);
        // Assert.True is used for its message argument, which puts the label of the failing case
        // in the output.
        Assert.True(country.Code == "ZZ", name);
        Assert.False(country.Verified);
        Assert.Equal("미확인", country.Status);
        Assert.Equal("ZZ", game.Progress!.countryCode);
    }

    [Fact]
    public void A_refresh_while_checking_or_playing_starts_nothing()
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, "https://lookup.example/country");
        var gate = new TaskCompletionSource<HttpResponseMessage>();
        service.Answer = () => gate.Task;
        var (game, country) = Boot();
        game.SelectOnline(true);
        // The first lookup is still held open by the gate, so this call must return without
        // sending a second request.
        country.Refresh();
        Assert.Equal(1, service.Requests);
        gate.SetResult(Reply("{\"country\":\"kr\"}"));
        UntilDone(country);

        // During a round a refresh is ignored altogether: nothing is sent, and the KR from the
        // finished lookup stays.
        game.State = OstrandState.Playing;
        country.Refresh();
        Assert.False(country.Checking);
        Assert.Equal(1, service.Requests);
        Assert.Equal("KR", country.Code);
    }

    [Fact]
    public void Switching_to_offline_play_abandons_the_lookup()
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, "https://lookup.example/country");
        var gate = new TaskCompletionSource<HttpResponseMessage>();
        service.Answer = () => gate.Task;
        var (game, country) = Boot();
        game.SelectOnline(true);
        Assert.True(country.Checking);
        // Going offline ends the check at once and brings the device region back, although the
        // request is still unanswered.
        game.SelectOnline(false);
        Assert.False(country.Checking);
        Assert.Equal("KR", country.Code);

        // The late JP reply must not overwrite KR. The sleep and the frames give it time to arrive
        // and be applied; without them the assertions could pass merely because nothing had come
        // in yet.
        gate.SetResult(Reply("{\"country\":\"jp\"}"));
        Thread.Sleep(20);
        Frames(5);
        Assert.Equal("KR", country.Code);
        Assert.Equal("KR", game.Progress!.countryCode);
        Assert.False(country.Verified);
    }

    [Fact]
    public void Disabling_the_component_stops_the_lookup()
    {
        Environment.SetEnvironmentVariable(OstrandConnectionCountry.EndpointVariable, "https://lookup.example/country");
        // This task never completes, so Checking can turn false only because the component was
        // disabled.
        service.Answer = () => new TaskCompletionSource<HttpResponseMessage>().Task;
        var (game, country) = Boot();
        game.SelectOnline(true);
        country.Enabled = false;
        Assert.False(country.Checking);
        Assert.Equal("미확인", country.Status);
    }
}
