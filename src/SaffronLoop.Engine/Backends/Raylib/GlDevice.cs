/*
 * Wraps GL objects for an engine's meshes, textures, render targets and buffers, and issues the
 * draws, clears and compute dispatches that use them. Most GL objects are made lazily: a bind or
 * sync call finds the handle stored on the engine object, creates it when absent, and uploads
 * again when a version number or dirty range says the CPU side changed. Releasing a texture or
 * buffer clears that handle, so its next use rebuilds it from CPU data. GL binding state is shared
 * with raylib, so changing framebuffer or dispatching first flushes raylib's pending batch. Calls
 * need a current GL context, with the GL functions loaded by the constructor.
 */
using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// The GPU backend on raylib's GL context: meshes as VAOs, textures, render targets, programs, storage buffers
/// and compute dispatches. Created by the window host after the window exists; never on a headless path.
/// </summary>
internal sealed unsafe class GlDevice : IGraphicsDevice, IComputeDevice
{
    private sealed class GpuMesh
    {
        public uint Vao;
        /// <summary>
        /// Indexed by vertex stream. A zero entry means the stream had no data when the mesh was
        /// created, and the update, attribute and release code all skip it.
        /// </summary>
        public readonly uint[] Vbo = new uint[Mesh.MaxStreams];
        public uint Ebo;
        /// <summary>
        /// Indexed by the numeric value of VertexAttribute, so values used in a layout must stay
        /// below 6. The same numbers serve as shader attribute locations.
        /// </summary>
        public bool[] HasAttribute = new bool[6];
    }

    private sealed class GpuTexture
    {
        public uint Id;
        public uint Target;
        /// <summary>
        /// The versions last applied to GL, compared with the texture's own in BindTexture. Both
        /// start at 0, so a texture whose version is not 0 gets its first upload and sampler setup
        /// through the ordinary mismatch test.
        /// </summary>
        public int ContentVersion;
        public int SamplerVersion;
        /// <summary>
        /// Fbo and DepthRb stay 0 for plain textures, and DepthRb also for targets without depth;
        /// release uses that to know what there is to delete.
        /// </summary>
        public uint Fbo;
        public uint DepthRb;
    }

    private sealed class ComputePrograms
    {
        /// <summary>
        /// One entry per kernel, in the order of the shader's kernel list. A null entry is a kernel
        /// without a usable program, which Dispatch skips.
        /// </summary>
        public GpuProgram?[] Kernels = [];
        public IReadOnlyList<ShaderUniform> Uniforms = [];
    }

    private uint _emptyVao;
    private bool _loggedNoCompute;

    public GlDevice()
    {
        // Loading has to come first, because the GL calls below and everywhere else in the class
        // go through what it sets up.
        GlApi.Load();
        uint vao;
        GlApi.GenVertexArrays(1, &vao);
        _emptyVao = vao;
        // One delegate is kept and handed to every texture, so giving a texture its release
        // callback allocates nothing.
        ReleaseTexture = ReleaseTextureCore;
    }

    public bool SupportsCompute => GlApi.HasCompute;

    public string VersionText => GlApi.VersionText;

    /// <summary>
    /// Not null even when the context lacks compute; IsSupported tells the two cases apart, and
    /// Dispatch and ReadBack check for themselves.
    /// </summary>
    public IComputeDevice? Compute => this;

    public IGpuTimerDevice? Timers { get; } = new GlTimerQueries();

    public bool IsSupported => GlApi.HasCompute;

    /// <summary>
    /// Goes up by one per GL draw call, whatever the instance count. Nothing in this class resets
    /// it, so a per-frame figure needs a reset or a difference taken by the reader.
    /// </summary>
    public int DrawCalls;

    /// <summary>The window's scene renderer, for cameras drawn outside the frame (<see cref="Camera.Render"/>).</summary>
    internal SceneRenderer? Renderer { get; set; }

    public bool Render(Camera camera)
    {
        // Without a scene renderer attached nothing is drawn, and the caller learns it from the
        // false result.
        if (Renderer is null)
            return false;
        Renderer.RenderOne(camera);
        return true;
    }

