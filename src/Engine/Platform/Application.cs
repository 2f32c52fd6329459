namespace Ostrand.Engine;

/// <summary>
/// Process-wide facts and requests: arguments, frame-rate target, background running,
/// data folders and quitting. The data folders live under one root, named after the company
/// and product that the program gives in <see cref="Configure"/>; the environment variable it
/// names there moves that root, so tests never touch a player's files.
/// </summary>
public static class Application
{
    static string[] arguments = Environment.GetCommandLineArgs().Skip(1).ToArray();
    static string? givenRoot, foundRoot;

    public static string CompanyName { get; private set; } = "DefaultCompany";
    public static string ProductName { get; private set; } = "DefaultProduct";
    /// <summary>The environment variable that moves the data root; null when none does.</summary>
    public static string? DataRootVariable { get; private set; }

    /// <summary>
    /// Names the program, once at start: its data root is the user's local application data,
    /// then <paramref name="companyName"/>, then <paramref name="productName"/>, unless the
    /// environment variable <paramref name="dataRootVariable"/> is set. A fresh process
    /// (<see cref="Reset"/>) keeps these names.
    /// </summary>
    public static void Configure(string companyName, string productName, string? dataRootVariable = null)
    {
        CompanyName = FolderName(companyName, nameof(companyName));
        ProductName = FolderName(productName, nameof(productName));
        if (dataRootVariable != null) ArgumentException.ThrowIfNullOrWhiteSpace(dataRootVariable, nameof(dataRootVariable));
        DataRootVariable = dataRootVariable;
        foundRoot = null;
    }

    static string FolderName(string name, string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name, parameter);
        if (name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\'))
            throw new ArgumentException($"\"{name}\" cannot name a folder.", parameter);
        return name;
    }

    /// <summary>The process arguments without the program's own path.</summary>
    public static IReadOnlyList<string> Arguments => arguments;

    public static void SetArguments(IEnumerable<string> args) => arguments = args.ToArray();

    /// <summary>True when <paramref name="option"/> stands in the arguments as one whole, exact argument.</summary>
    public static bool HasArgument(string option)
    {
        foreach (var a in arguments)
            if (string.Equals(a, option, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The value after an option (the next argument), or null.</summary>
    public static string? ArgumentValue(string option)
    {
        for (int i = 0; i < arguments.Length - 1; i++)
            if (string.Equals(arguments[i], option, StringComparison.Ordinal)) return arguments[i + 1];
        return null;
    }

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool RunInBackground { get; set; }
    /// <summary>The address the application was launched with; empty on the desktop.</summary>
    public static string AbsoluteUrl { get; set; } = "";

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }

    public static bool IsMobilePlatform => false;
    public static bool IsAndroid => false;
    public static bool IsEditor => false;
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>True once the host has a window and a graphics device.</summary>
    public static bool HasGraphics { get; internal set; }

    static volatile bool quitRequested;
    public static bool QuitRequested => quitRequested;
    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        if (quitRequested) return;
        ExitCode = exitCode;
        quitRequested = true;
    }

    /// <summary>The root of every data folder of this run.</summary>
    public static string DataRoot
    {
        get
        {
            if (givenRoot != null) return givenRoot;
            if (foundRoot != null) return foundRoot;
            var moved = DataRootVariable == null ? null : Environment.GetEnvironmentVariable(DataRootVariable);
            if (!string.IsNullOrWhiteSpace(moved)) return foundRoot = Path.GetFullPath(moved);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(home)) home = Path.Combine(Path.GetTempPath(), ProductName.ToLowerInvariant() + "-user");
            return foundRoot = Path.Combine(home, CompanyName, ProductName);
        }
    }

    /// <summary>The application's data folder.</summary>
    public static string DataPath => Path.Combine(DataRoot, "Data");
    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => Path.Combine(DataRoot, "Persistent");
    /// <summary>
    /// Read-only files shipped beside the program. A packed build reaches them only by address
    /// (a path with "://"); tests point it elsewhere. A fresh process has the program's folder again.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => streamingAssets = value;
    }

    static string? streamingAssets;

    /// <summary>Back to a fresh process of the same program: arguments, flags and, when given, a new data root (tests).</summary>
    public static void Reset(IEnumerable<string>? args = null, string? root = null)
    {
        arguments = (args ?? Array.Empty<string>()).ToArray();
        givenRoot = root == null ? null : Path.GetFullPath(root);
        foundRoot = null;
        streamingAssets = null;
        TargetFrameRate = -1;
        RunInBackground = false;
        AbsoluteUrl = "";
        IsFocused = true;
        IsPaused = false;
        quitRequested = false;
        ExitCode = 0;
    }
}
