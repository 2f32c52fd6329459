using Ostrand.Engine;

namespace Ostrand;

// What the online client asks of the controller at fixed points of a room round.
public sealed partial class OstrandGame
{
    public const string LastSurvivorPrefix = "최후의 생존자 · ";
    public const string TimeUpPrefix = "5분 경기 종료 · ";
    public const string NoSurvivorEarly = "경기 종료 · 생존자 없음";
    public const string NoSurvivorTimeUp = "5분 경기 종료 · 생존자 없음";
    public const string SharedWinWord = "공동 우승 ";
    public const string WinWord = "우승 ";
    public const string SpectateTerritoryLost = "영토를 모두 빼앗겼습니다.";
    public const string SpectateTrailCut = "진행선이 끊겼습니다.";

    /// <summary>Enters a password room by number, or creates one without a number.</summary>
    public void JoinRoom(string? roomNumber, string? password)
    {
        if (SelectRoomEntry()) Online!.Join(roomNumber, password);
    }

    /// <summary>Enters an invited room.</summary>
    public void JoinRoom(OstrandInviteLink invite)
    {
        if (SelectRoomEntry()) Online!.Join(invite);
    }

    /// <summary>Whether a room entry may start now; selects online play.</summary>
    public bool SelectRoomEntry()
    {
        if (IsServer || State == OstrandState.Playing || !Online.Exists() || Online.Connecting || Online.InRoom) return false;
        if (OnlineSelected) return true;
        SelectOnlineForRoom();
        return true;
    }

    /// <summary>Selects online play for a room the invite check already admitted.</summary>
    public void SelectAdmittedRoom()
    {
        if (!OnlineSelected) SelectOnlineForRoom();
    }

    void SelectOnlineForRoom()
    {
        OnlineSelected = true;
        if (ConnectionCountry.Exists()) ConnectionCountry.Refresh();
    }

    /// <summary>The room's first frame: a fresh round in the waiting room.</summary>
    public void PrepareOnlineRoom()
    {
        ResetRound();
        FinishPictures();
        State = OstrandState.RoomLobby;
        if (Hud.Exists()) Hud.CloseRaceOverlays();
    }

    /// <summary>The match started.</summary>
    public void BeginOnlineRound()
    {
        FinishPictures();
        State = OstrandState.Playing;
        roundClock = Time.RealTimeSinceStartup;
        if (Hud.Exists()) Hud.ClearInput();
    }

    /// <summary>The player's own numbers from its current record.</summary>
    public void ApplyOnlineStatus(OstrandNetRider record)
    {
        startingPercent = record.start;
        DistanceTravelled = record.odometer;
        Energy = record.energy;
        BoostRecharging = record.recharging;
        UpdateBoostIntent(Hud.Exists() && Hud.Boost, false);
        BestPercent = Math.Max(BestPercent, record.best);
    }

    /// <summary>A rider of the current life was eliminated in the room.</summary>
    public void ShowOnlineDeath(OstrandNetDeath death, int localId, int killerLocalId)
    {
        if (localId < 1 || localId > Riders.Count) return;
        var rider = Riders[localId - 1];
        rider.Position = new System.Numerics.Vector2(death.x, death.y);
        rider.Angle = death.angle;
        rider.TrailPoints.Clear();
        var trail = death.Trail();
        for (int i = 0; i + 1 < trail.Length; i += 2) rider.TrailPoints.Add(new System.Numerics.Vector2(trail[i], trail[i + 1]));
        rider.PresentationTrail.Reset();

        var killer = killerLocalId >= 1 && killerLocalId <= Riders.Count ? Riders[killerLocalId - 1] : null;
        if (visuals.Exists()) visuals.BeginDeath(rider, killer, (OstrandDeathCause)death.cause);

        rider.Alive = false;
        rider.TrailPoints.Clear();
        rider.PresentationTrail.Reset();
        HideRiderPresentation(rider);

        if (killerLocalId == 1 && Announcer.Exists()) Announcer.OnConfirmedKill(death.seconds);
    }

    /// <summary>The player's own elimination: the notice, the announcer's round end, overlays closed.</summary>
    public void BeginSpectating(OstrandNetDeath death)
    {
        Message = death.cause == (int)OstrandDeathCause.TerritoryLost ? SpectateTerritoryLost : SpectateTrailCut;
        MessageUntil = Time.UnscaledTime + NoticeSeconds;
        QuickConnectionNotice = false;
        if (Announcer.Exists()) Announcer.EndRound(false);
        if (Hud.Exists()) Hud.CloseRaceOverlays();
    }

    /// <summary>The player's own gain events: capture and boost feedback.</summary>
    public void PresentOnlineEffect(OstrandNetEffect effect)
    {
        switch ((OstrandEffectKind)effect.kind)
        {
            case OstrandEffectKind.Capture:
                if (Hud.Exists()) Hud.OnboardingCapture();
                QueueCaptureNotice(effect.gained);
                if (visuals.Exists()) visuals.CaptureBurst(new System.Numerics.Vector2(effect.x, effect.y), effect.gained);
                if (Sound.Exists()) Sound.Play(OstrandSoundKind.Capture, 0f);
                break;
            case OstrandEffectKind.BoostRefill:
                PresentBoostPickup(effect.gained);
                break;
        }
    }

    /// <summary>The room's result: its reason, then the round finished with the frame as the final one.</summary>
    public void FinishOnlineTimeLimit(OstrandNetFrame frame, OstrandNetDeath? elimination)
    {
        FinishRound(RoomResultReason(frame), frame.rank == 0, frame, elimination, true);
        if (Hud.Exists()) Hud.CloseRaceOverlays();
    }

    public static string RoomResultReason(OstrandNetFrame frame)
    {
        bool early = frame.remaining > 0.01f;
        if (frame.winnerCount <= 0) return early ? NoSurvivorEarly : NoSurvivorTimeUp;
        string word = frame.winnerCount > 1 ? SharedWinWord : WinWord;
        return (early ? LastSurvivorPrefix : TimeUpPrefix) + word + frame.winners;
    }
}
