using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Ostrand.Engine.Rendering;

/// <summary>
/// Draws the scene for cameras in the window frame: gathers renderers and immediate draws,
/// renders the sun's shadow map, then opaque draws by queue and material and transparent draws
/// by queue, sorting order and distance, back to front. Only ever runs with a window.
/// </summary>
internal static class SceneRenderer
{
    /// <summary>Order of the 3D pass among the window's passes (UI panels draw after it).</summary>
    public const int PassOrder = 0;
    const int TransparentQueue = 2500;
    const int CullFaceFront = 0, CullFaceBack = 1;

    static IGpuSubmission gl => GpuSubmission.Current;
    static readonly Action pass = RenderFrame;
    static readonly List<DrawItem> draws = new();
    // Draw order: small keys sorted in place of the draws themselves, which are large.
    static SortKey[] sorted = new SortKey[64];
    static readonly List<Camera> cameraScratch = new();
    // Indices into the draws of those the sun's shadow map takes.
    static readonly List<int> casters = new();
    internal static readonly List<Immediate> immediate = new();
    static readonly Comparison<Camera> cameraOrder = (a, b) => a.Depth.CompareTo(b.Depth);
    static int passStamp;
    static int visibleCount;
    static ShadowMap? shadowMap;

    // State of the pass being drawn.
    static GpuProgram? currentProgram;
    static Shader? currentShader;
    static Material? currentMaterial;
    static PropertyStore? currentBlock;
    static Texture? currentMainOverride;
    static Matrix4x4 viewProj;
    static Vector3 cameraPosition, cameraForward;
    static bool cameraOrthographic;
    static bool shadowsOn;
    static Matrix4x4 lightViewProj;
    static Vector4 shadowParams, shadowTexel;
    static Light? sun;

    /// <summary>Draws of the last camera rendered (tests and benchmarks).</summary>
    internal static int LastDrawCount;

    internal struct DrawItem
    {
        public Renderer? Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public PropertyStore? Block;
        public Vector4 Tint;
        public int Queue;
        public int SortingOrder;
        public float Depth;
        public long Sequence;
        public bool CastShadows;
        public bool ReceiveShadows;
        public Texture? MainTexture;
        /// <summary>World box of the draw; meaningless unless <see cref="Bounded"/>.</summary>
        public Bounds WorldBounds;
        public bool Bounded;
        public bool Visible;
    }

    /// <summary>What orders a draw, and where it is in the gathered list.</summary>
    struct SortKey
    {
        public int Queue;
        public int SortingOrder;
        public int MaterialHash;
        public float Depth;
        public long Sequence;
        public int Index;
    }

    // Cached: sorting with a comparer struct boxes it, with a new delegate allocates.
    static readonly Comparison<SortKey> order = CompareKeys;

    static int CompareKeys(SortKey a, SortKey b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if (a.Queue > TransparentQueue)
        {
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth); // far first
            if (c != 0) return c;
        }
        else
        {
            // Opaque: near first, so that a software rasteriser's early depth test skips the
            // shading of what is hidden; then by material to save state changes.
            c = a.Depth.CompareTo(b.Depth);
            if (c != 0) return c;
            c = a.MaterialHash.CompareTo(b.MaterialHash);
            if (c != 0) return c;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }

