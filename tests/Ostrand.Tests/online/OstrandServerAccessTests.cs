/*
 * Checks how server addresses are parsed and classified, and how the account credential, ownership
 * files, administrative options and saved address behave. The endpoint tests work on plain values,
 * apart from one that tries real connections. The other class works on files under StorageRoot and
 * on Preferences, and expects both to be empty when a test starts. The credential is cached in
 * static state, so that class resets the cache before and after each test, and tests that plant a
 * key file do so before they first read Credential.
 */
using System.Net;
using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand.Tests.online;

/// <summary>
/// Needs no scene or storage, so it does without the SceneTest base that the second class has.
/// </summary>
public sealed class OstrandServerAccessEndpointTests
{
    /// <summary>
    /// Without a port the default 27818 applies. A given port must be plain digits from 1024 to
    /// 65535; leading zeros are allowed. An IPv6 address needs brackets to carry a port. A wss
    /// address comes back as a whole normalized URL and not as a bare host, with 443 when it names
    /// no port, and may hold no path, user, query or fragment.
    /// </summary>
    [Theory]
    [InlineData("play.example.org:27818", true, "play.example.org", 27818)]
    [InlineData("  play.example.org:30000  ", true, "play.example.org", 30000)]
    [InlineData("play.example.org:80", false, null, 0)]
    [InlineData("play.example.org:65536", false, null, 0)]
    [InlineData("play.example.org:1024", true, "play.example.org", 1024)]
    [InlineData("play.example.org", true, "play.example.org", 27818)]
    [InlineData("play.example.org:", false, null, 0)]
    [InlineData("play.example.org:+3000", false, null, 0)]
    [InlineData("play.example.org: 3000", false, null, 0)]
    [InlineData("play.example.org:0030000", true, "play.example.org", 30000)]
    [InlineData("play.example.org:99999999999", false, null, 0)]
    [InlineData("play.example.org:0", false, null, 0)]
    [InlineData("127.0.0.1", true, "127.0.0.1", 27818)]
    [InlineData("10.1.2.3:4000", true, "10.1.2.3", 4000)]
    [InlineData("[::1]:30000", true, "::1", 30000)]
    [InlineData("[::1]", true, "::1", 27818)]
    [InlineData("::1", true, "::1", 27818)]
    [InlineData("[::1]30000", false, null, 0)]
    [InlineData("[]:30000", false, null, 0)]
    [InlineData("[play.example.org]:30000", false, null, 0)]
    [InlineData("[fe80::1%eth0]:30000", false, null, 0)]
    [InlineData("fe80::1%2", false, null, 0)]
    [InlineData("-bad-.example:3000", false, null, 0)]
    [InlineData("two words", false, null, 0)]
    [InlineData("", false, null, 0)]
    [InlineData("   ", false, null, 0)]
    [InlineData(null, false, null, 0)]
    [InlineData("wss://play.example.org", true, "wss://play.example.org/", 443)]
    [InlineData("WSS://Play.Example.org:8443/", true, "wss://play.example.org:8443/", 8443)]
    [InlineData("wss://play.example.org/rooms", false, null, 0)]
    [InlineData("wss://user@play.example.org", false, null, 0)]
    [InlineData("wss://@play.example.org", false, null, 0)]
    [InlineData("wss://play.example.org/?room=1", false, null, 0)]
    [InlineData("wss://play.example.org/#top", false, null, 0)]
    [InlineData("wss://play.example.org/?", false, null, 0)]
    [InlineData("ws://play.example.org", false, null, 0)]
    [InlineData("wss://play.example.org:0/", false, null, 0)]
    public void Endpoints_parse_into_host_and_port(string? address, bool ok, string? host, int port)
    {
        Assert.Equal(ok, OstrandServerAccess.TryParseEndpoint(address, 27818, out var h, out var p));
        // The outputs of a refused address are not compared; only the refusal counts.
        if (!ok) return;
        Assert.Equal(host, h);
        Assert.Equal(port, p);
        // What the parser accepts must also pass the separate validator, so the two sets of rules
        // cannot drift apart on these rows.
        Assert.True(OstrandServerAccess.ValidEndpoint(h, p));
    }

