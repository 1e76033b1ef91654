/*
 * Draws the engine's vertices through raylib and keeps the GPU copies of its textures, render
 * targets and shaders in their BackendHandle. Draw resolves the shader, uploads uniforms and blend
 * factors when they differ from the cached _current fields, then sends the vertices through
 * DrawStreamed, EmitStrip or rlgl's Begin and End. Vertices queued in rlgl are drawn with whatever
 * state holds at the flush, so state changes flush first. A pass calls SetTarget, then SetViewport
 * and SetMatrices, then Clear and Draw. EndFrame hands the GPU back to raylib and clears the
 * cache, so the next Draw sets everything again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Lumen.Raylib;

/// <summary>
/// The GPU backend over raylib's batched renderer. It exists only while a window is open (every GPU call
/// without one crashes the process), so it is made by <see cref="RaylibWindow"/>. Geometry arrives already
/// in world or pixel space; the view and projection go to rlgl as its modelview and projection matrices.
/// Face culling and depth testing are off: draw order is the engine's sort order. Quads and triangles of materials
/// without extra textures are streamed into vertex buffers of the backend's own (<see cref="VertexStreams"/>);
/// the rest goes through rlgl's immediate mode into a batch of the backend's own.
/// </summary>
public sealed unsafe class RaylibGraphicsBackend : IGraphicsBackend
{
    /// <summary>
    /// Values of OpenGL's own blend enums: rlgl hands them to the driver unchanged, so they must
    /// match the GL headers. Gl maps the engine's factors to them.
    /// </summary>
    private const int GlZero = 0, GlOne = 1, GlSrcColor = 0x0300, GlOneMinusSrcColor = 0x0301, GlSrcAlpha = 0x0302,
        GlOneMinusSrcAlpha = 0x0303, GlDstAlpha = 0x0304, GlOneMinusDstAlpha = 0x0305, GlDstColor = 0x0306,
        GlOneMinusDstColor = 0x0307, GlSrcAlphaSaturate = 0x0308, GlFuncAdd = 0x8006;
    /// <summary>
    /// Upper bound of vertices sent between one Begin and End. It must stay well under the capacity
    /// of the batch (BatchQuads * 4 = 65536 vertices per buffer), so that a chunk fits after
    /// CheckRenderBatchLimit has made room.
    /// </summary>
    private const int ChunkVertices = 4096;

    private readonly RaylibWindow _window;
    /// <summary>
    /// Shaders compiled here, keyed by object identity, so two Shader objects with equal content
    /// keep separate programs. Dispose walks it to unload the programs and clear the handles.
    /// </summary>
    private readonly Dictionary<Shader, GpuShader> _shaders = new(ReferenceEqualityComparer.Instance);
    private GpuShader? _defaultShader;
    private RenderTexture? _target;
    /// <summary>
    /// The shader, material, version and blend last sent to rlgl. Draw compares against them to
    /// skip redundant work, so code that changes this state behind Draw's back must call
    /// ResetState.
    /// </summary>
    private GpuShader? _currentShader;
    private Material? _currentMaterial;
    /// <summary>
    /// Catches edits to a material that is still the current one: the reference stays equal, but
    /// its Version has moved on.
    /// </summary>
    private int _currentMaterialVersion = -1;
    private BlendState? _currentBlend;
    private bool _disposed;
    /// <summary>
    /// False until Draw has turned off culling and depth testing. ResetState clears it, because
    /// raylib code running in between may have turned them on.
    /// </summary>
    private bool _ownStateSet;

    // The engine's own render batch: larger than raylib's default and double-buffered, so a flush in the middle of
    // a big scene fills the other buffer instead of waiting for the rasterizer to release the only one.
    private const int BatchBuffers = 2;
    private const int BatchQuads = 16384;
    /// <summary>
    /// Lives in native memory because rlgl keeps this pointer while the batch is active, so the
    /// struct must not move or be freed until UseRaylibBatch has run.
    /// </summary>
    private Raylib_cs.RenderBatch* _batch;
    private bool _batchActive;

    internal RaylibGraphicsBackend(RaylibWindow window)
    {
        _window = window;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _batch = (Raylib_cs.RenderBatch*)NativeMemory.Alloc((nuint)sizeof(Raylib_cs.RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
    }

    /// <summary>
    /// Makes rlgl queue into the backend's batch. Draw calls it each time, since EndFrame switches
    /// back to raylib's; when it is already active nothing happens.
    /// </summary>
    private void UseOwnBatch()
    {
        if (_batchActive || _batch == null) return;
        Rlgl.SetRenderBatchActive(_batch);
        _batchActive = true;
    }

    /// <summary>
    /// Passing null selects rlgl's built-in default batch. Needed before the own batch is unloaded
    /// and before raylib drawing from outside the engine.
    /// </summary>
    private void UseRaylibBatch()
    {
        if (!_batchActive) return;
        Rlgl.SetRenderBatchActive(null);
        _batchActive = false;
    }

    public bool IsHeadless => false;

    /// <summary>
    /// Size of the framebuffer in pixels, which on a high-density display can exceed the window's
    /// logical size; 0 once the window is closed.
    /// </summary>
    public int ScreenWidth => _window.IsOpen ? RL.GetRenderWidth() : 0;

    public int ScreenHeight => _window.IsOpen ? RL.GetRenderHeight() : 0;

    /// <summary>
    /// Turns a call made at the wrong time into an exception rather than a native crash, so methods
    /// that create, draw or read GPU objects call it first.
    /// </summary>
    private void EnsureWindow()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_window.IsOpen) throw new InvalidOperationException("the window is closed: no GPU calls are possible");
    }

    /// <summary>
    /// Uploads a texture the first time, or refreshes the one it already has here. A refresh
    /// without changed pixels only reapplies filter and wrap. A handle made by another backend is
    /// ignored and a new GPU texture is made.
    /// </summary>
    public void LoadTexture(Lumen.Texture2D texture)
    {
        EnsureWindow();
        var pixels = texture.PixelsForUpload;
        if (texture.Backend == this && texture.BackendHandle is GpuTexture existing)
        {
            if (texture.PixelsChanged && !pixels.IsEmpty)
            {
                if (existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height)
                {
                    // With the size unchanged the pixels are overwritten in place and the id stays
                    // valid. Mipmaps are derived from the base level, so they have to be generated
                    // again afterwards.
                    fixed (byte* p = pixels) Rlgl.UpdateTexture(existing.Texture.Id, 0, 0, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
                    if (texture.HasMipmaps) RL.GenTextureMipmaps(ref existing.Texture);
                }
                else
                {
                    Rlgl.UnloadTexture(existing.Texture.Id);
                    existing.Texture = Load(texture, pixels);
                }
            }
            // Runs after the mipmaps exist, because ApplySampling grants trilinear filtering only
            // when the texture has more than one level.
            ApplySampling(texture, existing.Texture);
            texture.UploadDone();
            return;
        }
        if (pixels.IsEmpty) throw new InvalidOperationException($"texture '{texture.Name}' has no pixels to upload");
        var gpu = new GpuTexture { Texture = Load(texture, pixels) };
        texture.Backend = this;
        texture.BackendHandle = gpu;
        ApplySampling(texture, gpu.Texture);
        texture.UploadDone();
    }

    /// <summary>
    /// Creates the GPU texture from RGBA pixels with a single level, then lets raylib add the
    /// mipmaps, which also updates t.Mipmaps through the ref. An id of 0 means the creation failed.
    /// </summary>
    private static Raylib_cs.Texture2D Load(Lumen.Texture2D texture, ReadOnlySpan<byte> pixels)
    {
        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU refused texture '{texture.Name}' ({texture.Width}x{texture.Height})");
        var t = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        if (texture.HasMipmaps) RL.GenTextureMipmaps(ref t);
        return t;
    }

    private static void ApplySampling(Texture texture, Raylib_cs.Texture2D t)
    {
        // Trilinear without mipmaps falls to the last arm and becomes bilinear, as there are no
        // levels to blend between.
        var filter = texture.FilterMode switch
        {
            TextureFilterMode.Point => Raylib_cs.TextureFilter.Point,
            TextureFilterMode.Trilinear when t.Mipmaps > 1 => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(t, filter);
        RL.SetTextureWrap(t, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
        texture.SamplingChanged = false;
    }

    /// <summary>
    /// Frees the GPU object behind a texture or render target. When the handle belongs to another
    /// backend, or the window is gone, only the reference is dropped and no GPU call is made.
    /// </summary>
    public void UnloadTexture(Texture texture)
    {
        if (texture.Backend != this || !_window.IsOpen) { texture.BackendHandle = null; return; }
        // Queued vertices refer to textures by id and must be drawn while that id still exists.
        Rlgl.DrawRenderBatchActive();
        switch (texture.BackendHandle)
        {
            case GpuTexture g: Rlgl.UnloadTexture(g.Texture.Id); break;
            case GpuTarget rt:
                // A target must not be deleted while it is bound, so drawing goes back to the
                // screen first.
                if (_target == texture) SetTarget(null);
                RL.UnloadRenderTexture(rt.Target);
                break;
        }
        texture.BackendHandle = null;
    }

    public void UnloadRenderTexture(RenderTexture renderTexture) => UnloadTexture(renderTexture);

    /// <summary>
    /// Creates the framebuffer and its colour texture. SetTarget calls this itself for a target
    /// that has no handle here, so loading it beforehand is optional.
    /// </summary>
    public void LoadRenderTexture(RenderTexture renderTexture)
    {
        EnsureWindow();
        var rt = RL.LoadRenderTexture(renderTexture.Width, renderTexture.Height);
        if (rt.Id == 0) throw new InvalidOperationException($"could not create a {renderTexture.Width}x{renderTexture.Height} render texture");
        renderTexture.Backend = this;
        renderTexture.BackendHandle = new GpuTarget { Target = rt };
        ApplySampling(renderTexture, rt.Texture);
    }

    /// <summary>
    /// Compiles the shader and records it both in _shaders and in its handle. A failed compile
    /// returns false and leaves the shader without a new handle; ShaderFor then draws its materials
    /// with the built-in shader, unless an earlier program is still registered.
    /// </summary>
    public bool LoadShader(Shader shader, out string error)
    {
        EnsureWindow();
        error = "";
        var gpu = CompileCore(shader.VertexSource, shader.FragmentSource);
        if (gpu is null)
        {
            error = "GLSL compile or link failed (the compiler's log is in the raylib output)";
            return false;
        }
        _shaders[shader] = gpu;
        shader.Backend = this;
        shader.BackendHandle = gpu;
        return true;
    }

    private static GpuShader? CompileCore(string? vertex, string fragment)
    {
        Raylib_cs.Shader sh;
        // C expects zero-terminated text. A null vertex source stays a null pointer through the
        // fixed statement, which tells raylib to use its default vertex shader.
        var vs = vertex is null ? null : System.Text.Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* pv = vs)
        fixed (byte* pf = fs)
        {
            sh = RL.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
        }
        // raylib answers a failed compile with its own default shader instead of an error, so
        // getting the default id back counts as failure too.
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault() || !RL.IsShaderValid(sh)) return null;
        var gpu = new GpuShader { Shader = sh };
        // Content shaders may name their main texture _MainTex instead of texture0.
        if (sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo] < 0)
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo] = gpu.Location(Material.MainTextureName);
        return gpu;
    }

    public void UnloadShader(Shader shader)
    {
        if (_shaders.Remove(shader, out var gpu) && _window.IsOpen)
        {
            // Only the current shader can have vertices waiting, because Draw flushes whenever the
            // shader changes. The reset keeps the next Draw from believing the deleted program is
            // still set.
            if (_currentShader == gpu) { Rlgl.DrawRenderBatchActive(); ResetState(); }
            RL.UnloadShader(gpu.Shader);
        }
        shader.BackendHandle = null;
    }

    /// <summary>
    /// Switches drawing to a render texture, or to the screen for null. raylib sets its own
    /// viewport and matrices during the switch, and _viewport is not updated, so SetViewport and
    /// SetMatrices have to follow.
    /// </summary>
    public void SetTarget(RenderTexture? target)
    {
        EnsureWindow();
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) RL.EndTextureMode();
        // Cleared before the new target is prepared: if LoadRenderTexture throws, the backend
        // still knows it is drawing to the screen.
        _target = null;
        if (target is not null)
        {
            if (target.Backend != this || target.BackendHandle is not GpuTarget) LoadRenderTexture(target);
            RL.BeginTextureMode(((GpuTarget)target.BackendHandle!).Target);
            _target = target;
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void SetViewport(RectInt viewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        _viewport = viewport;
    }

    /// <summary>
    /// Last rectangle given to SetViewport, in pixels of the current target. Clear reads it to
    /// decide whether it needs a scissor.
    /// </summary>
    private RectInt _viewport;
    /// <summary>
    /// Combined matrix for DrawStreamed, already in the layout that rlgl's uniform setter wants.
    /// The immediate path doesn't read it; rlgl multiplies its own two matrices there.
    /// </summary>
    private Matrix4x4 _mvp = Matrix4x4.Identity;
    /// <summary>
    /// Id of the program that last received _mvp, or 0 when no program has the current matrix.
    /// Uniforms belong to a program, so a switch of shader needs the upload again.
    /// </summary>
    private uint _mvpShader;
    private readonly VertexStreams _streams = new();

    /// <summary>
    /// Clears the colour inside the current viewport only. OpenGL's clear ignores the viewport, so
    /// a viewport smaller than the target is enforced with a scissor. For example, a viewport of
    /// 400x600 on an 800x600 screen leaves the right half untouched.
    /// </summary>
    public void Clear(Lumen.Color color, bool clearColor, bool clearDepth)
    {
        if (!clearColor && !clearDepth) return;
        Rlgl.DrawRenderBatchActive();
        var (w, h) = _target is null ? (ScreenWidth, ScreenHeight) : (_target.Width, _target.Height);
        var partial = _viewport.X > 0 || _viewport.Y > 0 || _viewport.Width < w || _viewport.Height < h;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        }
        // Only colour: nothing the engine draws tests depth, so a depth-only clear has nothing to do either.
        if (clearColor)
        {
            Rlgl.ClearColor(color.R8, color.G8, color.B8, color.A8);
            GlEntryPoints.ClearColor();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Sets the camera for the draws that follow. What is already queued was meant for the previous
    /// matrices, hence the flush at the start.
    /// </summary>
    public void SetMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        // For streamed draws: GLSL reads the uniform column-major, rlgl's setter transposes once more.
        _mvp = Matrix4x4.Transpose(view * projection);
        _mvpShader = 0;
        // rlgl multiplies column vectors; System.Numerics matrices act on row vectors.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
    }

    /// <summary>
    /// Draws one list of primitives with one material. Consecutive immediate draws that share
    /// shader, material, version and blend stay in one batch; a change to any of these forces a
    /// flush. A null mainTexture, or one without a GPU handle, samples rlgl's white default
    /// texture.
    /// </summary>
    public void Draw(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? mainTexture, BlendState blend)
    {
        EnsureWindow();
        UseOwnBatch();
        if (!_ownStateSet)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            _ownStateSet = true;
        }
        var shader = ShaderFor(material);
        var needsSamplers = HasExtraTextures(material, mainTexture);
        // Uniforms are read when the batch is drawn, not when vertices are queued, so earlier
        // vertices must go out before new values are set. Materials with extra textures pass here
        // on every draw, as their samplers have to be registered for each batch.
        if (shader != _currentShader || material != _currentMaterial || material.Version != _currentMaterialVersion || needsSamplers)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(shader.Shader.Id, shader.Shader.Locs);
            _currentShader = shader;
            _currentMaterial = material;
            _currentMaterialVersion = material.Version;
            ApplyUniforms(shader, material, mainTexture);
        }
        if (_currentBlend != blend)
        {
            // rlgl only stores the factors here; SetBlendMode then draws the queue with the old
            // blending and applies them. The factors must therefore come first.
            Rlgl.SetBlendFactorsSeparate(Gl(blend.SrcColor), Gl(blend.DstColor), Gl(blend.SrcAlpha), Gl(blend.DstAlpha), GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            _currentBlend = blend;
            // A blend change flushes rlgl's batch, which forgets the extra samplers just registered.
            if (needsSamplers) ApplySamplers(shader, material, mainTexture);
        }
        var textureId = mainTexture?.BackendHandle switch
        {
            GpuTexture g => g.Texture.Id,
            GpuTarget t => t.Target.Texture.Id,
            _ => Rlgl.GetTextureIdDefault(),
        };
        // The "or" belongs to the pattern, so both kinds require all the other conditions. Lines,
        // strips and materials with extra textures take the immediate path.
        if (!needsSamplers && kind is PrimitiveKind.Quads or PrimitiveKind.Triangles && _streams.IsAvailable)
        {
            DrawStreamed(kind, vertices, shader, textureId);
            return;
        }
        var mode = kind switch
        {
            PrimitiveKind.Lines => 0x0001,
            PrimitiveKind.Quads => 0x0007,
            _ => 0x0004,
        };
        if (kind == PrimitiveKind.TriangleStrip)
        {
            EmitStrip(vertices, textureId, shader, material, mainTexture, needsSamplers);
        }
        else
        {
            var per = kind switch { PrimitiveKind.Quads => 4, PrimitiveKind.Lines => 2, _ => 3 };
            // Rounds down to whole primitives so that none is split between chunks: triangles get
            // 4096 / 3 * 3 = 4095 vertices, quads and lines the full 4096.
            var chunk = ChunkVertices / per * per;
            for (var start = 0; start < vertices.Length; start += chunk)
            {
                var part = vertices.Slice(start, Math.Min(chunk, vertices.Length - start));
                // Makes room before Begin, so the chunk is not interrupted by a flush. It returns
                // true when it had to draw the batch, and that drops the registered samplers, so
                // they are registered again.
                if (Rlgl.CheckRenderBatchLimit(part.Length) && needsSamplers) ApplySamplers(shader, material, mainTexture);
                // rlBegin falls back to the default texture when the primitive kind changes, so the texture is set on both sides.
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(mode);
                Rlgl.SetTexture(textureId);
                // rlgl keeps the current colour: send it only when it changes (sprites share one per quad).
                var lastColor = long.MinValue;
                foreach (ref readonly var v in part)
                {
                    // Packs the four bytes into 0 to 0xFFFFFFFF; opaque red becomes 0xFF0000FF.
                    // The starting value long.MinValue lies outside that range, so the first
                    // vertex of a chunk sends its colour whatever it is.
                    var color = (long)((uint)v.R | (uint)v.G << 8 | (uint)v.B << 16 | (uint)v.A << 24);
                    if (color != lastColor)
                    {
                        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                        lastColor = color;
                    }
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
                Rlgl.End();
            }
        }
        // Extra samplers are forgotten by rlgl after each batch, so such a material is drawn at once.
        if (needsSamplers) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Quads and triangles without extra samplers skip rlgl's immediate mode: the engine's vertices already have
    /// the layout of a vertex buffer (position, texture coordinate, byte colour), so they are copied to the GPU as
    /// they are, in one upload per draw, instead of two or three native calls per vertex.
    /// </summary>
    private void DrawStreamed(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, GpuShader shader, uint textureId)
    {
        // Whatever rlgl holds was queued earlier and must reach the target first.
        Rlgl.DrawRenderBatchActive();
        var sh = shader.Shader;
        Rlgl.EnableShader(sh.Id);
        // Done once per program and matrix change. rlgl normally fills in these uniforms when it
        // draws a batch; this path bypasses the batch, so the matrix, the white tint and texture
        // unit 0 are set by hand. A location below 0 means the shader does not use that uniform.
        if (_mvpShader != sh.Id)
        {
            var mvpLoc = sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp];
            if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, _mvp);
            var diffuse = sh.Locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse];
            if (diffuse >= 0)
            {
                var white = Vector4.One;
                Rlgl.SetUniform(diffuse, &white, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
            }
            var sampler = sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo];
            if (sampler >= 0)
            {
                var unit = 0;
                Rlgl.SetUniform(sampler, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
            }
            _mvpShader = sh.Id;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        var per = kind == PrimitiveKind.Quads ? 4 : 3;
        // Rounded down to a multiple of 4 or 3 for the same reason as in Draw: a quad or triangle
        // must not straddle two uploads. Empty input skips the loop.
        var chunk = VertexStreams.MaxVertices / per * per;
        fixed (DrawVertex* all = vertices)
        {
            for (var start = 0; start < vertices.Length; start += chunk)
            {
                var count = Math.Min(chunk, vertices.Length - start);
                _streams.Draw(all + start, count, kind == PrimitiveKind.Quads);
            }
        }
        // Leaves neither the streams' vertex array nor this program bound, so that later rlgl
        // calls do not act on them.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Expands a strip of n vertices into n - 2 separate triangles; fewer than three vertices draw
    /// nothing.
    /// </summary>
    private void EmitStrip(ReadOnlySpan<DrawVertex> v, uint textureId, GpuShader shader, Material material, Texture? main, bool needsSamplers)
    {
        // rlgl has no strips: unfold into triangles.
        if (v.Length < 3) return;
        // Reserves space for the unfolded size, not the strip's own: 10 vertices become 8
        // triangles, so 24 vertices.
        if (Rlgl.CheckRenderBatchLimit((v.Length - 2) * 3) && needsSamplers) ApplySamplers(shader, material, main);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(0x0004);
        Rlgl.SetTexture(textureId);
        for (var i = 2; i < v.Length; i++)
        {
            // Each odd triangle swaps its first two vertices to keep the same winding as the even
            // ones. Vertices 0 to 3 give (0, 1, 2) and then (2, 1, 3).
            if ((i & 1) == 0) { Put(v[i - 2]); Put(v[i - 1]); Put(v[i]); }
            else { Put(v[i - 1]); Put(v[i - 2]); Put(v[i]); }
        }
        Rlgl.End();

        static void Put(in DrawVertex x)
        {
            Rlgl.Color4ub(x.R, x.G, x.B, x.A);
            Rlgl.TexCoord2f(x.UV.X, x.UV.Y);
            Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
        }
    }

    /// <summary>
    /// Picks the program for a material: the shader's own handle, then the one registered in
    /// _shaders, and otherwise the built-in shader, so a shader that was never loaded or failed to
    /// compile still draws.
    /// </summary>
    private GpuShader ShaderFor(Material material)
    {
        if (material.Shader.Backend == this && material.Shader.BackendHandle is GpuShader g) return g;
        if (_shaders.TryGetValue(material.Shader, out var known)) return known;
        return DefaultShader();
    }

    /// <summary>
    /// Compiled on first use and kept. Failure throws, because there is nothing left to fall back
    /// to.
    /// </summary>
    private GpuShader DefaultShader()
    {
        if (_defaultShader is not null) return _defaultShader;
        var d = BuiltinShaders.Default;
        if (d.Backend != this && !LoadShader(d, out var error)) throw new InvalidOperationException("the built-in shader does not compile: " + error);
        return _defaultShader = (GpuShader)d.BackendHandle!;
    }

    /// <summary>
    /// Tells whether the material samples anything besides its main texture. Such a material cannot
    /// be streamed or batched with others, since rlgl needs its samplers registered before each
    /// batch.
    /// </summary>
    private static bool HasExtraTextures(Material material, Texture? main)
    {
        foreach (var kv in material.Values)
        {
            if (kv.Value.Kind == ShaderPropertyKind.Texture && kv.Value.Texture is { } t && t != main && kv.Key != Material.MainTextureName) return true;
        }
        return HasUnsetTextures(material);
    }

    // Declared texture properties a material leaves unset (or sets to nothing) must sample plain white, not
    // whatever texture unit 0 holds; they are bound like the others, before every batch.
    private static bool HasUnsetTextures(Material material)
    {
        foreach (var p in material.Shader.Properties)
        {
            if (p.Kind != ShaderPropertyKind.Texture || p.Name == Material.MainTextureName) continue;
            // A property that is present but holds a null texture counts as unset too.
            if (!material.Values.TryGetValue(p.Name, out var v) || v.Texture is null) return true;
        }
        return false;
    }

    /// <summary>
    /// Uploads the whole set of uniforms, since the program may still hold values from another
    /// material. Names the shader does not use have location -1 and are skipped.
    /// </summary>
    private void ApplyUniforms(GpuShader gpu, Material material, Texture? main)
    {
        var sh = gpu.Shader;
        // Declared defaults first, then the material's own values.
        foreach (var p in material.Shader.Properties)
        {
            if (material.HasValue(p.Name)) continue;
            var loc = gpu.Location(p.Name);
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float: SetFloat(sh, loc, p.DefaultFloat); break;
                case ShaderPropertyKind.Color or ShaderPropertyKind.Vector: SetVec4(sh, loc, p.DefaultVector); break;
            }
        }
        // Packs the main texture's scale into xy and its offset into zw. Scale (2, 2) with offset
        // (0.5, 0) gives (2, 2, 0.5, 0).
        var st = gpu.Location("_MainTex_ST");
        if (st >= 0)
        {
            var scale = material.GetTextureScale(Material.MainTextureName);
            var offset = material.HasValue(Material.MainTextureName) ? material.GetTextureOffset(Material.MainTextureName) : Vector2.Zero;
            SetVec4(sh, st, new Vector4(scale, offset.X, offset.Y));
        }
        // Runs after the declared defaults, so a material without a colour of its own gets (1, 1,
        // 1, 1) whatever default the shader declares.
        if (!material.HasValue(Material.ColorName))
        {
            var c = gpu.Location(Material.ColorName);
            if (c >= 0) SetVec4(sh, c, Vector4.One);
        }
        foreach (var (name, v) in material.Values)
        {
            if (v.Kind == ShaderPropertyKind.Texture) continue;
            var loc = gpu.Location(name);
            if (loc < 0) continue;
            switch (v.Kind)
            {
                case ShaderPropertyKind.Float: SetFloat(sh, loc, v.Float); break;
                case ShaderPropertyKind.Color or ShaderPropertyKind.Vector: SetVec4(sh, loc, v.Vector); break;
                // Transposed for the same reason as _mvp in SetMatrices: rlgl's matrix setter
                // transposes again on the way to GLSL.
                case ShaderPropertyKind.Matrix: RL.SetShaderValueMatrix(sh, loc, Matrix4x4.Transpose(v.Matrix)); break;
            }
        }
        ApplySamplers(gpu, material, main);
    }

    /// <summary>
    /// Registers the extra textures for the next batch only, so it has to be repeated after each
    /// flush that precedes more vertices of the same material.
    /// </summary>
    private void ApplySamplers(GpuShader gpu, Material material, Texture? main)
    {
        foreach (var (name, v) in material.Values)
        {
            if (v.Kind != ShaderPropertyKind.Texture || name == Material.MainTextureName) continue;
            var loc = gpu.Location(name);
            if (loc < 0) continue;
            // A texture that is null or has no GPU handle is replaced by the white default
            // texture, so the sampler never reads what an earlier draw left bound.
            var tex = v.Texture?.BackendHandle switch
            {
                GpuTexture g => g.Texture,
                GpuTarget t => t.Target.Texture,
                _ => new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
            };
            RL.SetShaderValueTexture(gpu.Shader, loc, tex);
            var stLoc = gpu.Location(name + "_ST");
            if (stLoc >= 0) SetVec4(gpu.Shader, stLoc, new Vector4(v.Scale, v.Offset.X, v.Offset.Y));
        }
        foreach (var p in material.Shader.Properties)
        {
            // Covers declared textures the material has no entry for; entries that hold null were
            // already bound to white in the loop above.
            if (p.Kind != ShaderPropertyKind.Texture || p.Name == Material.MainTextureName || material.HasValue(p.Name)) continue;
            var loc = gpu.Location(p.Name);
            if (loc >= 0) RL.SetShaderValueTexture(gpu.Shader, loc, new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static void SetFloat(Raylib_cs.Shader sh, int loc, float value) => RL.SetShaderValue(sh, loc, &value, Raylib_cs.ShaderUniformDataType.Float);

    private static void SetVec4(Raylib_cs.Shader sh, int loc, Vector4 value) => RL.SetShaderValue(sh, loc, &value, Raylib_cs.ShaderUniformDataType.Vec4);

    /// <summary>
    /// Any factor not listed, including OneMinusSrcAlpha itself, ends in the last arm.
    /// </summary>
    private static int Gl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GlZero,
        BlendFactor.One => GlOne,
        BlendFactor.DstColor => GlDstColor,
        BlendFactor.SrcColor => GlSrcColor,
        BlendFactor.OneMinusDstColor => GlOneMinusDstColor,
        BlendFactor.SrcAlpha => GlSrcAlpha,
        BlendFactor.OneMinusSrcColor => GlOneMinusSrcColor,
        BlendFactor.DstAlpha => GlDstAlpha,
        BlendFactor.OneMinusDstAlpha => GlOneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => GlSrcAlphaSaturate,
        _ => GlOneMinusSrcAlpha,
    };

    public void Flush()
    {
        if (_window.IsOpen) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Copies a rectangle of the current target, or of the screen, as RGBA with four bytes per
    /// pixel. Rows run bottom to top in both cases and rect.Y counts from the bottom. The whole
    /// surface is read back first, so a small rectangle costs as much as a full one.
    /// </summary>
    public byte[] ReadPixels(RectInt rect)
    {
        EnsureWindow();
        // Draws still waiting in the batch would otherwise be missing from the result.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        byte[] full;
        if (_target is not null)
        {
            var t = ((GpuTarget)_target.BackendHandle!).Target.Texture;
            w = t.Width; h = t.Height;
            var p = (byte*)Rlgl.ReadTexturePixels(t.Id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (p == null) throw new InvalidOperationException("render texture readback failed");
            // The pixels were allocated by raylib, so they are copied into a managed array and
            // released with raylib's own MemFree.
            full = new ReadOnlySpan<byte>(p, w * h * 4).ToArray();
            RL.MemFree(p);
        }
        else
        {
            w = ScreenWidth; h = ScreenHeight;
            var p = Rlgl.ReadScreenPixels(w, h);
            if (p == null) throw new InvalidOperationException("screen readback failed");
            full = new ReadOnlySpan<byte>(p, w * h * 4).ToArray();
            RL.MemFree(p);
            // raylib hands the screen back top row first.
            FlipRows(full, w, h);
        }
        var result = new byte[rect.Width * rect.Height * 4];
        for (var row = 0; row < rect.Height; row++)
        {
            var y = rect.Y + row;
            // The cast turns a negative y into a huge number, so one comparison rejects rows below
            // 0 and rows from h upwards. Skipped rows stay zero, which is transparent black.
            if ((uint)y >= (uint)h) continue;
            // Cuts the row at the right edge. With w = 100, rect.X = 90 and a width of 20, 10
            // pixels (40 bytes) are copied and the other 10 stay zero.
            var count = Math.Min(rect.Width, w - rect.X) * 4;
            if (count <= 0 || rect.X < 0) continue;
            full.AsSpan((y * w + rect.X) * 4, count).CopyTo(result.AsSpan(row * rect.Width * 4));
        }
        return result;
    }

    /// <summary>
    /// Reverses the row order in place by swapping from both ends inwards. With an odd height the
    /// middle row stays: for 5 rows it swaps 0 with 4 and 1 with 3.
    /// </summary>
    private static void FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            rgba.AsSpan(top * stride, stride).CopyTo(tmp);
            rgba.AsSpan(bottom * stride, stride).CopyTo(rgba.AsSpan(top * stride, stride));
            tmp.CopyTo(rgba.AsSpan(bottom * stride, stride));
        }
    }

    /// <summary>Forgets cached GPU state (after raylib calls made outside this backend).</summary>
    public void ResetState()
    {
        // Makes the next Draw switch off culling and depth testing again; the fields below make it
        // set shader, uniforms, blend and matrix again.
        _ownStateSet = false;
        _currentShader = null;
        _currentMaterial = null;
        _currentMaterialVersion = -1;
        _currentBlend = null;
        _mvpShader = 0;
    }

    /// <summary>
    /// Before the window's frame ends: back to the screen and to raylib's own drawing state (default shader,
    /// alpha blending, culling, a top-left pixel projection over the whole window), so raylib drawing done
    /// outside the engine, and the next frame, start from what raylib expects.
    /// </summary>
    internal void EndFrame()
    {
        _streams.Submitted();
        if (_target is not null) SetTarget(null);
        // Must come before the switch of batches and shader, while the engine's own state still
        // applies to the queued vertices.
        Rlgl.DrawRenderBatchActive();
        UseRaylibBatch();
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        int w = ScreenWidth, h = ScreenHeight;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        // Comes last because the calls above have just replaced the shader, blending and culling
        // that the cache describes.
        ResetState();
    }

    /// <summary>
    /// Releases the GPU objects only while the window is open; native memory and shader handles are
    /// released either way. Textures and render targets are not tracked here, so they have to be
    /// unloaded through UnloadTexture. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_window.IsOpen)
        {
            // rlgl must stop using the own batch before it is unloaded and its memory freed below,
            // or it would keep a dangling pointer.
            if (_batchActive) { Rlgl.DrawRenderBatchActive(); UseRaylibBatch(); }
            foreach (var (_, g) in _shaders) RL.UnloadShader(g.Shader);
            if (_batch != null) Rlgl.UnloadRenderBatch(*_batch);
            _streams.Dispose();
        }
        if (_batch != null) { NativeMemory.Free(_batch); _batch = null; }
        foreach (var s in _shaders.Keys) s.BackendHandle = null;
        _shaders.Clear();
        _disposed = true;
    }

    /// <summary>
    /// A class rather than a bare struct, so that LoadTexture can replace the id or the mipmap
    /// count inside the handle the texture already holds.
    /// </summary>
    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
    }

    private sealed class GpuTarget
    {
        public Raylib_cs.RenderTexture2D Target;
    }

    private sealed class GpuShader
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        public Raylib_cs.Shader Shader;

        /// <summary>
        /// Asks the driver once per name and remembers the answer, including -1 for a name the
        /// shader does not have, so missing uniforms are not looked up on every material change.
        /// </summary>
        public int Location(string name)
        {
            if (_locations.TryGetValue(name, out var loc)) return loc;
            loc = RL.GetShaderLocation(Shader, name);
            _locations[name] = loc;
            return loc;
        }
    }
}
