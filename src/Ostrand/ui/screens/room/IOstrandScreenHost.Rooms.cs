using System.Collections;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>What the room screens ask of their host beyond the core: routines on the host, the profile gate and the room's copy marks.</summary>
public partial interface IOstrandScreenHost
{
    OstrandGame? Game { get; }

    /// <summary>Runs a routine on the host component, so that it ends with the interface.</summary>
    Routine StartRoutine(IEnumerator body);

    void StopRoutine(Routine? routine);

    /// <summary>Runs <paramref name="start"/> once the player has a profile: at once, or after the profile sheet saved one.</summary>
    void RequestRace(Action start);

    /// <summary>Copies the room's number; the buttons that offer it confirm it for two seconds.</summary>
    void CopyRoomNumber();

    /// <summary>Shares the room's invite link; a link that landed on the clipboard is confirmed for three seconds.</summary>
    void ShareRoomInvite();

    /// <summary>The number of this room was copied within the confirmation time.</summary>
    bool RoomNumberCopied(string room);

    /// <summary>The invite of this room was copied within the confirmation time.</summary>
    bool RoomInviteCopied(string room);
}