    [Fact]
    public void Hosts_hold_253_characters_and_addresses_266_after_trimming()
    {
        // 63 is the longest label DNS allows. Three of them, one of 61 and three dots make 189 +
        // 61 + 3 = 253.
        var label = new string('a', 63);
        var host = string.Join('.', label, label, label, new string('b', 61)); // 253 characters
        // The scheme adds 6 characters and the port with its slash 7, so 6 + 253 + 7 = 266.
        var longest = "wss://" + host + ":65535/";                               // 266 characters
        Assert.True(OstrandServerAccess.TryParseEndpoint(longest, 27818, out var h, out var p));
        Assert.Equal((longest, 65535), (h, p));
        Assert.True(OstrandServerAccess.TryParseEndpoint(host + ":30000", 27818, out _, out _));
        // One more letter breaks two limits at once: the first label grows to 64 characters and
        // the host to 254.
        Assert.False(OstrandServerAccess.TryParseEndpoint("c" + host, 27818, out _, out _));
        Assert.False(OstrandServerAccess.TryParseEndpoint(longest + "/", 27818, out _, out _));
        // 605 characters with the spaces but 5 without them, so the length must be measured after
        // trimming.
        Assert.True(OstrandServerAccess.TryParseEndpoint(new string(' ', 300) + "a.org" + new string(' ', 300), 27818, out h, out _));
        Assert.Equal("a.org", h);
    }

    /// <summary>
    /// The address names no port, so the default of 80 is used, and it is held to the same lower
    /// limit of 1024 as a written one.
    /// </summary>
    [Fact]
    public void A_default_port_outside_the_range_fails_the_parse()
        => Assert.False(OstrandServerAccess.TryParseEndpoint("play.example.org", 80, out _, out _));

    /// <summary>
    /// A wss address is valid only with the port its URL implies, 443 here, even though that lies
    /// below 1024. For a plain host the usual range applies.
    /// </summary>
    [Theory]
    [InlineData("wss://play.example.org", 443, true)]
    [InlineData("wss://play.example.org", 27818, false)]
    [InlineData("play.example.org", 27818, true)]
    [InlineData("play.example.org", 1023, false)]
    [InlineData("", 27818, false)]
    public void Endpoints_are_validated_by_their_kind(string host, int port, bool valid)
        => Assert.Equal(valid, OstrandServerAccess.ValidEndpoint(host, port));

