using System.Runtime.InteropServices;
using SkiaSharp;
using Raylib_cs;

namespace Ostrand.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture the shaders sample. Texture coordinate (0, 0) is the bottom-left pixel.</summary>
public abstract class Texture : EngineObject
{
    FilterMode filterMode = FilterMode.Bilinear;
    TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    internal bool samplerDirty = true;

    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get => filterMode; set { filterMode = value; samplerDirty = true; } }
    public TextureWrapMode WrapMode { get => wrapMode; set { wrapMode = value; samplerDirty = true; } }

    /// <summary>The graphics texture to sample, made or refreshed on demand; 0 when there is none.</summary>
    internal abstract uint GpuTexture();

    /// <summary>
    /// The graphics texture as Raylib's handle, for Raylib's own drawing; an id of 0 without a
    /// window. Its first row is the picture's bottom row, as everywhere in the render layer.
    /// </summary>
    internal Raylib_cs.Texture2D RaylibTexture() => new()
    {
        Id = GpuTexture(), Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    internal void ApplySampler(uint id, bool mipmaps)
    {
        if (!samplerDirty || id == 0) return;
        samplerDirty = false;
        int wrap = wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = filterMode switch
        {
            FilterMode.Point => mipmaps ? Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Bilinear => mipmaps ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR,
            _ => mipmaps ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
    }
}

/// <summary>
/// A texture of RGBA 8-bit pixels held in memory, row 0 at the bottom. Changes reach the
/// graphics card on the next draw after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int width;
    int height;
    Color32[] pixels;
    bool mipChain;
    bool readable = true;
    bool dirty = true;
    uint gpuId;
    bool gpuMipmaps;

    public Texture2D(int width, int height, bool mipChain = true, string name = "Texture2D") : base(name)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel");
        this.width = width;
        this.height = height;
        this.mipChain = mipChain;
        pixels = new Color32[width * height];
    }

    public override int Width => width;
    public override int Height => height;
    public bool MipChain => mipChain;
    public bool IsReadable => readable;

    /// <summary>Pixel (x, y) with y = 0 the bottom row; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        RequireReadable();
        return pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        RequireReadable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = color.ToColor32();
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        RequireReadable();
        return (Color32[])pixels.Clone();
    }

    /// <summary>Fills every pixel from an array laid out bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        RequireReadable();
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}");
        source.CopyTo(pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> source)
    {
        RequireReadable();
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}");
        for (int i = 0; i < source.Length; i++) pixels[i] = source[i].ToColor32();
    }

    /// <summary>Bilinear sample at texture coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        RequireReadable();
        float x = Math.Clamp(u, 0f, 1f) * width - 0.5f, y = Math.Clamp(v, 0f, 1f) * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>Marks the pixels for upload; with <paramref name="makeNoLongerReadable"/> the memory copy goes once uploaded.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        RequireReadable();
        dirty = true;
        dirtyFrom = dirtyTo = 0;
        if (makeNoLongerReadable) readable = false;
    }

    /// <summary>
    /// Marks only rows [<paramref name="firstRow"/>, firstRow + rowCount) for upload (row 0 at the
    /// bottom), for a large texture of which a small part changed; the pixels stay readable.
    /// </summary>
    public void ApplyRows(int firstRow, int rowCount)
    {
        RequireReadable();
        int from = Math.Clamp(firstRow, 0, height), to = Math.Clamp(firstRow + rowCount, 0, height);
        if (to <= from) return;
        if (!dirty)
        {
            dirty = true;
            dirtyFrom = from;
            dirtyTo = to;
        }
        else if (dirtyTo > dirtyFrom)
        {
            dirtyFrom = Math.Min(dirtyFrom, from);
            dirtyTo = Math.Max(dirtyTo, to);
        }
    }

    // The rows a pending upload covers; from >= to means all of them.
    int dirtyFrom, dirtyTo;

    /// <summary>Replaces size and pixels from PNG (or JPEG) bytes; false and unchanged when they do not decode.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) return false;
        RequireReadable();
        // Decode throws on bytes no codec recognises; ask for a codec first. A cut-off file
        // decodes only in part: that is no picture either.
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null || codec.Info.Width < 1 || codec.Info.Height < 1) return false;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success) return false;
        int w = info.Width, h = info.Height;
        var bytes = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        var copy = new Color32[w * h];
        // Image files start at the top row; our rows start at the bottom.
        for (int y = 0; y < h; y++)
        {
            var row = bytes.Slice(y * stride, w * 4);
            int to = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
                copy[to + x] = new Color32(row[4 * x], row[4 * x + 1], row[4 * x + 2], row[4 * x + 3]);
        }
        ReplacePixels(w, h, copy);
        return true;
    }

    /// <summary>The pixels as PNG bytes (top row first, as image files store them).</summary>
    public byte[] EncodeToPng()
    {
        RequireReadable();
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                bitmap.SetPixel(x, height - 1 - y, new SKColor(c.R, c.G, c.B, c.A));
            }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    internal void ReplacePixels(int w, int h, Color32[] data)
    {
        ReleaseGpu();
        width = w;
        height = h;
        pixels = data;
        dirty = true;
        dirtyFrom = dirtyTo = 0;
        samplerDirty = true;
    }

    void RequireReadable()
    {
        if (!readable) throw new InvalidOperationException($"Texture {Name} is not readable");
    }

    internal override unsafe uint GpuTexture()
    {
        if (IsDestroyed || !Application.HasGraphics) return 0;
        if (gpuId == 0 || dirty)
        {
            fixed (Color32* p = pixels)
            {
                if (gpuId == 0)
                {
                    gpuId = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                    samplerDirty = true;
                }
                else if (dirtyTo > dirtyFrom && !mipChain)
                    Rlgl.UpdateTexture(gpuId, 0, dirtyFrom, width, dirtyTo - dirtyFrom, PixelFormat.UncompressedR8G8B8A8, p + dirtyFrom * width);
                else Rlgl.UpdateTexture(gpuId, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            if (mipChain && gpuId != 0 && (width > 1 || height > 1))
            {
                int levels;
                Rlgl.GenTextureMipmaps(gpuId, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
                gpuMipmaps = levels > 1;
                samplerDirty = true;
            }
            dirty = false;
            dirtyFrom = dirtyTo = 0;
            if (!readable) pixels = Array.Empty<Color32>();
        }
        ApplySampler(gpuId, gpuMipmaps);
        return gpuId;
    }

    internal override void ReleaseGpu()
    {
        if (gpuId != 0 && Application.HasGraphics) Rlgl.UnloadTexture(gpuId);
        gpuId = 0;
        dirty = true;
        dirtyFrom = dirtyTo = 0;
    }
}

/// <summary>
/// A texture that cameras draw into. Without a window it exists only as numbers: created,
/// sized, and read back as transparent pixels.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int width;
    readonly int height;
    uint framebuffer;
    uint color;
    uint depth;
    int antiAliasing = 1;
    // A multisampled target is drawn into these and resolved into the texture above before it is read or sampled.
    uint msFramebuffer;
    uint msColor;
    bool resolvePending;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture") : base(name)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        DepthBits = depthBits;
    }

    public override int Width => width;
    public override int Height => height;
    public int DepthBits { get; }
    public bool IsCreated { get; private set; }

    /// <summary>
    /// Samples per pixel: 1 (none), 2, 4 or 8; other values take the next lower of these. The
    /// graphics card may offer fewer; a target it cannot multisample is drawn with one sample.
    /// </summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set
        {
            int samples = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
            if (samples == antiAliasing) return;
            antiAliasing = samples;
            // Made again with the new samples on its next use.
            ReleaseGpu();
        }
    }

    /// <summary>Samples per pixel of the target on the graphics card now: 1 without one or without multisampling.</summary>
    internal int GpuSamples { get; private set; } = 1;
    /// <summary>Rises whenever the graphics memory is made anew (its contents start blank).</summary>
    internal int Generation { get; private set; }

    /// <summary>Makes the target now (on the graphics card when a window exists).</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        IsCreated = true;
        EnsureGpu();
        return true;
    }

    /// <summary>Frees the graphics memory; the texture can be created again.</summary>
    public void Release()
    {
        ReleaseGpu();
        IsCreated = false;
    }

    /// <summary>The framebuffer to draw into; a multisampled target's samples, resolved when next read or sampled.</summary>
    internal uint Framebuffer
    {
        get
        {
            if (!IsCreated) Create();
            EnsureGpu();
            if (msFramebuffer == 0) return framebuffer;
            resolvePending = true;
            return msFramebuffer;
        }
    }

    /// <summary>The target as Raylib's handle, for Raylib's texture mode; ids of 0 without a window.</summary>
    internal RenderTexture2D RaylibTarget()
    {
        // The texture first: taking the framebuffer to draw into marks the samples for a resolve.
        var texture = RaylibTexture();
        uint fb = Framebuffer;
        return new RenderTexture2D
        {
            Id = fb,
            Texture = texture,
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
    }

    unsafe void EnsureGpu()
    {
        if (framebuffer != 0 || IsDestroyed || !Application.HasGraphics) return;
        Generation++;
        framebuffer = Rlgl.LoadFramebuffer();
        color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (DepthBits > 0)
        {
            depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(framebuffer)) Log.Warning($"Render texture {Name} is incomplete");
        GpuSamples = 1;
        if (antiAliasing > 1) CreateSamples();
        // A new target starts transparent.
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (msFramebuffer != 0)
        {
            Rlgl.EnableFramebuffer(msFramebuffer);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableFramebuffer();
        Gpu.RestoreScreenViewport();
        samplerDirty = true;
    }

    /// <summary>The multisampled colour and depth buffers, as many samples as asked and the card offers.</summary>
    unsafe void CreateSamples()
    {
        int most = 0;
        Gl.GetIntegerv(Gl.MaxSamples, &most);
        int samples = Math.Min(antiAliasing, most);
        if (samples < 2) return;
        msFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(msFramebuffer);
        uint buffer;
        Gl.GenRenderbuffers(1, &buffer);
        msColor = buffer;
        Gl.BindRenderbuffer(Gl.Renderbuffer, msColor);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.Rgba8, width, height);
        Gl.FramebufferRenderbuffer(Gl.FramebufferTarget, Gl.ColorAttachment0, Gl.Renderbuffer, msColor);
        if (DepthBits > 0)
        {
            Gl.GenRenderbuffers(1, &buffer);
            Gl.BindRenderbuffer(Gl.Renderbuffer, buffer);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.DepthComponent24, width, height);
            Gl.FramebufferRenderbuffer(Gl.FramebufferTarget, Gl.DepthAttachment, Gl.Renderbuffer, buffer);
        }
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(msFramebuffer))
        {
            Log.Warning($"Render texture {Name} cannot be multisampled; it is drawn with one sample");
            ReleaseSamples();
            return;
        }
        GpuSamples = samples;
    }

    /// <summary>Copies the samples drawn since the last resolve into the texture, leaving the bound framebuffers as they were.</summary>
    unsafe void Resolve()
    {
        if (!resolvePending || msFramebuffer == 0) return;
        resolvePending = false;
        Rlgl.DrawRenderBatchActive();
        int read = 0, draw = 0;
        Gl.GetIntegerv(Gl.ReadFramebufferBinding, &read);
        Gl.GetIntegerv(Gl.DrawFramebufferBinding, &draw);
        // The scissor test clips a blit; a partial camera may have left it on.
        bool scissor = Gl.IsEnabled(Gl.ScissorTest) != 0;
        if (scissor) Gl.Disable(Gl.ScissorTest);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, msFramebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, framebuffer);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, (uint)read);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, (uint)draw);
        if (scissor) Gl.Enable(Gl.ScissorTest);
    }

    unsafe void ReleaseSamples()
    {
        // Unloading the framebuffer frees its depth attachment; the colour buffer goes separately.
        if (msFramebuffer != 0) Rlgl.UnloadFramebuffer(msFramebuffer);
        uint buffer = msColor;
        if (buffer != 0) Gl.DeleteRenderbuffers(1, &buffer);
        msFramebuffer = msColor = 0;
        GpuSamples = 1;
        resolvePending = false;
    }

    internal override uint GpuTexture()
    {
        if (!IsCreated) Create();
        EnsureGpu();
        Resolve();
        ApplySampler(color, false);
        return color;
    }

    /// <summary>The pixels, bottom row first (transparent without a window).</summary>
    public unsafe Color32[] ReadPixels()
    {
        var result = new Color32[width * height];
        if (!Application.HasGraphics || !IsCreated) return result;
        EnsureGpu();
        Rlgl.DrawRenderBatchActive();
        Resolve();
        void* data = Rlgl.ReadTexturePixels(color, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return result;
        new ReadOnlySpan<Color32>(data, result.Length).CopyTo(result);
        Raylib.MemFree(data);
        return result;
    }

    /// <summary>Copies the pixels into a new readable texture.</summary>
    public Texture2D ToTexture2D(string? name = null)
    {
        var texture = new Texture2D(width, height, false, name ?? Name);
        texture.SetPixels32(ReadPixels());
        texture.Apply();
        return texture;
    }

    internal override void ReleaseGpu()
    {
        if (framebuffer != 0 && Application.HasGraphics)
        {
            // Unloading the framebuffer frees its depth attachment; the colour texture goes separately.
            Rlgl.UnloadFramebuffer(framebuffer);
            if (color != 0) Rlgl.UnloadTexture(color);
            ReleaseSamples();
        }
        framebuffer = color = depth = 0;
        msFramebuffer = msColor = 0;
        GpuSamples = 1;
        resolvePending = false;
    }

    /// <summary>OpenGL's own entry points for multisampled targets, which the graphics layer has no call for.</summary>
    static unsafe class Gl
    {
        public const int FramebufferTarget = 0x8D40, Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        public const int ReadFramebufferBinding = 0x8CAA, DrawFramebufferBinding = 0x8CA6;
        public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
        public const int MaxSamples = 0x8D57, ColorBufferBit = 0x4000, Nearest = 0x2600, ScissorTest = 0x0C11;
        const string Library = "libGL.so.1";

        [DllImport(Library, EntryPoint = "glGetIntegerv")] public static extern void GetIntegerv(int name, int* value);
        [DllImport(Library, EntryPoint = "glIsEnabled")] public static extern byte IsEnabled(int capability);
        [DllImport(Library, EntryPoint = "glEnable")] public static extern void Enable(int capability);
        [DllImport(Library, EntryPoint = "glDisable")] public static extern void Disable(int capability);
        [DllImport(Library, EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int count, uint* ids);
        [DllImport(Library, EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int count, uint* ids);
        [DllImport(Library, EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(int target, uint id);
        [DllImport(Library, EntryPoint = "glRenderbufferStorageMultisample")] public static extern void RenderbufferStorageMultisample(int target, int samples, int format, int width, int height);
        [DllImport(Library, EntryPoint = "glFramebufferRenderbuffer")] public static extern void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
        [DllImport(Library, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(int target, uint id);
        [DllImport(Library, EntryPoint = "glBlitFramebuffer")] public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
    }
}
