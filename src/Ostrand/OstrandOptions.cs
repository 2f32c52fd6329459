namespace Ostrand;

/// <summary>
/// The command line of one run, read once by <see cref="Program"/> and handed to what it starts.
/// An option counts only as one whole, exact argument; a value is the argument after the
/// option's first occurrence. Nothing else in the game reads the process arguments.
/// </summary>
public sealed class OstrandOptions
{
    /// <summary>A run with no options: the client with nothing automated.</summary>
    public static readonly OstrandOptions None = new(Array.Empty<string>());

    readonly string[] arguments;

    public OstrandOptions(IEnumerable<string> args)
    {
        arguments = args.ToArray();
        IsServer = Has(OstrandGame.ServerOption);
        AutoOnline = Has(OstrandGame.OnlineOption);
        Capture = Has(OstrandGame.CaptureOption);
        Smoke = Has(OstrandGame.SmokeOption);
        PlayerName = Value(OstrandGame.NameOption, null);
        CapturePath = Value(OstrandGame.CaptureOption, OstrandGame.DefaultCapturePath)!;
        Host = Value(OstrandServerAccess.HostOption, null);
        Bind = Value(OstrandServerAccess.BindOption, OstrandServerAccess.LocalAddress);
        AccountInfo = Has(OstrandServerAccess.AccountInfoOption);
        Grant = Has(OstrandServerAccess.GrantOption);
        GrantAccount = Value(OstrandServerAccess.GrantOption, null);
        GrantTier = Value(OstrandServerAccess.TierOption, null);
        Port = OstrandNetWire.ParsePort(Value(OstrandServerAccess.PortOption, null));
        LaunchAddress = arguments.FirstOrDefault(IsLaunchAddress);
    }

    /// <summary>
    /// The address the program was opened with: the first argument in an invite link's form
    /// ("https://" or "halvent-varno://"). Whether it is a valid invite is decided where it is read.
    /// </summary>
    public string? LaunchAddress { get; }

    static bool IsLaunchAddress(string argument)
        => argument.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
           || argument.StartsWith(OstrandRoomInvite.AppScheme + "://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The arguments as given, without the program's own path.</summary>
    public IReadOnlyList<string> Arguments => arguments;

    /// <summary>"-ostrand-server": the process is a room server.</summary>
    public bool IsServer { get; }
    /// <summary>"-ostrand-online": the client opens the room entry by itself.</summary>
    public bool AutoOnline { get; }
    /// <summary>"-varno-capture": stage a capture and save a screenshot.</summary>
    public bool Capture { get; }
    /// <summary>"-varno-smoke": check the start-up and quit.</summary>
    public bool Smoke { get; }
    /// <summary>The value of "-ostrand-name", or null.</summary>
    public string? PlayerName { get; }
    /// <summary>The value of "-varno-capture", else the default file name.</summary>
    public string CapturePath { get; }
    /// <summary>The value of "-ostrand-host", or null.</summary>
    public string? Host { get; }
    /// <summary>The value of "-ostrand-bind", else loopback; parsed where it is used.</summary>
    public string? Bind { get; }
    /// <summary>The room server's TCP port: "-ostrand-port" with 1024..65535, else 27818.</summary>
    public int Port { get; }
    /// <summary>"-ostrand-account-info".</summary>
    public bool AccountInfo { get; }
    /// <summary>"-ostrand-grant", with its account (or null) and the value of "-ostrand-tier" (or null).</summary>
    public bool Grant { get; }
    public string? GrantAccount { get; }
    public string? GrantTier { get; }

    /// <summary>True when <paramref name="option"/> stands in the arguments as one whole, exact argument.</summary>
    public bool Has(string option)
    {
        foreach (var a in arguments)
            if (string.Equals(a, option, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The argument after the first <paramref name="option"/>; <paramref name="fallback"/> when absent or last.</summary>
    public string? Value(string option, string? fallback)
    {
        for (int i = 0; i < arguments.Length; i++)
            if (string.Equals(arguments[i], option, StringComparison.Ordinal))
                return i + 1 < arguments.Length ? arguments[i + 1] : fallback;
        return fallback;
    }
}
