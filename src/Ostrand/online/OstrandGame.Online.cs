using System.Collections;

namespace Ostrand;

public sealed partial class OstrandGame
{
    /// <summary>Stores an invite link as the pending invite; any other address is ignored.</summary>
    public void ReceiveInvite(string address) { }

    /// <summary>Looks for an invite that came with the installation (Android only).</summary>
    IEnumerator ReadPlayRoomInvite() { yield break; }

    /// <summary>Opens a pending invite once nothing stands in its way.</summary>
    public void OpenPendingInvite() { }
}
