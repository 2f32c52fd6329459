using System.Numerics;
using Ostrand.Engine.Hosts;

namespace Ostrand.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. Screen positions are pixels from the bottom-left with y up; viewport
/// positions run 0..1 the same way. The camera looks along its local z. Enabled cameras draw
/// every window frame in <see cref="Depth"/> order; a disabled one draws only through <see cref="Render"/>.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> enabled = new();

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Viewport in 0..1 of the target (x, y from the bottom-left, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; } = true;
    public string Tag { get; set; } = "Untagged";

    float? aspectOverride;

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    int TargetHeight => TargetTexture?.Height ?? Screen.Height;
    public int PixelWidth => Math.Max(1, (int)MathF.Round(TargetWidth * Rect.Z));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(TargetHeight * Rect.W));
    internal int PixelX => (int)MathF.Round(TargetWidth * Rect.X);
    internal int PixelY => (int)MathF.Round(TargetHeight * Rect.Y);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in enabled)
                if (c.Tag == "MainCamera" && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            enabled.RemoveAll(static c => c.IsDestroyed);
            return enabled.Where(static c => c.IsActiveAndEnabled).ToList();
        }
    }

    protected internal override void OnEnable()
    {
        if (!enabled.Contains(this)) enabled.Add(this);
        SceneRenderer.EnsureRegistered();
    }

    protected internal override void OnDisable() => enabled.Remove(this);

    /// <summary>Takes every setting of another camera (not its enabled flag or its object).</summary>
    public void CopyFrom(Camera other)
    {
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        TargetTexture = other.TargetTexture;
        Rect = other.Rect;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        aspectOverride = other.aspectOverride;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    // ---- matrices ---------------------------------------------------------------------------

    /// <summary>World to camera space, left-handed: the camera looks along +z.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse;
        }
    }

    /// <summary>
    /// World to the graphics layer's view space. The one mirror of the whole pipeline: the
    /// layer looks along -z, so z flips here and the cull face flips with it.
    /// </summary>
    internal Matrix4x4 ViewMatrix => WorldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>View space to clip space (depth -1..1).</summary>
    public Matrix4x4 ProjectionMatrix =>
        Orthographic
            ? Ortho(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
            : Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    internal static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Rotations.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    internal Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    // ---- points and rays --------------------------------------------------------------------

    /// <summary>Screen pixels (x, y from the bottom-left) and, in z, the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(PixelX + v.X * PixelWidth, PixelY + v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport position 0..1 and, in z, the distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, 0f));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The world point at a viewport position and a distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        var t = Transform;
        var right = t.Right;
        var up = t.Up;
        var forward = t.Forward;
        if (Orthographic)
            return t.Position + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize) + forward * z;
        float tan = MathF.Tan(FieldOfView * Rotations.Deg2Rad * 0.5f);
        return t.Position + (right * (nx * tan * Aspect) + up * (ny * tan) + forward) * z;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, screen.Z));

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Draws this camera once now, into its target texture (or the screen), enabled or not.</summary>
    public void Render() => SceneRenderer.RenderCamera(this);
}

public enum LightShadows { None, Hard, Soft }

/// <summary>The directional light of the scene: colour, strength and shadows.</summary>
public sealed class Light : Component
{
    internal static readonly List<Light> enabled = new();

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    /// <summary>Depth bias in shadow-map texels.</summary>
    public float ShadowBias { get; set; } = 0.05f;
    /// <summary>How far receivers move along their normal, in shadow-map texels.</summary>
    public float ShadowNormalBias { get; set; } = 0.4f;

    /// <summary>The direction the light travels (its local z).</summary>
    public Vector3 Direction => Transform.Forward;

    internal static Light? Sun
    {
        get
        {
            foreach (var l in enabled)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!enabled.Contains(this)) enabled.Add(this);
    }

    protected internal override void OnDisable() => enabled.Remove(this);
}

/// <summary>Lighting of the whole scene beside the sun.</summary>
public static class RenderSettings
{
    /// <summary>Flat ambient light added to every lit surface.</summary>
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public static bool Fog { get; set; }

    internal static void Reset()
    {
        AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        Fog = false;
    }
}

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>Quality switches of the device: anti-aliasing, vertical sync and shadows.</summary>
public static class QualitySettings
{
    public static int AntiAliasing { get; set; } = 4;
    public static int VSyncCount { get; set; }
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.High;
    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public static float ShadowDistance { get; set; } = 60f;

    internal static int ShadowMapSize => ShadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    internal static void Reset()
    {
        AntiAliasing = 4;
        VSyncCount = 0;
        Shadows = ShadowQuality.All;
        ShadowResolution = ShadowResolution.High;
        ShadowDistance = 60f;
    }
}
