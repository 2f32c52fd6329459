using Ostrand.Engine;

namespace Ostrand;

/// <summary>The dedicated room server: the only component besides the controller in the server role.</summary>
public sealed class OstrandRoomServer : Component
{
    public void Initialize()
    {
        // Administrative options run instead of the server: the process quits with their exit code.
        if (OstrandServerAccess.RunAdmin()) return;
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        Log.Info("OSTRAND_SERVER_READY rooms=0");
    }
}