    /// <summary>
    /// Frees the GPU copies of the meshes, textures and buffers the current runtime's renderers and procedural draws
    /// use; each is made again when next drawn. Camera targets stay: what was drawn into them may still be shown.
    /// </summary>
    public void ReleaseCopies(RenderRegistry registry)
    {
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.DrawnMesh?.ReleaseGpu();
            ReleaseResources(r.Overrides);
            foreach (var m in r.SharedMaterialsNoCopy)
            {
                if (m is not null)
                    ReleaseResources(m.Properties);
            }
        }
        var procedural = registry.Procedural;
        for (int i = 0; i < procedural.Count; i++)
        {
            ReleaseResources(procedural[i].Properties);
            if (procedural[i].Material is { } m)
                ReleaseResources(m.Properties);
        }
    }

    /// <summary>
    /// The same texture or buffer may turn up in several stores. That is harmless, since the first
    /// release clears the handle and later ones find nothing to delete. Buffers last synced by
    /// another device are left alone, because their GL names mean nothing here.
    /// </summary>
    private void ReleaseResources(PropertyStore store)
    {
        foreach (var t in store.Textures)
        {
            if (t is not null)
                ReleaseTextureCore(t);
        }
        foreach (var b in store.Buffers)
        {
            if (b is not null && ReferenceEquals(b.Owner, this))
                ReleaseBuffer(b);
        }
    }

    internal uint EmptyVao => _emptyVao;

    internal readonly Action<Texture> ReleaseTexture;

    // ---------------- meshes ----------------

    public object Create(Mesh mesh)
    {
        var g = new GpuMesh();
        uint vao;
        GlApi.GenVertexArrays(1, &vao);
        g.Vao = vao;
        // The VAO must be bound before the attribute and index setup below, since it records the
        // attribute pointers and the element buffer binding. Drawing then only needs to bind the
        // VAO.
        GlApi.BindVertexArray(vao);
        for (int s = 0; s < Mesh.MaxStreams; s++)
        {
            var data = mesh.GetStreamData(s);
            if (mesh.GetStride(s) == 0 || data.Length == 0)
                continue;
            uint vbo;
            GlApi.GenBuffers(1, &vbo);
            g.Vbo[s] = vbo;
            GlApi.BindBuffer(GlApi.ArrayBuffer, vbo);
            fixed (byte* p = data)
                GlApi.BufferData(GlApi.ArrayBuffer, data.Length, p, GlApi.DynamicDraw);
        }
        foreach (var d in mesh.Layout)
        {
            // An attribute whose stream is empty stays disabled with its flag false, so
            // DrawSubMesh supplies a constant for it where it has one.
            if (g.Vbo[d.Stream] == 0)
                continue;
            // VertexAttribPointer captures whichever array buffer is bound at that moment, so the
            // attribute's own stream has to be bound again for each attribute.
            GlApi.BindBuffer(GlApi.ArrayBuffer, g.Vbo[d.Stream]);
            uint loc = (uint)d.Attribute;
            var (type, normalized) = GlType(d.Format);
            GlApi.VertexAttribPointer(loc, d.Dimension, type, normalized ? (byte)1 : (byte)0, mesh.GetStride(d.Stream), mesh.GetAttributeOffset(d.Attribute));
            GlApi.EnableVertexAttribArray(loc);
            g.HasAttribute[(int)d.Attribute] = true;
        }
        var idx = mesh.IndexData;
        if (idx.Length > 0)
        {
            uint ebo;
            GlApi.GenBuffers(1, &ebo);
            g.Ebo = ebo;
            GlApi.BindBuffer(GlApi.ElementArrayBuffer, ebo);
            fixed (byte* p = idx)
                GlApi.BufferData(GlApi.ElementArrayBuffer, idx.Length, p, GlApi.DynamicDraw);
        }
        // The VAO is unbound before anything else can touch the element binding, which would
        // otherwise be recorded into this mesh.
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlApi.ArrayBuffer, 0);
        return g;
    }

    /// <summary>
    /// The offset applies to both the CPU stream and the GL buffer, so the two must share a layout.
    /// BufferSubData cannot grow storage: the range must fit the size uploaded by Create, and a
    /// stream that was empty then has no buffer and is ignored here.
    /// </summary>
    public void UpdateVertices(object handle, Mesh mesh, int stream, int byteOffset, int byteCount)
    {
        var g = (GpuMesh)handle;
        if (g.Vbo[stream] == 0)
            return;
        GlApi.BindBuffer(GlApi.ArrayBuffer, g.Vbo[stream]);
        fixed (byte* p = mesh.GetStreamData(stream))
            GlApi.BufferSubData(GlApi.ArrayBuffer, byteOffset, byteCount, p + byteOffset);
        GlApi.BindBuffer(GlApi.ArrayBuffer, 0);
    }

    public void UpdateIndices(object handle, Mesh mesh, int byteOffset, int byteCount)
    {
        var g = (GpuMesh)handle;
        if (g.Ebo == 0)
            return;
        // the element binding belongs to the VAO
        GlApi.BindVertexArray(g.Vao);
        fixed (byte* p = mesh.IndexData)
            GlApi.BufferSubData(GlApi.ElementArrayBuffer, byteOffset, byteCount, p + byteOffset);
        GlApi.BindVertexArray(0);
    }

    /// <summary>
    /// The handle keeps its old names after this, so it must be released once and not drawn again;
    /// a new Create is needed for the mesh.
    /// </summary>
    public void Release(object handle)
    {
        var g = (GpuMesh)handle;
        uint vao = g.Vao;
        GlApi.DeleteVertexArrays(1, &vao);
        for (int s = 0; s < Mesh.MaxStreams; s++)
        {
            uint b = g.Vbo[s];
            if (b != 0)
                GlApi.DeleteBuffers(1, &b);
        }
        uint e = g.Ebo;
        if (e != 0)
            GlApi.DeleteBuffers(1, &e);
    }

    /// <summary>Draws one sub-mesh of an already synced mesh with the bound program.</summary>
    public void DrawSubMesh(Mesh mesh, object handle, in SubMeshDescriptor sub)
    {
        var g = (GpuMesh)handle;
        // The constants set below belong to the context, not to the VAO, and another draw may have
        // changed them, so they are set again on each draw that lacks the attribute.
        GlApi.BindVertexArray(g.Vao);
        // attributes the mesh lacks read these constants
        if (!g.HasAttribute[(int)VertexAttribute.Normal])
            GlApi.VertexAttrib4f((uint)VertexAttribute.Normal, 0, 1, 0, 0);
        if (!g.HasAttribute[(int)VertexAttribute.Color])
            GlApi.VertexAttrib4f((uint)VertexAttribute.Color, 1, 1, 1, 1);
        if (!g.HasAttribute[(int)VertexAttribute.Tangent])
            GlApi.VertexAttrib4f((uint)VertexAttribute.Tangent, 1, 0, 0, 1);
        if (!g.HasAttribute[(int)VertexAttribute.TexCoord0])
            GlApi.VertexAttrib4f((uint)VertexAttribute.TexCoord0, 0, 0, 0, 1);
        uint mode = Topology(sub.Topology);
        // A mesh without an index buffer, or a sub-mesh with no indices, draws nothing and is not
        // counted.
        if (g.Ebo != 0 && sub.IndexCount > 0)
        {
            int size = Mesh.IndexSize(mesh.IndexFormat);
            // GL wants the start as a byte offset: IndexStart 300 with 16-bit indices becomes 600,
            // with 32-bit ones 1200. BaseVertex is added to each index after it is read, so it
            // does not enter the offset.
            GlApi.DrawElementsBaseVertex(mode, sub.IndexCount, size == 2 ? GlApi.UnsignedShort : GlApi.UnsignedInt, (nint)(sub.IndexStart * size), sub.BaseVertex);
            DrawCalls++;
        }
    }

    public void DrawProcedural(MeshTopology topology, int firstVertex, int vertexCount, int instanceCount)
    {
        // No vertex buffers feed this draw, yet core GL still requires a bound VAO. The vertex
        // shader has to build its positions from the vertex and instance numbers.
        GlApi.BindVertexArray(_emptyVao);
        // An instance count of 0 or less is raised to 1, so callers that do not use instancing
        // still get one copy.
        GlApi.DrawArraysInstanced(Topology(topology), firstVertex, vertexCount, Math.Max(1, instanceCount));
        DrawCalls++;
    }

    public void DrawFullScreenTriangle()
    {
        GlApi.BindVertexArray(_emptyVao);
        GlApi.DrawArrays(GlApi.Triangles, 0, 3);
        DrawCalls++;
    }

    internal static uint Topology(MeshTopology t) => t switch
    {
        MeshTopology.Lines => GlApi.Lines,
        MeshTopology.LineStrip => GlApi.LineStrip,
        MeshTopology.Points => GlApi.Points,
        _ => GlApi.Triangles,
    };

    /// <summary>
    /// Attributes reach the shader as floats either way; the flag picks the scaling. A byte of 255
    /// reads as 1.0 under UNorm8 but as 255.0 under UInt8. Formats not listed are treated as 32-bit
    /// signed integers.
    /// </summary>
    private static (uint Type, bool Normalized) GlType(VertexAttributeFormat f) => f switch
    {
        VertexAttributeFormat.Float32 => (GlApi.Float, false),
        VertexAttributeFormat.Float16 => (GlApi.HalfFloat, false),
        VertexAttributeFormat.UNorm8 => (GlApi.UnsignedByte, true),
        VertexAttributeFormat.SNorm8 => (GlApi.Byte, true),
        VertexAttributeFormat.UNorm16 => (GlApi.UnsignedShort, true),
        VertexAttributeFormat.SNorm16 => (GlApi.Short, true),
        VertexAttributeFormat.UInt8 => (GlApi.UnsignedByte, false),
        VertexAttributeFormat.SInt8 => (GlApi.Byte, false),
        VertexAttributeFormat.UInt16 => (GlApi.UnsignedShort, false),
        VertexAttributeFormat.SInt16 => (GlApi.Short, false),
        VertexAttributeFormat.UInt32 => (GlApi.UnsignedInt, false),
        _ => (GlApi.Int, false),
    };

    // ---------------- textures and targets ----------------

    /// <summary>The GL texture for <paramref name="t"/>, uploading or refreshing it first when needed; returns its target.</summary>
    public uint BindTexture(Texture t, int unit)
    {
        var g = t.GpuHandle as GpuTexture;
        if (g is null)
        {
            g = new GpuTexture { Target = t is Texture2DArray ? GlApi.Texture2DArray : GlApi.Texture2D };
            uint id;
            GlApi.GenTextures(1, &id);
            g.Id = id;
            t.GpuHandle = g;
            t.ReleaseGpu = ReleaseTexture;
            // The handle is already stored on the texture here, and the unit is chosen only
            // afterwards, because CreateTarget binds the new texture on whatever unit is active.
            if (t is RenderTexture rt)
                CreateTarget(rt, g);
        }
        GlApi.ActiveTexture(GlApi.Texture0 + (uint)unit);
        GlApi.BindTexture(g.Target, g.Id);
        // Render textures are left out since their pixels come from drawing; there is no CPU copy
        // to upload.
        if (g.ContentVersion != t.ContentVersion && t is not RenderTexture)
        {
            Upload(t, g);
            g.ContentVersion = t.ContentVersion;
            // Clearing the recorded sampler version makes the next test set the filters and wrap
            // modes again after an upload, as long as the texture's own version is not 0.
            g.SamplerVersion = 0;
        }
        if (g.SamplerVersion != t.SamplerVersion)
        {
            // A mipmap filter on a texture that has only its base level makes it incomplete in GL,
            // so the mip variants are chosen only for textures with a chain. Render textures fall
            // to false. Filter modes other than Point and Bilinear give LinearMipmapLinear with
            // mips and plain Linear without.
            bool mips = t switch { Texture2D a => a.MipChain, Texture2DArray b => b.MipChain, _ => false };
            int min = t.FilterMode switch
            {
                FilterMode.Point => mips ? GlApi.NearestMipmapNearest : GlApi.Nearest,
                FilterMode.Bilinear => mips ? GlApi.LinearMipmapNearest : GlApi.Linear,
                _ => mips ? GlApi.LinearMipmapLinear : GlApi.Linear,
            };
            int mag = t.FilterMode == FilterMode.Point ? GlApi.Nearest : GlApi.Linear;
            int wrap = t.WrapMode switch { TextureWrapMode.Clamp => GlApi.ClampToEdge, TextureWrapMode.Mirror => GlApi.MirroredRepeat, _ => GlApi.Repeat };
            GlApi.TexParameteri(g.Target, GlApi.TextureMinFilter, min);
            GlApi.TexParameteri(g.Target, GlApi.TextureMagFilter, mag);
            GlApi.TexParameteri(g.Target, GlApi.TextureWrapS, wrap);
            GlApi.TexParameteri(g.Target, GlApi.TextureWrapT, wrap);
            g.SamplerVersion = t.SamplerVersion;
        }
        return g.Target;
    }

    /// <summary>
    /// Works on the texture bound to the active unit, so BindTexture must bind it first. Mipmaps
    /// are generated after the base level is in place, since they are computed from it.
    /// </summary>
    private static void Upload(Texture t, GpuTexture g)
    {
        switch (t)
        {
            case Texture2D t2:
                fixed (byte* p = t2.RawPixels)
                    GlApi.TexImage2D(GlApi.Texture2D, 0, (int)GlApi.Rgba8, t.Width, t.Height, 0, GlApi.Rgba, GlApi.UnsignedByte, p);
                if (t2.MipChain)
                    GlApi.GenerateMipmap(GlApi.Texture2D);
                break;
            case Texture2DArray ta:
                // one packed upload of every layer (only when the array's pixels change)
                int layerBytes = t.Width * t.Height * 4;
                var packed = new byte[layerBytes * ta.Depth];
                for (int l = 0; l < ta.Depth; l++)
                    ta.GetLayer(l).CopyTo(packed, l * layerBytes);
                fixed (byte* p = packed)
                    GlApi.TexImage3D(GlApi.Texture2DArray, 0, (int)GlApi.Rgba8, t.Width, t.Height, ta.Depth, 0, GlApi.Rgba, GlApi.UnsignedByte, p);
                if (ta.MipChain)
                    GlApi.GenerateMipmap(GlApi.Texture2DArray);
                break;
        }
    }

    /// <summary>
    /// Allocates colour storage without data, attaches it to a new framebuffer and clears it. It
    /// ends with framebuffer 0 bound and the clear colour and depth mask changed, so a caller that
    /// wants to draw into a target must bind it afterwards, as SetRenderTarget does.
    /// </summary>
    private static void CreateTarget(RenderTexture rt, GpuTexture g)
    {
        GlApi.BindTexture(GlApi.Texture2D, g.Id);
        GlApi.TexImage2D(GlApi.Texture2D, 0, (int)GlApi.Rgba8, rt.Width, rt.Height, 0, GlApi.Rgba, GlApi.UnsignedByte, null);
        g.ContentVersion = rt.ContentVersion;
        uint fbo;
        GlApi.GenFramebuffers(1, &fbo);
        g.Fbo = fbo;
        GlApi.BindFramebuffer(GlApi.Framebuffer, fbo);
        GlApi.FramebufferTexture2D(GlApi.Framebuffer, GlApi.ColorAttachment0, GlApi.Texture2D, g.Id, 0);
        // Any positive Depth gives the same 24-bit depth and 8-bit stencil buffer; the number does
        // not select a precision.
        if (rt.Depth > 0)
        {
            uint rb;
            GlApi.GenRenderbuffers(1, &rb);
            g.DepthRb = rb;
            GlApi.BindRenderbuffer(GlApi.Renderbuffer, rb);
            GlApi.RenderbufferStorage(GlApi.Renderbuffer, GlApi.Depth24Stencil8, rt.Width, rt.Height);
            GlApi.FramebufferRenderbuffer(GlApi.Framebuffer, GlApi.DepthStencilAttachment, GlApi.Renderbuffer, rb);
        }
        uint status = GlApi.CheckFramebufferStatus(GlApi.Framebuffer);
        // An incomplete target is only logged. Its handle stays in place, so creation is not tried
        // again on each use.
        if (status != GlApi.FramebufferComplete)
            Debug.LogError($"Render texture {rt.Width}×{rt.Height} is incomplete (0x{status:X}).");
        // a fresh target starts transparent black, not with stale memory
        GlApi.ClearColor(0, 0, 0, 0);
        // GL clears honour the depth write mask, so it must be on or the fresh depth buffer would
        // keep undefined values.
        GlApi.DepthMask(1);
        GlApi.Clear(GlApi.ColorBufferBit | GlApi.DepthBufferBit);
        GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
    }

    private void ReleaseTextureCore(Texture t)
    {
        // A texture that never reached the GPU, or was already released, ends here, which makes
        // repeated calls harmless.
        if (t.GpuHandle is not GpuTexture g)
            return;
        uint id = g.Id;
        GlApi.DeleteTextures(1, &id);
        if (g.Fbo != 0)
        {
            uint f = g.Fbo;
            GlApi.DeleteFramebuffers(1, &f);
        }
        if (g.DepthRb != 0)
        {
            uint r = g.DepthRb;
            GlApi.DeleteRenderbuffers(1, &r);
        }
        t.GpuHandle = null;
    }

    /// <summary>The GL name of <paramref name="texture"/>'s colour target, made first when needed (raylib draws it in the UI).</summary>
    internal uint TextureId(RenderTexture texture)
    {
        // PERF: asked at every UI draw of the texture; GL is touched only to make it or change its sampling
        if (texture.GpuHandle is GpuTexture made && made.SamplerVersion == texture.SamplerVersion)
            return made.Id;
        EnsureRenderTexture(texture);
        return texture.GpuHandle is GpuTexture g ? g.Id : 0;
    }

    /// <summary>
    /// Reads <paramref name="texture"/>'s colour target back into <paramref name="rgba"/>: 4 bytes a pixel, rows from
    /// the bottom (the order of <see cref="Texture2D"/>). False when it was never drawn into.
    /// </summary>
    public bool ReadPixels(RenderTexture texture, byte[] rgba)
    {
        // Also false when the array is too small: a 256×128 target needs 131072 bytes. A target
        // that was made but not yet drawn into is read normally and gives the transparent black of
        // its first clear.
        if (texture.GpuHandle is not GpuTexture g || g.Fbo == 0 || rgba.Length < texture.Width * texture.Height * 4)
            return false;
        // Raylib queues its draws, so they are sent now, while the framebuffer they were meant for
        // is still bound.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        int previous;
        GlApi.GetIntegerv(GlApi.FramebufferBinding, &previous);
        GlApi.BindFramebuffer(GlApi.Framebuffer, g.Fbo);
        // Keeps rows tightly packed. With an alignment of 8, a target 3 pixels wide would pad its
        // 12-byte rows to 16 and overrun the size checked above.
        GlApi.PixelStorei(GlApi.PackAlignment, 1);
        fixed (byte* p = rgba)
            GlApi.ReadPixels(0, 0, texture.Width, texture.Height, GlApi.Rgba, GlApi.UnsignedByte, p);
        GlApi.BindFramebuffer(GlApi.Framebuffer, (uint)previous);
        return true;
    }

    public void EnsureRenderTexture(RenderTexture texture)
    {
        // BindTexture does the creation and sampler update; unit 0 is then left with no 2D texture
        // bound.
        BindTexture(texture, 0);
        GlApi.BindTexture(GlApi.Texture2D, 0);
    }

    /// <summary>Binds <paramref name="target"/>'s framebuffer (or the window's) and its full viewport.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
            GlApi.ViewportRect(0, 0, Graphics.ScreenWidth, Graphics.ScreenHeight);
            return;
        }
        // Must come before the bind below, because making a new target leaves framebuffer 0 bound.
        // It also guarantees that the handle is not null.
        EnsureRenderTexture(target);
        GlApi.BindFramebuffer(GlApi.Framebuffer, ((GpuTexture)target.GpuHandle!).Fbo);
        GlApi.ViewportRect(0, 0, target.Width, target.Height);
    }

    public void Clear(bool depth, bool color, Color background)
    {
        uint mask = 0;
        if (color)
        {
            // A clear skips channels whose write mask is off, so masks left by an earlier material
            // are opened first. They stay open afterwards, and the next draw has to set the masks
            // it needs.
            GlApi.ColorMask(1, 1, 1, 1);
            GlApi.ClearColor(background.R, background.G, background.B, background.A);
            mask |= GlApi.ColorBufferBit;
        }
        if (depth)
        {
            // PERF: the depth buffers have stencil bits (nothing uses them); clearing depth alone makes a software
            // rasteriser keep them pixel by pixel, clearing both is a plain fill (the stencil write mask is left at
            // all bits)
            GlApi.DepthMask(1);
            mask |= GlApi.DepthBufferBit | GlApi.StencilBufferBit;
        }
        if (mask != 0)
            GlApi.Clear(mask);
    }

    // ---------------- storage buffers and compute ----------------

    /// <summary>The GL buffer of <paramref name="b"/>, created or refreshed from its CPU copy when needed.</summary>
    public uint SyncBuffer(ComputeBuffer b)
    {
        if (b.GpuHandle is not uint[] h)
        {
            // the buffer, and the texture that shows it to samplerBuffer uniforms (made when first asked for)
            h = new uint[2];
            uint id;
            GlApi.GenBuffers(1, &id);
            h[0] = id;
            b.GpuHandle = h;
            b.Owner = this;
            GlApi.BindBuffer(GlApi.ShaderStorageBuffer, id);
            fixed (byte* p = b.Shadow)
                GlApi.BufferData(GlApi.ShaderStorageBuffer, b.Shadow.Length, p, GlApi.DynamicDraw);
            // The whole CPU copy was just uploaded, so the pending dirty range is taken and
            // dropped; otherwise the next sync would send it again.
            b.TakeDirty();
            return id;
        }
        if (b.IsDirty)
        {
            // Only the changed bytes are sent. A range with offset 64 and count 32 copies bytes 64
            // to 95 of the CPU copy to the same place in the GL buffer.
            var (offset, count) = b.TakeDirty();
            GlApi.BindBuffer(GlApi.ShaderStorageBuffer, h[0]);
            fixed (byte* p = b.Shadow)
                GlApi.BufferSubData(GlApi.ShaderStorageBuffer, offset, count, p + offset);
        }
        return h[0];
    }

    public void ReadBack(ComputeBuffer buffer)
    {
        if (buffer.GpuHandle is not uint[] h || !GlApi.HasCompute)
            return;
        // Shader writes to storage buffers are not ordered with later reads by themselves; the
        // barrier makes them visible before the copy. The read replaces the whole CPU copy, and a
        // buffer with no GL side is left as it is.
        GlApi.MemoryBarrier(GlApi.AllBarrierBits);
        GlApi.BindBuffer(GlApi.ShaderStorageBuffer, h[0]);
        fixed (byte* p = buffer.Shadow)
            GlApi.GetBufferSubData(GlApi.ShaderStorageBuffer, 0, buffer.Shadow.Length, p);
        GlApi.BindBuffer(GlApi.ShaderStorageBuffer, 0);
    }

    /// <summary>
    /// After this the next SyncBuffer makes a new buffer from the CPU copy, so results that exist
    /// only on the GPU need a ReadBack first.
    /// </summary>
    public void ReleaseBuffer(ComputeBuffer buffer)
    {
        if (buffer.GpuHandle is uint[] h)
        {
            uint tex = h[1];
            if (tex != 0)
                GlApi.DeleteTextures(1, &tex);
            uint id = h[0];
            GlApi.DeleteBuffers(1, &id);
        }
        buffer.GpuHandle = null;
    }

    /// <summary>
    /// Binds <paramref name="b"/> to texture <paramref name="unit"/> as a texture buffer of 32-bit floats, for a
    /// samplerBuffer uniform. PERF: a software rasteriser fetches texels for a whole vector of vertices at once,
    /// where it reads a storage buffer at a varying index one vertex after the other; false where the context has
    /// no texture buffers.
    /// </summary>
    public bool BindBufferTexture(ComputeBuffer b, int unit)
    {
        if (GlApi.TexBuffer == null)
            return false;
        // Syncing first creates the handle if needed, which is why the cast below can rely on it,
        // and sends pending CPU changes.
        uint id = SyncBuffer(b);
        var h = (uint[])b.GpuHandle!;
        GlApi.ActiveTexture(GlApi.Texture0 + (uint)unit);
        // The texture is a view of the buffer's storage, so it is attached once. Later
        // BufferSubData updates show through it, and binding it is enough.
        if (h[1] == 0)
        {
            uint tex;
            GlApi.GenTextures(1, &tex);
            h[1] = tex;
            GlApi.BindTexture(GlApi.TextureBuffer, tex);
            GlApi.TexBuffer(GlApi.TextureBuffer, GlApi.R32f, id);
            return true;
        }
        GlApi.BindTexture(GlApi.TextureBuffer, h[1]);
        return true;
    }

    /// <summary>Binds the storage blocks of <paramref name="program"/> to the buffers named after them.</summary>
    public void BindStorage(GpuProgram program, PropertyStore? overrides, Material material)
    {
        foreach (var s in program.StorageBlocks)
        {
            var b = PropertyResolver.Buffer(overrides, material, s.Id);
            // A block with no valid buffer is skipped, which leaves its binding point with
            // whatever was bound there before.
            if (b is null || !b.IsValid)
                continue;
            GlApi.BindBufferBase(GlApi.ShaderStorageBuffer, s.Binding, SyncBuffer(b));
        }
    }

    public void Dispatch(ComputeShader shader, int kernel, int x, int y, int z)
    {
        if (!GlApi.HasCompute)
        {
            if (!_loggedNoCompute)
                ComputeShader.WarnUnsupported();
            _loggedNoCompute = true;
            return;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var progs = shader.GpuPrograms as ComputePrograms;
        // The first dispatch builds every kernel and caches the set on the shader, including
        // kernels whose build gave null, so a failed one is not rebuilt each time.
        if (progs is null)
        {
            progs = new ComputePrograms { Kernels = new GpuProgram?[shader.Kernels.Count], Uniforms = Shader.ParseUniformsOf(shader.Source) };
            for (int k = 0; k < shader.Kernels.Count; k++)
                progs.Kernels[k] = GpuProgram.Build($"{shader.Name}/{shader.Kernels[k]}", progs.Uniforms, (GlApi.ComputeShader, KernelSource(shader, k)));
            shader.GpuPrograms = progs;
        }
        var p = progs.Kernels[kernel];
        if (p is null)
            return;
        GlApi.UseProgram(p.Id);
        // A unit is used up only when something is really bound. With two textures and one texel
        // buffer present they get units 0, 1 and 2; if the first texture is missing, the second
        // takes unit 0 and the missing one's uniform is left alone.
        int unit = 0;
        var textures = shader.TexturesOf(kernel);
        var buffers = shader.BuffersOf(kernel);
        foreach (var u in p.Uniforms)
        {
            if (u.Kind is UniformKind.Sampler2D or UniformKind.Sampler2DArray)
            {
                if (textures.TryGetValue(u.Id, out var tex) && !tex.IsDestroyed)
                {
                    BindTexture(tex, unit);
                    GlApi.Uniform1i(u.Location, unit++);
                }
                continue;
            }
            if (u.Kind == UniformKind.SamplerBuffer)
            {
                // a buffer the kernel reads as texels: fetched for a whole vector of invocations at once
                if (buffers.TryGetValue(u.Id, out var read) && read.IsValid && BindBufferTexture(read, unit))
                    GlApi.Uniform1i(u.Location, unit++);
                continue;
            }
            SetValue(u, shader.Values);
        }
        foreach (var s in p.StorageBlocks)
        {
            if (buffers.TryGetValue(s.Id, out var b) && b.IsValid)
                GlApi.BindBufferBase(GlApi.ShaderStorageBuffer, s.Binding, SyncBuffer(b));
        }
        GlApi.DispatchCompute((uint)x, (uint)y, (uint)z);
        // the next draw may read the buffers as vertex data or storage
        GlApi.MemoryBarrier(GlApi.AllBarrierBits);
        GlApi.UseProgram(0);
        GlApi.ActiveTexture(GlApi.Texture0);
    }

    private static string KernelSource(ComputeShader shader, int kernel)
    {
        string name = shader.Kernels[kernel];
        string src = shader.Source;
        // GLSL requires the version directive before other code, so the text is split right after
        // that line and the define goes in between.
        int versionEnd = src.IndexOf('\n', src.IndexOf("#version", StringComparison.Ordinal) is var v && v >= 0 ? v : 0);
        string head = versionEnd >= 0 ? src[..(versionEnd + 1)] : "#version 430\n";
        string body = versionEnd >= 0 ? src[(versionEnd + 1)..] : src;
        body = System.Text.RegularExpressions.Regex.Replace(body, @"^[ \t]*#pragma[ \t]+kernel.*$", "", System.Text.RegularExpressions.RegexOptions.Multiline);
        // A kernel already called main is the entry point itself; a wrapper would define main
        // twice.
        string entry = name == "main" ? string.Empty : $"\nvoid main() {{ {name}(); }}\n";
        return head + $"#define KERNEL_{name} 1\n#line 2\n" + body + entry;
    }

    /// <summary>
    /// A value missing from the store is not set to zero: GL keeps uniforms per program, so the
    /// kernel sees the last value set. Kinds not listed here are ignored.
    /// </summary>
    private static void SetValue(in GpuProgram.Slot u, PropertyStore values)
    {
        switch (u.Kind)
        {
            case UniformKind.Float:
                if (values.TryGetFloat(u.Id, out float f))
                    GlApi.Uniform1f(u.Location, f);
                break;
            case UniformKind.Int:
                // Integers are stored as floats and cut toward zero, so 2.9 arrives as 2. Whole
                // numbers are exact only up to 16777216 in either direction.
                if (values.TryGetFloat(u.Id, out float i))
                    GlApi.Uniform1i(u.Location, (int)i);
                break;
            case UniformKind.Vec2:
            case UniformKind.Vec3:
            case UniformKind.Vec4:
                if (values.TryGetVector(u.Id, out var vec))
                    SetVector(u, vec);
                break;
            case UniformKind.Mat4:
                if (values.TryGetMatrix(u.Id, out var m))
                    GlApi.UniformMatrix4fv(u.Location, 1, 0, &m.M11);
                break;
        }
    }

    public static void SetVector(in GpuProgram.Slot u, Vector4 v)
    {
        // The parameter is a copy on the stack, so its address can be taken without pinning. GL
        // reads only as many floats as the kind needs: a Vec2 uniform gets X and Y, and the rest
        // is dropped.
        float* p = (float*)&v;
        switch (u.Kind)
        {
            case UniformKind.Vec2: GlApi.Uniform2fv(u.Location, 1, p); break;
            case UniformKind.Vec3: GlApi.Uniform3fv(u.Location, 1, p); break;
            case UniformKind.Float: GlApi.Uniform1f(u.Location, v.X); break;
            default: GlApi.Uniform4fv(u.Location, 1, p); break;
        }
    }
}