    /// <summary>
    /// The rows sit on both sides of the range edges: 172.16 to 172.31 is local while 172.15 and
    /// 172.32 are not, and fe80 to febf is local while fec0 is not. An IPv4 address mapped into
    /// IPv6 is judged by its IPv4 part. Trailing dots and letter case are ignored, and a wss URL is
    /// judged by its host.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST.", true)]
    [InlineData("printer.local", true)]
    [InlineData("Printer.Local..", true)]
    [InlineData("local", false)]
    [InlineData("notlocal", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("169.254.3.4", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("172.15.0.1", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("192.169.1.20", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("::1", true)]
    [InlineData("::", true)]
    [InlineData("fe80::1", true)]
    [InlineData("febf::1", true)]
    [InlineData("fec0::1", false)]
    [InlineData("fc00::1", true)]
    [InlineData("fd12:3456::1", true)]
    [InlineData("2001:db8::1", false)]
    [InlineData("::ffff:192.168.0.1", true)]
    [InlineData("::ffff:8.8.8.8", false)]
    [InlineData("wss://localhost", true)]
    [InlineData("wss://192.168.0.9:9000/", true)]
    [InlineData("wss://[::1]/", true)]
    [InlineData("wss://play.example.org", false)]
    [InlineData("play.example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Local_hosts(string? host, bool local) => Assert.Equal(local, OstrandServerAccess.IsLocalHost(host));

    [Fact]
    public void A_wss_address_connects_as_a_websocket_and_anything_else_over_tcp()
    {
        // Binding and then releasing a port yields a number on which nothing is listening, so both
        // connection attempts below fail quickly.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int closed = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        // The kind of failure tells the two routes apart: plain TCP lets the SocketException
        // through, while the WebSocket route reports an IOException with a fixed message.
        // ThrowsAny also accepts classes derived from SocketException.
        var tcp = Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => OstrandServerAccess.ConnectClient("127.0.0.1", closed));
        Assert.NotNull(tcp);
        var socket = Assert.Throws<IOException>(() => OstrandServerAccess.ConnectClient("wss://127.0.0.1:" + closed + "/", 1));
        Assert.Equal("WebSocket connection failed", socket.Message);
    }
}

/// <summary>
/// Covers what is kept between runs: the key file, the ownership files and the saved address, along
/// with the options that act on them.
/// </summary>
public sealed class OstrandServerAccessTests : SceneTest
{
    /// <summary>
    /// 64 lower-case hex digits, the same form as a generated credential, so it is accepted when
    /// read from a key file.
    /// </summary>
    const string FixedCredential = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    // SHA-256 of the fixed credential's UTF-8 text (as sha256sum gives it).
    const string FixedAccount = "a8ae6e6ee929abea3afcfc5258c8ccd6f85273e0d4626d26c7279f3250f77c8e";

    /// <summary>
    /// Without the reset, a credential cached by an earlier test would be returned in place of the
    /// key file the current test writes.
    /// </summary>
    public OstrandServerAccessTests() => OstrandServerAccess.ResetCache();

    public override void Dispose()
    {
        OstrandServerAccess.ResetCache();
        base.Dispose();
    }

    /// <summary>
    /// Worked out on every use, so it follows StorageRoot if that changes between tests.
    /// </summary>
    string KeyPath => Path.Combine(OstrandServerAccess.StorageRoot, "client.key");

    /// <summary>
    /// Starts without arguments. A test replaces it through Arguments before it hands it to the
    /// code under test.
    /// </summary>
    OstrandOptions options = OstrandOptions.None;

    void Arguments(params string[] args) => options = new OstrandOptions(args);

    [Fact]
    public void The_account_id_is_the_sha256_of_the_credential_text()
    {
        Assert.Equal(FixedAccount, OstrandServerAccess.Identity(FixedCredential));
        // The hash is taken over the text and not over the bytes that the hex digits stand for, so
        // the same digits in upper case give a different account.
        Assert.NotEqual(FixedAccount, OstrandServerAccess.Identity(FixedCredential.ToUpperInvariant()));
        // 63 digits are one too few, and the next line has the right length but ends in a letter
        // that is no hex digit. Both give null and no exception.
        Assert.Null(OstrandServerAccess.Identity(FixedCredential[..63]));
        Assert.Null(OstrandServerAccess.Identity(FixedCredential[..63] + "g"));
        Assert.Null(OstrandServerAccess.Identity(null));
    }

    [Fact]
    public void A_new_credential_is_made_once_written_only_for_its_owner_and_read_back()
    {
        var made = OstrandServerAccess.Credential;
        Assert.Matches("^[0-9a-f]{64}$", made);
        Assert.Equal(made, File.ReadAllText(KeyPath));
        // No file with the extra .tmp ending may be left beside the key once it has been written.
        Assert.False(File.Exists(KeyPath + ".tmp"));
        // Unix file modes do not exist on Windows, so they are checked only elsewhere. The key may
        // be read and written by its owner and by nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));

        // With the cache emptied, the second read has to come from the file, which shows that the
        // credential outlives the process state.
        OstrandServerAccess.ResetCache();
        Assert.Equal(made, OstrandServerAccess.Credential);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void A_saved_credential_is_made_readable_by_its_owner_only_when_it_is_read()
    {
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        // Modes 755 for the folder and 644 for the file let other users read both. Reading the
        // credential must narrow them to 700 and 600.
        File.SetUnixFileMode(OstrandServerAccess.StorageRoot, (UnixFileMode)0b111_101_101);
        File.WriteAllText(KeyPath, FixedCredential);
        File.SetUnixFileMode(KeyPath, (UnixFileMode)0b110_100_100);
        Assert.Equal(FixedCredential, OstrandServerAccess.Credential);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(OstrandServerAccess.StorageRoot));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void A_new_credential_gets_a_folder_only_its_owner_can_read()
    {
        // Reading the property is enough to create the folder and the key, so the value itself is
        // discarded.
        _ = OstrandServerAccess.Credential;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(OstrandServerAccess.StorageRoot));
    }

    [Fact]
    public void A_saved_credential_of_either_case_is_kept()
    {
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        File.WriteAllText(KeyPath, FixedCredential.ToUpperInvariant());
        // The text must come back unchanged: the account id depends on letter case, so turning it
        // into lower case would switch the player to another account.
        Assert.Equal(FixedCredential.ToUpperInvariant(), OstrandServerAccess.Credential);
    }

    [Theory]
    [InlineData(FixedCredential + "\n")]
    [InlineData("0123")]
    [InlineData("")]
    public void An_invalid_key_file_is_replaced(string text)
    {
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        File.WriteAllText(KeyPath, text);
        var made = OstrandServerAccess.Credential;
        // This matters for the row with a trailing newline: its 65 characters are refused outright
        // and not trimmed to the valid 64.
        Assert.NotEqual(FixedCredential, made);
        Assert.Equal(made, File.ReadAllText(KeyPath));
    }

    [Fact]
    public void Publishing_writes_the_owned_counts_under_the_account_id()
    {
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        File.WriteAllText(KeyPath, FixedCredential);
        // 95 counts, so valid indexes run from 0 to 94. The first and the last are set to show
        // that neither end is cut off.
        var counts = new int[95];
        counts[0] = 1;
        counts[94] = 3;
        OstrandServerAccess.PublishLocal(counts);

        // The file name and the record both carry the hash of the credential, never the credential
        // itself.
        var record = PlainJson.FromJson<OstrandServerAccess.Entitlement>(
            File.ReadAllText(Path.Combine(OstrandServerAccess.StorageRoot, "local-" + FixedAccount + ".json")));
        Assert.Equal(FixedAccount, record.account);
        Assert.Equal(counts, record.owned);
    }

    [Fact]
    public void A_grant_writes_the_tier_and_the_bicycle_under_the_lower_case_account()
    {
        // The same account is given in upper case and then in lower case. Both grants must land in
        // one file, and the second must keep what the first wrote.
        Assert.True(OstrandServerAccess.GrantRemote(FixedAccount.ToUpperInvariant(), 40));
        Assert.True(OstrandServerAccess.GrantRemote(FixedAccount, 12));
        var path = Path.Combine(OstrandServerAccess.StorageRoot, "server-" + FixedAccount + ".json");
        var record = PlainJson.FromJson<OstrandServerAccess.Entitlement>(File.ReadAllText(path));
        Assert.Equal(FixedAccount, record.account);
        Assert.Equal(95, record.owned.Length);
        // Index 0 comes along with a grant without being asked for, here next to 12 and 40.
        Assert.Equal([0, 12, 40], Enumerable.Range(0, 95).Where(t => record.owned[t] == 1));
        // The sum shows that entries are set to 1 and not added up: two grants that each counted
        // index 0 would give 4.
        Assert.Equal(3, record.owned.Sum());
    }

    [Fact]
    public void A_grant_file_of_another_account_or_size_starts_over()
    {
        var path = Path.Combine(OstrandServerAccess.StorageRoot, "server-" + FixedAccount + ".json");
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        // Wrong in both ways, with a foreign account and 3 entries in place of 95. Its ones at
        // indexes 1 and 2 must be gone afterwards.
        File.WriteAllText(path, "{\"account\":\"someone\",\"owned\":[1,1,1]}");
        Assert.True(OstrandServerAccess.GrantRemote(FixedAccount, 5));
        var record = PlainJson.FromJson<OstrandServerAccess.Entitlement>(File.ReadAllText(path));
        Assert.Equal([0, 5], Enumerable.Range(0, 95).Where(t => record.owned[t] == 1));
    }

    /// <summary>
    /// Tier 95 is one past the last index. An account must be a hash in hex, so a path such as the
    /// one starting with two dots is refused before it can become part of a file name.
    /// </summary>
    [Theory]
    [InlineData(FixedAccount, -1)]
    [InlineData(FixedAccount, 95)]
    [InlineData("not-an-account", 3)]
    [InlineData("../" + FixedAccount, 3)]
    [InlineData(null, 3)]
    public void A_refused_grant_writes_nothing(string? account, int tier)
    {
        Assert.False(OstrandServerAccess.GrantRemote(account, tier));
        // Either the folder was never made or it holds no file; both count as nothing written.
        Assert.False(Directory.Exists(OstrandServerAccess.StorageRoot) && Directory.EnumerateFiles(OstrandServerAccess.StorageRoot).Any());
    }

    [Fact]
    public void A_malformed_grant_file_is_an_error_and_stays_as_it_was()
    {
        var path = Path.Combine(OstrandServerAccess.StorageRoot, "server-" + FixedAccount + ".json");
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        File.WriteAllText(path, "{\"account\":");
        // The exception comes before anything is written, so the damaged file keeps its content
        // and can still be examined.
        Assert.Throws<JsonException>(() => OstrandServerAccess.GrantRemote(FixedAccount, 5));
        Assert.Equal("{\"account\":", File.ReadAllText(path));

        Arguments("-ostrand-server", "-ostrand-grant", FixedAccount, "-ostrand-tier", "5");
        using var log = Log.Capture();
        // The same failure through the command line is caught and turned into exit code 2 with one
        // error line, and the file still stays as it was.
        Assert.Equal(2, OstrandServerAccess.AdminExitCode(options));
        Assert.Single(log.Texts(LogLevel.Error), l => l.StartsWith("OSTRAND_ACCOUNT_ERROR ", StringComparison.Ordinal));
        Assert.Equal("{\"account\":", File.ReadAllText(path));
    }

    [Fact]
    public void Account_info_logs_the_account_id_and_never_the_credential()
    {
        Directory.CreateDirectory(OstrandServerAccess.StorageRoot);
        File.WriteAllText(KeyPath, FixedCredential);
        Arguments("-ostrand-server", "-ostrand-account-info");
        using var log = Log.Capture();
        // True means that an administrative option was handled. The application is then asked to
        // quit with code 0, so no server is started for the account query.
        Assert.True(OstrandServerAccess.RunAdmin(options));
        Assert.True(Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        Assert.Equal(["OSTRAND_ACCOUNT_ID=" + FixedAccount], log.Lines.Select(l => l.Text));
        // Letter case is ignored here, so the credential would be found in the log in upper case
        // as well.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(FixedCredential, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A grant needs both options with usable values. The tier follows the plain-digit rule: 05 is
    /// read as 5, while a plus sign or a space is refused. A refusal still logs its one line, with
    /// False, and exits with 2.
    /// </summary>
    [Theory]
    [InlineData(0, "True", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", "7")]
    [InlineData(2, "False", "-ostrand-grant", "ACCOUNT")]
    [InlineData(2, "False", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", "95")]
    [InlineData(2, "False", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", "seven")]
    [InlineData(2, "False", "-ostrand-tier", "7", "-ostrand-grant")]
    [InlineData(2, "False", "-ostrand-grant", "abc", "-ostrand-tier", "7")]
    [InlineData(2, "False", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", "+5")]
    [InlineData(2, "False", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", " 5")]
    [InlineData(0, "True", "-ostrand-grant", "ACCOUNT", "-ostrand-tier", "05")]
    public void Grant_logs_its_outcome_and_exits_with_0_or_2(int code, string outcome, params string[] args)
    {
        // The word ACCOUNT in the rows is replaced by the fixed account id, while other values,
        // such as the malformed abc, go through unchanged.
        Arguments(args.Select(a => a == "ACCOUNT" ? FixedAccount : a).ToArray());
        using var log = Log.Capture();
        Assert.Equal(code, OstrandServerAccess.AdminExitCode(options));
        Assert.Equal(["OSTRAND_ACCOUNT_GRANT=" + outcome], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Without_an_administrative_option_nothing_runs()
    {
        Arguments("-ostrand-server", "-ostrand-port", "30000");
        // Null means that there is no administrative work, as opposed to 0 or 2 for work done or
        // refused.
        Assert.Null(OstrandServerAccess.AdminExitCode(options));
        Assert.False(OstrandServerAccess.RunAdmin(options));
        Assert.False(Application.QuitRequested);
        // The check must not read the credential, since that alone would create the folder.
        Assert.False(Directory.Exists(OstrandServerAccess.StorageRoot));
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "-x" }, null)]
    [InlineData(new[] { "-x", "1" }, "1")]
    [InlineData(new[] { "-x", "1", "-x", "2" }, "1")]
    [InlineData(new[] { "-y", "-x" }, null)]
    [InlineData(new[] { "-x", "-y" }, "-y")]
    public void Arg_takes_the_value_after_the_first_occurrence(string[] args, string? value)
    {
        Arguments(args);
        // The word after the option is taken as it stands, even if it looks like another option,
        // as -y does. If no word follows, or the option is absent, the fallback is returned.
        Assert.Equal(value ?? "fallback", options.Value("-x", "fallback"));
    }

    [Theory]
    [InlineData(null, 27818)]
    [InlineData("80", 27818)]
    [InlineData("1024", 1024)]
    [InlineData("65535", 65535)]
    [InlineData("65536", 27818)]
    [InlineData("port", 27818)]
    [InlineData(" 30000", 27818)] // plain digits only, as in a server address
    [InlineData("30000 ", 27818)]
    [InlineData("+30000", 27818)]
    [InlineData("030000", 30000)]
    public void The_port_option(string? value, int port)
    {
        // Null gives the option without a value after it. That and unusable values quietly lead to
        // the default port, unlike a bad bind address, which throws.
        Arguments(value == null ? ["-ostrand-port"] : ["-ostrand-port", value]);
        Assert.Equal(port, options.Port);
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    [InlineData("::", "::")]
    [InlineData("192.168.1.20", "192.168.1.20")]
    [InlineData("::1", "::1")]
    public void The_bind_address(string? value, string expected)
    {
        // Null leaves the option out altogether, so that row shows the default, which is loopback
        // and not every interface.
        Arguments(value == null ? [] : ["-ostrand-bind", value]);
        Assert.Equal(IPAddress.Parse(expected), OstrandServerAccess.Bind(options));
    }

    [Theory]
    [InlineData("everywhere")]
    [InlineData("0")] // the platform parser's whole-number form: every interface
    [InlineData("127.1")] // shortened: 127.0.0.1
    [InlineData("010.0.0.1")] // octal: 8.0.0.1
    [InlineData("256.0.0.1")]
    [InlineData("1.2.3.4.5")]
    [InlineData(" 127.0.0.1")]
    [InlineData("0x7f.0.0.1")]
    [InlineData("fe80::1%2")]
    [InlineData("[::1]")]
    [InlineData("")]
    public void A_bind_address_other_than_a_dotted_quad_or_a_plain_IPv6_address_is_an_argument_error(string value)
    {
        Arguments("-ostrand-bind", value);
        // A bad bind address stops with an error and does not fall back to the default, so a
        // mistyped value cannot make the server listen somewhere unexpected.
        var e = Assert.Throws<ArgumentException>(() => OstrandServerAccess.Bind(options));
        Assert.Equal("Invalid server bind address", e.Message);
    }

    [Fact]
    public void The_address_setting_defaults_to_loopback_and_the_command_line_overrides_it()
    {
        Assert.Equal("127.0.0.1", OstrandServerAccess.Address(options));
        // The address is trimmed before it is stored, as the next line shows.
        Assert.True(OstrandServerAccess.SetAddress("  play.example.org:30000 "));
        Assert.Equal("play.example.org:30000", Preferences.GetString(OstrandServerAccess.AddressPreference));
        Assert.True(OstrandServerAccess.TryGetEndpoint(options, out var host, out var port));
        Assert.Equal(("play.example.org", 30000), (host, port));

        // Flushed at once: a fresh read of the store sees it.
        Preferences.Reset();
        Assert.Equal("play.example.org:30000", OstrandServerAccess.SavedAddress());

        // The option wins over the saved address for this call.
        Arguments("-ostrand-host", "wss://other.example.org");
        Assert.True(OstrandServerAccess.TryGetEndpoint(options, out host, out port));
        Assert.Equal(("wss://other.example.org/", 443), (host, port));
    }

    [Fact]
    public void An_invalid_address_is_not_stored()
    {
        Assert.False(OstrandServerAccess.SetAddress("play.example.org:80"));
        Assert.False(OstrandServerAccess.SetAddress(null));
        Assert.False(Preferences.HasKey(OstrandServerAccess.AddressPreference));
        // With nothing saved the default address would parse, so the failure shows that an
        // unusable option is not replaced by the default.
        Arguments("-ostrand-host", "bad host");
        Assert.False(OstrandServerAccess.TryGetEndpoint(options, out _, out _));
    }

    [Theory]
    [InlineData(null, null, OstrandServerAccess.DefaultHostedAddress)]
    [InlineData("192.168.0.20:27818", null, OstrandServerAccess.DefaultHostedAddress)]
    [InlineData("localhost", null, OstrandServerAccess.DefaultHostedAddress)]
    [InlineData(" play.example.org:30000 ", null, "play.example.org:30000")]
    [InlineData("play.example.org:80", null, OstrandServerAccess.DefaultHostedAddress)]
    [InlineData("play.example.org:30000", "wss://mine.example.org", "wss://mine.example.org")]
    public void On_android_the_older_key_is_used_only_for_a_public_server(string? older, string? current, string expected)
    {
        if (older != null) Preferences.SetString(OstrandServerAccess.AddressPreference, older);
        if (current != null) Preferences.SetString(OstrandServerAccess.AndroidAddressPreference, current);
        Assert.Equal(expected, OstrandServerAccess.SavedAddress(android: true));
    }

    [Fact]
    public void On_android_the_address_is_stored_under_its_own_key()
    {
        // Stored under the Android key only; the older key must stay unset, so the two settings do
        // not overwrite each other.
        Assert.True(OstrandServerAccess.SetAddress("wss://mine.example.org", android: true));
        Assert.Equal("wss://mine.example.org", Preferences.GetString(OstrandServerAccess.AndroidAddressPreference));
        Assert.False(Preferences.HasKey(OstrandServerAccess.AddressPreference));
    }

    [Fact]
    public void The_hosted_address_is_a_bare_websocket_address()
    {
        Assert.True(OstrandServerAccess.TryWebSocketAddress(OstrandServerAccess.HostedAddress, out var uri));
        // The Uri class adds the closing slash itself, so the equality holds only if the constant
        // has no path or trailing slash of its own.
        Assert.Equal(OstrandServerAccess.HostedAddress + "/", uri.AbsoluteUri);
        Assert.False(OstrandServerAccess.IsLocalHost(OstrandServerAccess.HostedAddress));
    }
}
