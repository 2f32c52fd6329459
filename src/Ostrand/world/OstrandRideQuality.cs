using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The render-detail tier: picked once from the device, applied to the frame rate, anti-aliasing
/// and shadows, and stepped down while riding when frames stay slow.
/// </summary>
public sealed class OstrandRideQuality
{
    const float SampleSeconds = 2f;
    const float SlowFrameSeconds = 0.022222223f;
    const float FrameCap = 0.25f;
    const int SlowWindowsToStep = 3;

    static readonly OstrandRideDetail device = Select(Application.IsMobilePlatform, SystemMemoryMb(), Environment.ProcessorCount, ShaderLevel());

    public OstrandRideDetail Active;
    float elapsed;
    int frames;
    int slowWindows;

    public OstrandRideQuality() : this(device) { }

    internal OstrandRideQuality(OstrandRideDetail active) => Active = active;

    public static OstrandRideDetail Device => device;

    public static int FloorDetail => FloorDetailOf(device);
    public static int SphereSides => SphereSidesOf(device);
    public static int RibbonCorners => RibbonCornersOf(device);
    public int CaptureParticles => CaptureParticlesOf(Active);

    internal static int FloorDetailOf(OstrandRideDetail tier) => tier switch { OstrandRideDetail.Low => 16, OstrandRideDetail.Balanced => 20, OstrandRideDetail.High => 24, _ => 32 };
    internal static int SphereSidesOf(OstrandRideDetail tier) => tier switch { OstrandRideDetail.Low => 16, OstrandRideDetail.Balanced => 24, OstrandRideDetail.High => 32, _ => 48 };
    internal static int RibbonCornersOf(OstrandRideDetail tier) => tier switch { OstrandRideDetail.Low => 3, OstrandRideDetail.Balanced => 6, OstrandRideDetail.High => 10, _ => 16 };
    internal static int AntiAliasingOf(OstrandRideDetail tier) => tier switch { OstrandRideDetail.Low => 0, OstrandRideDetail.Balanced => 2, _ => 4 };

    /// <summary>
    /// The device tier's anti-aliasing, written before the window opens: the window's samples are
    /// fixed when it is made, so a tier without anti-aliasing gets a window without them.
    /// </summary>
    public static void PrepareWindow() => QualitySettings.AntiAliasing = AntiAliasingOf(device);

    internal static int CaptureParticlesOf(OstrandRideDetail tier) => tier switch { OstrandRideDetail.Low => 8, OstrandRideDetail.Balanced => 12, OstrandRideDetail.High => 18, _ => 24 };

    /// <summary>The tier for what a device reports; values of 0 or less mean "not reported".</summary>
    public static OstrandRideDetail Select(bool mobile, int ramMb, int cores, int shaderLevel)
    {
        if (!mobile) return OstrandRideDetail.Desktop;
        if (ramMb is >= 1 and <= 3584 || cores is >= 1 and <= 4 || shaderLevel is >= 1 and <= 34) return OstrandRideDetail.Low;
        if (shaderLevel >= 45 && ramMb >= 6145 && cores >= 1) return OstrandRideDetail.High;
        return OstrandRideDetail.Balanced;
    }

    /// <summary>Counts one frame; true when the tier just stepped down.</summary>
    public bool Observe(bool riding, float dt)
    {
        if (Active is OstrandRideDetail.Low or OstrandRideDetail.Desktop) return false;
        if (!riding || !(dt > 0f))
        {
            ResetSample();
            return false;
        }
        frames++;
        elapsed += MathF.Min(dt, FrameCap);
        if (elapsed < SampleSeconds) return false;
        bool slow = elapsed / frames > SlowFrameSeconds;
        elapsed = 0f;
        frames = 0;
        if (!slow)
        {
            slowWindows = 0;
            return false;
        }
        if (++slowWindows < SlowWindowsToStep) return false;
        slowWindows = 0;
        Active = Active == OstrandRideDetail.High ? OstrandRideDetail.Balanced : OstrandRideDetail.Low;
        return true;
    }

    /// <summary>Empties the sampling window and the count of slow windows.</summary>
    public void ResetSample()
    {
        elapsed = 0f;
        frames = 0;
        slowWindows = 0;
    }

    /// <summary>Writes the frame rate, anti-aliasing and shadow settings of the active tier.</summary>
    public void Apply(Camera? camera, Light? sun)
    {
        bool low = Active == OstrandRideDetail.Low;
        Application.TargetFrameRate = low ? 30 : 60;
        QualitySettings.VSyncCount = 0;
        QualitySettings.AntiAliasing = AntiAliasingOf(Active);
        if (camera != null) camera.AllowMsaa = !low;
        if (sun != null) sun.Shadows = Active switch { OstrandRideDetail.Low => LightShadows.None, OstrandRideDetail.Balanced => LightShadows.Hard, _ => LightShadows.Soft };
        QualitySettings.Shadows = Active switch { OstrandRideDetail.Low => ShadowQuality.Disable, OstrandRideDetail.Balanced => ShadowQuality.HardOnly, _ => ShadowQuality.All };
        QualitySettings.ShadowResolution = Active switch { OstrandRideDetail.Low => ShadowResolution.Low, OstrandRideDetail.Balanced => ShadowResolution.Medium, _ => ShadowResolution.High };
        QualitySettings.ShadowDistance = Active switch { OstrandRideDetail.Low => 0f, OstrandRideDetail.Balanced => 40f, OstrandRideDetail.High => 60f, _ => 90f };
    }

    static int SystemMemoryMb()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    // The desktop graphics layer is OpenGL 3.3, shader level 45 in the usual scale.
    static int ShaderLevel() => 45;
}
