using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand;

public static class Program
{
    public const string ServerOption = "-ostrand-server";

    public static int Main(string[] args)
    {
        Application.SetArguments(args);
        OstrandProtocolLog.Warning = Log.Warning;
        OstrandProtocolLog.Error = Log.Error;
        QuitSignals.Listen();
        if (Application.HasArgument(ServerOption))
        {
            var host = new HeadlessHost();
            OstrandGame.Boot();
            return host.Run();
        }

        using var window = new WindowHost("Ostrand");
        window.Open();
        OstrandGame.Boot();
        return window.Run();
    }
}
