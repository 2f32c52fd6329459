using Ostrand.Engine;
using Ostrand.Engine.Hosts;
using Ostrand.Engine.UI;

namespace Ostrand;

public static class Program
{
    public const string CompanyName = "HALVENT";
    public const string ProductName = "Ostrand";
    /// <summary>Moves the data folders; the tests set it, so they never touch a player's files.</summary>
    public const string DataRootVariable = "OSTRAND_DATA_ROOT";
    /// <summary>Set by a parent that wants this process to end with it: it holds our standard input open while it lives.</summary>
    public const string QuitWithInputVariable = "OSTRAND_QUIT_WITH_INPUT";
    /// <summary>Logged once the window client's first frame, the intro's logo, has reached the screen.</summary>
    public const string FirstFrameLog = "First frame presented";

    /// <summary>The interface is Korean: Korean families first, then Latin ones for the rest.</summary>
    static readonly string[] FontFallbacks =
    {
        "Noto Sans CJK KR", "NanumGothic", "Noto Sans KR", "Malgun Gothic", "Apple SD Gothic Neo",
        "DejaVu Sans", "Noto Sans", "Arial", "Liberation Sans",
    };

    /// <summary>Tells the engine which program it runs: the data folders' names and variable, the fonts for what a text's font lacks, and the interface's style sheets.</summary>
    public static void ConfigureEngine()
    {
        Application.Configure(CompanyName, ProductName, DataRootVariable);
        Font.FallbackFamilies = FontFallbacks;
        OstrandStyleSheet.Register();
    }

    public static int Main(string[] args)
    {
        ConfigureEngine();
        // Read once here and handed to what runs; nothing else looks at the command line.
        var options = new OstrandOptions(args);
        OstrandProtocolLog.Warning = Log.Warning;
        OstrandProtocolLog.Error = Log.Error;
        OstrandServerAccess.TrustLocalGateway();
        QuitSignals.Listen();
        if (Environment.GetEnvironmentVariable(QuitWithInputVariable) == "1") QuitSignals.QuitWhenInputCloses();
        if (options.IsServer)
        {
            var host = new HeadlessHost();
            OstrandGame.Boot(options);
            return host.Run();
        }

        OstrandGame.StartMaking();
        OstrandRideQuality.PrepareWindow();
        using var window = new WindowHost(ProductName);
        window.Open();
        // The logo is on the screen before the set-up begins; the set-up runs under it.
        OstrandGame.ShowIntro();
        window.Frame();
        Log.Info(FirstFrameLog);
        OstrandGame.Boot(options);
        OstrandStartupSettle.Begin();
        return window.Run();
    }
}