    internal struct Immediate
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public int Layer;
        public Camera? Camera;
        public MaterialPropertyBlock? Block;
        public bool CastShadows;
        public bool ReceiveShadows;
        public long Sequence;
    }

    /// <summary>Adds the 3D pass to the window frame (again after a pipeline reset).</summary>
    public static void EnsureRegistered()
    {
        if (!Application.HasGraphics) return;
        RenderPipeline.Remove(pass);
        RenderPipeline.Add(PassOrder, pass);
    }

    /// <summary>
    /// Whether the first camera to draw on the screen this frame clears all of it to a colour, so
    /// that a clear of the window before it would change nothing. (Under a software rasteriser
    /// that clear is not free: the sun's shadow map, drawn in between, makes it run on its own.)
    /// </summary>
    internal static bool WillClearScreen()
    {
        if (!Application.HasGraphics) return false;
        float first = float.PositiveInfinity;
        foreach (var c in Camera.enabled)
            if (OnScreen(c)) first = MathF.Min(first, c.Depth);
        if (float.IsPositiveInfinity(first)) return false;
        // Cameras of equal depth may draw in either order: each of them must clear it all.
        foreach (var c in Camera.enabled)
            if (OnScreen(c) && c.Depth == first && (c.ClearFlags != CameraClearFlags.SolidColor || c.Rect != new Vector4(0, 0, 1, 1))) return false;
        return true;
    }

    static bool OnScreen(Camera c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.TargetTexture == null;

    static void RenderFrame()
    {
        try
        {
            cameraScratch.Clear();
            Camera.enabled.RemoveAll(static c => c.IsDestroyed);
            Light.enabled.RemoveAll(static l => l.IsDestroyed);
            foreach (var c in Camera.enabled)
                if (c.IsActiveAndEnabled) cameraScratch.Add(c);
            cameraScratch.Sort(cameraOrder);
            // Cameras that feed textures draw before those of the screen.
            foreach (var c in cameraScratch)
                if (c.TargetTexture != null) RenderCamera(c);
            foreach (var c in cameraScratch)
                if (c.TargetTexture == null) RenderCamera(c);
        }
        finally
        {
            cameraScratch.Clear();
            immediate.Clear();
        }
    }

    /// <summary>Draws one camera now into its target (the screen when it has none).</summary>
    public static void RenderCamera(Camera camera)
    {
        if (!Application.HasGraphics || camera.IsDestroyed) return;
        gl.FlushBatch();
        passStamp++;
        Gather(camera);
        sun = Light.Sun;
        shadowsOn = PrepareShadows(camera);

        var target = camera.TargetTexture;
        int fullWidth, fullHeight;
        if (target != null && !target.IsDestroyed)
        {
            gl.EnableFramebuffer(target.Framebuffer);
            fullWidth = target.Width;
            fullHeight = target.Height;
        }
        else
        {
            fullWidth = Raylib.GetRenderWidth();
            fullHeight = Raylib.GetRenderHeight();
        }
        var rect = camera.Rect;
        int x = (int)MathF.Round(rect.X * fullWidth), y = (int)MathF.Round(rect.Y * fullHeight);
        int w = Math.Max(1, (int)MathF.Round(rect.Z * fullWidth)), h = Math.Max(1, (int)MathF.Round(rect.W * fullHeight));
        gl.Viewport(x, y, w, h);
        bool partial = x != 0 || y != 0 || w != fullWidth || h != fullHeight;
        if (partial)
        {
            gl.EnableScissorTest();
            gl.Scissor(x, y, w, h);
        }
        // The tier may forbid the window's multisampling, or a camera may: drawn without it, the
        // samples stay unused. A target has samples of its own, asked for by whoever made it.
        bool multisample = camera.AllowMsaa
            && (target != null && !target.IsDestroyed ? target.GpuSamples > 1 : QualitySettings.AntiAliasing > 1);
        if (!multisample) gl.SetMultisampling(false);
        gl.EnableDepthMask();
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.BackgroundColor.ToColor32();
            gl.ClearColor(c.R, c.G, c.B, c.A);
            gl.ClearScreenBuffers();
        }
        else if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            gl.ColorMask(false, false, false, false);
            gl.ClearScreenBuffers();
            gl.ColorMask(true, true, true, true);
        }

        viewProj = camera.ViewProjection;
        cameraPosition = camera.Transform.Position;
        cameraForward = camera.Transform.Forward;
        cameraOrthographic = camera.Orthographic;
        gl.EnableDepthTest();
        BeginDraws();
        LastDrawCount = visibleCount;
        var items = CollectionsMarshal.AsSpan(draws);
        for (int k = 0; k < visibleCount; k++) DrawOne(items[sorted[k].Index]);
        EndDraws();

        if (partial) gl.DisableScissorTest();
        if (!multisample) gl.SetMultisampling(true);
        if (target != null) gl.DisableFramebuffer();
        Gpu.RestoreScreenViewport();
        draws.Clear();
    }

    /// <summary>
    /// Every draw the camera's mask lets through goes into <see cref="draws"/> (out of view, it
    /// may still cast a shadow into view); the first <see cref="visibleCount"/> sort keys are those
    /// whose bounds meet the camera's view volume, in drawing order.
    /// </summary>
    static void Gather(Camera camera)
    {
        draws.Clear();
        var view = new Frustum(camera.ViewProjection);
        Renderer.active.RemoveAll(static r => r.IsDestroyed);
        int mask = camera.CullingMask;
        var camPos = camera.Transform.Position;
        var camForward = camera.Transform.Forward;
        foreach (var r in Renderer.active)
        {
            if (!r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var material = r.SharedMaterial;
            if (!material.Exists()) continue;
            var mesh = r.PrepareMesh(camera);
            if (mesh == null || mesh.IndexCount == 0) continue;
            var world = r.DrawMatrix;
            var center = Vector3.Transform(mesh.Bounds.Center, world);
            bool bounded = mesh.BoundsKnown;
            var box = bounded ? CullingBox(mesh, world) : default;
            draws.Add(new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = material,
                World = world,
                Block = r.block,
                Tint = r.Tint,
                Queue = material.RenderQueue,
                SortingOrder = r.SortingOrder,
                Depth = Vector3.Dot(center - camPos, camForward),
                Sequence = r.sequence,
                CastShadows = r.ShadowCastingMode == ShadowCastingMode.On,
                ReceiveShadows = r.ReceiveShadows,
                MainTexture = r is SpriteRenderer s ? s.SpriteTexture : null,
                WorldBounds = box,
                Bounded = bounded,
                Visible = !bounded || view.Intersects(box),
            });
        }
        foreach (var im in immediate)
        {
            if (im.Camera != null && im.Camera != camera) continue;
            if ((mask & (1 << im.Layer)) == 0) continue;
            if (!im.Material.Exists() || !im.Mesh.Exists() || im.Mesh.IndexCount == 0) continue;
            var center = Vector3.Transform(im.Mesh.Bounds.Center, im.World);
            bool bounded = im.Mesh.BoundsKnown;
            var box = bounded ? CullingBox(im.Mesh, im.World) : default;
            draws.Add(new DrawItem
            {
                Mesh = im.Mesh,
                Material = im.Material,
                World = im.World,
                Block = im.Block != null && !im.Block.IsEmpty ? im.Block.store : null,
                Tint = Vector4.One,
                Queue = im.Material.RenderQueue,
                Depth = Vector3.Dot(center - camPos, camForward),
                Sequence = im.Sequence,
                CastShadows = im.CastShadows,
                ReceiveShadows = im.ReceiveShadows,
                WorldBounds = box,
                Bounded = bounded,
                Visible = !bounded || view.Intersects(box),
            });
        }
        var items = CollectionsMarshal.AsSpan(draws);
        if (sorted.Length < items.Length) sorted = new SortKey[Math.Max(items.Length, sorted.Length * 2)];
        visibleCount = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (!d.Visible) continue;
            sorted[visibleCount++] = new SortKey
            {
                Queue = d.Queue,
                SortingOrder = d.SortingOrder,
                MaterialHash = d.Material.GetHashCode(),
                Depth = d.Depth,
                Sequence = d.Sequence,
                Index = i,
            };
        }
        sorted.AsSpan(0, visibleCount).Sort(order);
    }

    /// <summary>
    /// The draw's world box, grown a little: some vertex programs turn parts about points inside
    /// the mesh (wheels, cranks), which may reach slightly past the box of the rest pose.
    /// </summary>
    static Bounds CullingBox(Mesh mesh, in Matrix4x4 world)
    {
        var box = mesh.Bounds;
        float reach = box.Extents.Length() * 0.25f;
        box.Extents += new Vector3(reach);
        return box.Transformed(world);
    }

    // ---- shadows ----------------------------------------------------------------------------

    static bool PrepareShadows(Camera camera)
    {
        if (sun == null || sun.Shadows == LightShadows.None || QualitySettings.Shadows == ShadowQuality.Disable) return false;
        float distance = MathF.Min(QualitySettings.ShadowDistance, camera.FarClipPlane);
        if (distance <= camera.NearClipPlane) return false;
        int size = QualitySettings.ShadowMapSize;
        // Fit the light's box around the part of the view within the shadow distance.
        var lightRotation = sun.Transform.Rotation;
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRotation));
        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        foreach (float z in stackalloc float[] { camera.NearClipPlane, distance })
            for (int iy = 0; iy < 2; iy++)
                for (int ix = 0; ix < 2; ix++)
                    corners[k++] = camera.ViewportToWorldPoint(new Vector3(ix, iy, z));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in corners)
        {
            var l = Vector3.Transform(c, toLight);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        // Square, texel-snapped box so shadows stay still while the camera moves.
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 0.5f;
        float texelWorld = 2f * extent / size;
        var centre = (min + max) * 0.5f;
        centre.X = MathF.Floor(centre.X / texelWorld) * texelWorld;
        centre.Y = MathF.Floor(centre.Y / texelWorld) * texelWorld;
        const float casterReach = 80f; // casters behind the view box toward the sun
        float near = min.Z - casterReach, far = max.Z + 1f;
        // Light space (left-handed, +z along the light) to the graphics layer's clip space.
        var lightView = toLight * Matrix4x4.CreateTranslation(-centre.X, -centre.Y, 0f) * Matrix4x4.CreateScale(1f, 1f, -1f);
        var lightProj = Camera.Ortho(extent, extent, near, far);
        lightViewProj = lightView * lightProj;

        // Casters only where the light's box can see them; in view or not, they may shade what is.
        var lightBox = new Frustum(lightViewProj);
        casters.Clear();
        var items = CollectionsMarshal.AsSpan(draws);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (d.CastShadows && d.Queue <= TransparentQueue && (!d.Bounded || lightBox.Intersects(d.WorldBounds))) casters.Add(i);
        }
        if (casters.Count == 0) return false;
        shadowMap ??= new ShadowMap();
        if (!shadowMap.Ensure(size)) return false;

        float depthRange = far - near;
        float soft = sun.Shadows == LightShadows.Soft && QualitySettings.Shadows == ShadowQuality.All ? 2f : 1f;
        shadowParams = new Vector4(Math.Clamp(sun.ShadowStrength, 0f, 1f), 0f, 0f, soft);
        float normalOffset = texelWorld * (1f + 2f * sun.ShadowNormalBias);
        float depthBias = texelWorld * (1.5f + 10f * sun.ShadowBias) / depthRange;
        shadowTexel = new Vector4(1f / size, 1f / size, normalOffset, depthBias);

        RenderShadowMap(size);
        return true;
    }

    static void RenderShadowMap(int size)
    {
        // A scene may light only shaders of its own, so no lookup by name has made the built-in ones yet.
        BuiltinShaders.EnsureAdded();
        var depthShader = BuiltinShaders.Depth!;
        var program = ProgramFor(depthShader, 0);
        if (program == null) return;
        gl.EnableFramebuffer(shadowMap!.Framebuffer);
        gl.Viewport(0, 0, size, size);
        gl.EnableDepthMask();
        gl.EnableDepthTest();
        gl.ClearColor(255, 255, 255, 255);
        gl.ClearScreenBuffers();
        gl.ColorMask(false, false, false, false);
        gl.DisableBackfaceCulling();
        gl.DisableColorBlend();
        gl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.ViewProj, lightViewProj);
        var items = CollectionsMarshal.AsSpan(draws);
        foreach (int i in CollectionsMarshal.AsSpan(casters))
        {
            ref readonly var d = ref items[i];
            GpuProgram.SetMatrix(program.Model, d.World);
            d.Mesh.Draw();
        }
        gl.DisableVertexArray();
        gl.DisableShader();
        gl.ColorMask(true, true, true, true);
        gl.EnableBackfaceCulling();
        gl.EnableColorBlend();
        gl.DisableFramebuffer();
    }

    // ---- drawing ----------------------------------------------------------------------------

    static void BeginDraws()
    {
        currentProgram = null;
        currentShader = null;
        currentMaterial = null;
        currentBlock = null;
        currentMainOverride = null;
    }

    static void EndDraws()
    {
        gl.DisableVertexArray();
        gl.DisableShader();
        for (int slot = GpuProgram.ShadowSlot; slot >= 0; slot--)
        {
            gl.ActiveTextureSlot(slot);
            gl.DisableTexture();
        }
        gl.DisableDepthTest();
        gl.EnableDepthMask();
        gl.EnableBackfaceCulling();
        gl.SetCullFace(CullFaceBack);
        gl.EnableColorBlend();
        gl.SetBlendMode(RlBlend.Alpha);
    }

    static GpuProgram? ProgramFor(Shader shader, int variant)
    {
        if (shader.variants.TryGetValue(variant, out var program)) return program;
        program = shader.IsSupported ? GpuProgram.Build(shader, variant) : null;
        shader.variants[variant] = program;
        return program;
    }

    static void DrawOne(in DrawItem d)
    {
        var material = d.Material;
        var shader = material.Shader;
        var program = ProgramFor(shader, shader.VariantKey(material.EnabledKeywords));
        if (program == null) return;

        bool stateChanged = false;
        if (shader != currentShader)
        {
            // Blend changes flush the graphics layer's batch, which unbinds programs and
            // textures: set state first, then bind.
            ApplyState(shader);
            currentShader = shader;
            stateChanged = true;
        }
        if (program != currentProgram || stateChanged)
        {
            gl.EnableShader(program.Id);
            currentProgram = program;
            currentMaterial = null;
            if (program.PassStamp != passStamp) SetPassUniforms(program);
            else if (shadowsOn && program.ShadowMap >= 0) BindShadowMap();
        }
        if (material != currentMaterial || d.Block != null || currentBlock != null || d.MainTexture != currentMainOverride)
        {
            SetMaterialUniforms(program, shader, material, d.Block, d.MainTexture);
            currentMaterial = material;
            currentBlock = d.Block;
            currentMainOverride = d.MainTexture;
        }
        GpuProgram.SetMatrix(program.Model, d.World);
        if (program.NormalMatrix >= 0) GpuProgram.SetMatrix(program.NormalMatrix, NormalMatrix(d));
        // The program keeps its uniforms: write these only when they differ from its last draw.
        if (program.SubmissionGeneration != GpuSubmission.Generation)
        {
            program.SubmissionGeneration = GpuSubmission.Generation;
            program.LastTint = new Vector4(float.NaN);
            program.LastReceive = float.NaN;
        }
        if (d.Tint != program.LastTint)
        {
            GpuProgram.SetVec4(program.Tint, d.Tint);
            program.LastTint = d.Tint;
        }
        float receive = d.ReceiveShadows ? 1f : 0f;
        if (receive != program.LastReceive)
        {
            GpuProgram.SetFloat(program.Receive, receive);
            program.LastReceive = receive;
        }
        d.Mesh.Draw();
    }

    /// <summary>The inverse transpose of a draw's world matrix; a renderer keeps its last one while it stands still.</summary>
    static Matrix4x4 NormalMatrix(in DrawItem d)
    {
        var r = d.Renderer;
        if (r != null && r.normalMatrixValid && r.normalMatrixWorld == d.World) return r.normalMatrix;
        Matrix4x4.Invert(d.World, out var inverse);
        var normal = Matrix4x4.Transpose(inverse);
        if (r != null)
        {
            r.normalMatrixWorld = d.World;
            r.normalMatrix = normal;
            r.normalMatrixValid = true;
        }
        return normal;
    }

    static void SetPassUniforms(GpuProgram program)
    {
        program.PassStamp = passStamp;
        GpuProgram.SetMatrix(program.ViewProj, viewProj);
        GpuProgram.SetVec4(program.CameraLoc, new Vector4(cameraPosition, cameraOrthographic ? 1f : 0f));
        GpuProgram.SetVec3(program.ViewDir, cameraForward);
        GpuProgram.SetVec4(program.Time, new Vector4(Time.Elapsed, Time.UnscaledTime, Time.DeltaTime, 0f));
        var ambient = RenderSettings.AmbientLight;
        GpuProgram.SetVec3(program.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        if (sun != null)
        {
            var c = sun.Color;
            GpuProgram.SetVec3(program.LightDir, Vector3.Normalize(sun.Direction));
            GpuProgram.SetVec3(program.LightColor, new Vector3(c.R, c.G, c.B) * sun.Intensity);
        }
        else
        {
            GpuProgram.SetVec3(program.LightDir, -Vector3.UnitY);
            GpuProgram.SetVec3(program.LightColor, Vector3.Zero);
        }
        GpuProgram.SetVec4(program.ShadowParams, shadowsOn ? shadowParams : Vector4.Zero);
        GpuProgram.SetVec4(program.ShadowTexel, shadowTexel);
        GpuProgram.SetMatrix(program.LightViewProj, lightViewProj);
        if (shadowsOn && program.ShadowMap >= 0) BindShadowMap();
    }

    static void BindShadowMap()
    {
        gl.ActiveTextureSlot(GpuProgram.ShadowSlot);
        gl.EnableTexture(shadowMap!.DepthTexture);
    }

    static void ApplyState(Shader shader)
    {
        switch (shader.Cull)
        {
            case CullMode.Off:
                gl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                // Mirrored view: our back faces are the graphics layer's front faces.
                gl.EnableBackfaceCulling();
                gl.SetCullFace(CullFaceFront);
                break;
            case CullMode.Front:
                gl.EnableBackfaceCulling();
                gl.SetCullFace(CullFaceBack);
                break;
        }
        if (shader.ZWrite) gl.EnableDepthMask(); else gl.DisableDepthMask();
        switch (shader.Blend)
        {
            case BlendMode.Opaque:
                gl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                gl.EnableColorBlend();
                gl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                gl.SetBlendMode(RlBlend.CustomSeparate);
                break;
            case BlendMode.Additive:
                gl.EnableColorBlend();
                gl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                gl.SetBlendMode(RlBlend.CustomSeparate);
                break;
            case BlendMode.PremultipliedAlpha:
                gl.EnableColorBlend();
                gl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                gl.SetBlendMode(RlBlend.CustomSeparate);
                break;
        }
    }

    static void SetMaterialUniforms(GpuProgram program, Shader shader, Material material, PropertyStore? block, Texture? mainOverride)
    {
        var props = shader.properties;
        for (int i = 0; i < props.Length; i++)
        {
            int loc = program.PropertyLocations[i];
            if (loc < 0) continue;
            int id = shader.propertyIdsOf[i];
            if (props[i].Kind == ShaderPropertyKind.Texture)
            {
                int slot = program.TextureSlots[i];
                if (slot < 0) continue;
                Texture? texture = null;
                if (id == Material.MainTexId && mainOverride.Exists()) texture = mainOverride;
                else if (block != null && block.textures.TryGetValue(id, out var bt) && bt.Exists()) texture = bt;
                else texture = material.GetTexture(id);
                // A texture's first upload binds it on the active unit and then unbinds that unit:
                // make the active unit its own slot first, so the textures and the shadow map
                // already bound on other slots stay bound.
                gl.ActiveTextureSlot(slot);
                uint tex = texture?.GpuTexture() ?? 0;
                if (tex == 0) tex = BuiltinShaders.Fallback(props[i].DefaultTexture).GpuTexture();
                gl.EnableTexture(tex);
            }
            else
            {
                Vector4 value;
                if (block == null || !block.vectors.TryGetValue(id, out value))
                    if (!material.store.vectors.TryGetValue(id, out value)) value = props[i].Default;
                if (props[i].Kind == ShaderPropertyKind.Float) GpuProgram.SetFloat(loc, value.X);
                else GpuProgram.SetVec4(loc, value);
            }
        }
    }

    /// <summary>Copies a texture into a render texture, stretched to fill it.</summary>
    public static void Blit(Texture source, RenderTexture target)
    {
        if (!Application.HasGraphics || source.IsDestroyed || target.IsDestroyed) return;
        BuiltinShaders.EnsureAdded();
        var shader = BuiltinShaders.Blit!;
        var program = ProgramFor(shader, 0);
        if (program == null) return;
        gl.FlushBatch();
        gl.EnableFramebuffer(target.Framebuffer);
        gl.Viewport(0, 0, target.Width, target.Height);
        gl.DisableDepthTest();
        gl.DisableBackfaceCulling();
        gl.DisableColorBlend();
        gl.EnableShader(program.Id);
        var full = Matrix4x4.CreateScale(2f, 2f, 1f);
        GpuProgram.SetMatrix(program.ViewProj, Matrix4x4.Identity);
        GpuProgram.SetMatrix(program.Model, full);
        gl.ActiveTextureSlot(0);
        gl.EnableTexture(source.GpuTexture());
        Gpu.UnitQuad.Draw();
        EndDraws();
        gl.DisableFramebuffer();
        Gpu.RestoreScreenViewport();
    }

    internal static void Reset()
    {
        immediate.Clear();
        draws.Clear();
    }

    /// <summary>The depth target the sun's shadows are drawn into.</summary>
    sealed class ShadowMap
    {
        const int GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D;
        const int GlCompareRefToTexture = 0x884E, GlLessOrEqual = 0x0203;

        // The graphics layer has no call for depth comparison; OpenGL's own entry points are in the library it loads.
        [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
        static extern void GlBindTexture(int target, uint texture);

        [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        static extern void GlTexParameteri(int target, int name, int value);

        public uint Framebuffer;
        public uint DepthTexture;
        uint color;
        int size;

        public bool Ensure(int wanted)
        {
            if (Framebuffer != 0 && size == wanted) return true;
            Release();
            size = wanted;
            Framebuffer = Rlgl.LoadFramebuffer();
            DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(Framebuffer))
            {
                // Some drivers want a colour attachment even when only depth is written.
                unsafe { color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
                Rlgl.FramebufferAttach(Framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            }
            Rlgl.DisableFramebuffer();
            // Compared and filtered by the sampler: one lookup gives the lit share of four texels.
            Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            GlBindTexture(GlTexture2D, DepthTexture);
            GlTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
            GlTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
            GlBindTexture(GlTexture2D, 0);
            return Framebuffer != 0 && DepthTexture != 0;
        }

        void Release()
        {
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            if (color != 0) Rlgl.UnloadTexture(color);
            Framebuffer = DepthTexture = color = 0;
        }
    }
}

/// <summary>Small shared pieces of graphics state.</summary>
internal static class Gpu
{
    static Mesh? unitQuad;
    static IGpuSubmission gl => GpuSubmission.Current;

    /// <summary>Back to the whole window after drawing into a target.</summary>
    public static void RestoreScreenViewport()
    {
        if (!Application.HasGraphics) return;
        gl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>A quad from (-0.5, -0.5) to (0.5, 0.5) with texture coordinates 0..1, drawn from both sides.</summary>
    public static Mesh UnitQuad
    {
        get
        {
            if (unitQuad.Exists()) return unitQuad;
            unitQuad = new Mesh("Unit quad");
            unitQuad.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) });
            unitQuad.SetUVs(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
            unitQuad.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
            unitQuad.RecalculateBounds();
            return unitQuad;
        }
    }
}
