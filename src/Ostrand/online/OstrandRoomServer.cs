using Ostrand.Engine;

namespace Ostrand;

/// <summary>The dedicated room server: the only component besides the controller in the server role.</summary>
public sealed class OstrandRoomServer : Component
{
    /// <summary>The options of the run that started this server.</summary>
    public OstrandOptions Options { get; private set; } = OstrandOptions.None;

    public void Initialize(OstrandOptions options)
    {
        Options = options;
        // Administrative options run instead of the server: the process quits with their exit code.
        if (OstrandServerAccess.RunAdmin(options)) return;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        Log.Info("OSTRAND_SERVER_READY rooms=0");
    }
}
