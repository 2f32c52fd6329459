using Ostrand.Engine;

namespace Ostrand;

/// <summary>The notice line: notices, the capture notice that gathers gains, and the boost pickup's notice.</summary>
public sealed partial class OstrandGame
{
    /// <summary>Shows a notice for 2.5 seconds of unscaled time; a newer one replaces it at once.</summary>
    public void Notify(string message)
    {
        Message = message ?? "";
        QuickConnectionNotice = false;
        MessageUntil = Time.UnscaledTime + NoticeSeconds;
    }

    /// <summary>True while the notice line is showing.</summary>
    public bool NoticeVisible => Message.Length > 0 && Time.UnscaledTime < MessageUntil;

    /// <summary>Queues the capture notice for a gain of cells; gains before it shows join it.</summary>
    public void QueueCaptureNotice(int gainedCells)
    {
        if (gainedCells <= 0 || Board == null) return;
        if (pendingCapturePercent <= 0f) captureNoticeAt = Time.UnscaledTime + CaptureNoticeDelay;
        pendingCapturePercent += gainedCells * 100f / (Board.Width * Board.Height);
    }

    void ShowDueCaptureNotice()
    {
        if (pendingCapturePercent <= 0f || Time.UnscaledTime < captureNoticeAt) return;
        string text = pendingCapturePercent < 0.01f
            ? OstrandCoreTexts.CaptureNotice
            : OstrandCoreTexts.CaptureNotice + " +" + pendingCapturePercent.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (NoticeVisible)
        {
            int marker = Message.IndexOf(OstrandCoreTexts.DonutNoticePrefix, StringComparison.Ordinal);
            if (marker >= 0) text = text + "\n" + Message[marker..];
        }
        Notify(text);
        pendingCapturePercent = 0f;
        captureNoticeAt = 0f;
    }

    /// <summary>The notice of a boost pickup; pickups of one frame combine into one notice and one sound.</summary>
    public void PresentBoostPickup(int encodedGain)
    {
        if (boostPickupFrame != Time.FrameCount)
        {
            boostPickupFrame = Time.FrameCount;
            boostPickupGain = 0;
            if (Sound.Exists()) Sound.Play(OstrandSoundKind.PickupSpeed, 0f);
        }
        if (encodedGain >= 1) boostPickupGain = Math.Max(boostPickupGain - 1, 0) + encodedGain;
        bool lightning = !OnlineSelected;
        string text = OstrandPickups.BoostPickupNotice(boostPickupGain, lightning);
        Notify(text);
        if (Hud.Exists())
        {
            string prefix = lightning ? OstrandCoreTexts.LightningNoticePrefix : OstrandCoreTexts.DonutNoticePrefix;
            Hud.ShowBoostPickupFeedback(text.StartsWith(prefix, StringComparison.Ordinal) ? text[prefix.Length..] : text);
        }
    }
}
