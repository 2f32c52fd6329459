using System.Threading;
using Ostrand.Engine;
using Ostrand.Engine.Android;

namespace Ostrand;

public sealed partial class OstrandGame
{
    public const float BoostRestartEnergy = OstrandBoostMotion.RestartEnergy;
    public const float BoostRechargePerSecond = OstrandBoostMotion.RechargePerSecond;
    public const int SecondBoostBeatMs = 230;
    public const int ThirdBoostBeatMs = 470;

    /// <summary>The player's boost for one simulation step; returns its speed factor.</summary>
    internal float StepLocalBoost(float dt)
    {
        bool wasActive = boostMotion.Active;
        bool requested = Hud.Exists() && Hud.Boost;
        float factor = boostMotion.Step(requested, ref Energy, ref BoostRecharging, dt, Player?.VehicleTier ?? 0);
        BoostFeedback(wasActive);
        return factor;
    }

    /// <summary>Applies the boost input at once; with <paramref name="transmit"/> a room hears it at once too.</summary>
    public void UpdateBoostIntent(bool pressed, bool transmit)
    {
        bool wasActive = boostMotion.Active;
        bool available = State == OstrandState.Playing && Player is { Alive: true } && !BoostRecharging && Energy > 0f;
        bool launched = boostMotion.SetIntent(pressed, available);
        BoostFeedback(wasActive);
        if (launched) StartBoostHaptics();
        if (transmit && Online.Exists() && Online.InRoom) Online.SendInput(true);
    }

    /// <summary>The speed factor for the client's prediction in rooms; uses up launch time.</summary>
    public float PredictBoost(float dt) => boostMotion.Predict(dt);

    /// <summary>A boost pickup: 15 energy, which can end the lock.</summary>
    public void RefillBoost()
    {
        Energy = Math.Min(Energy + 15f, OstrandBoostMotion.MaximumEnergy);
        if (Energy >= BoostRestartEnergy) BoostRecharging = false;
    }

    /// <summary>Cancels boost haptic pulses still to come.</summary>
    public void CancelBoostHaptics() => Interlocked.Increment(ref boostHapticSequence);

    void BoostFeedback(bool wasActive)
    {
        if (boostMotion.Active == wasActive) return;
        if (!boostMotion.Active) CancelBoostHaptics();
        if (Sound.Exists()) Sound.UpdateBoostEngine();
    }

    /// <summary>Three short pulses on Android: at the start, after 230 ms and after 470 ms (long).</summary>
    void StartBoostHaptics()
    {
        int sequence = Interlocked.Increment(ref boostHapticSequence);
        try
        {
            var bridge = AndroidBridge.Current;
            if (!bridge.HasActivity) return;
            bridge.RunOnUiThread(() => BoostPulse(bridge, sequence, 0));
        }
        catch (Exception e)
        {
            Log.Warning("Boost haptic unavailable: " + e.Message);
        }
    }

    void BoostPulse(IAndroidBridge bridge, int sequence, int beat)
    {
        try
        {
            if (Volatile.Read(ref boostHapticSequence) != sequence) return;
            if (!bridge.ActivityHasWindowFocus) return;
            if (Volatile.Read(ref boostHapticSequence) != sequence) return;
            if (!bridge.PerformHapticFeedback(beat == 2 ? HapticFeedback.LongPress : HapticFeedback.VirtualKey)) return;
            if (beat != 0) return;
            bridge.PostDelayed(() => BoostPulse(bridge, sequence, 1), SecondBoostBeatMs);
            bridge.PostDelayed(() => BoostPulse(bridge, sequence, 2), ThirdBoostBeatMs);
        }
        catch (Exception e)
        {
            Log.Warning("Boost haptic unavailable: " + e.Message);
        }
    }
}
