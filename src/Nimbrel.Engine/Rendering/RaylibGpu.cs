/*
 * Draws meshes and full-target blits with rlgl while sharing the GL state with raylib's own batch.
 * BeginPass binds a target and keeps the view-projection, DrawMesh finds a program and up-to-date
 * buffers and submits them, and EndPass gives raylib its state back; Blit and Copy bind and
 * restore for themselves. Compiled programs are cached on the shader by keyword mask, and buffers
 * on the mesh. A list of weak references to the meshes lets EndFrame free buffers whose mesh was
 * collected. Raylib's pending batch is drawn before a target changes, or it would land in the
 * wrong one.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Nimbrel.Engine;

/// <summary>
/// The GPU half of the window's renderer, on rlgl: meshes in vertex arrays whose buffers are rewritten in place,
/// GLSL 330 programs per keyword variant with cached uniform locations, colour targets of 8-bit or half-float texels,
/// and full-target blits. Every mesh or batch is one draw call. Drawing allocates nothing once buffers have grown.
/// </summary>
internal sealed unsafe class RaylibGpu : IDisposable
{
    /// <summary>
    /// Bytes per vertex: 12 for the position, 16 for the texture coordinates and 4 for the colour.
    /// The Vertex struct and the offsets 0, 12 and 28 in Upload must agree with it.
    /// </summary>
    private const int Stride = 32;
    /// <summary>
    /// These are the locations raylib binds to vertexPosition, vertexTexCoord and vertexColor when
    /// it links a program, so shaders must keep those input names.
    /// </summary>
    private const int AttribPosition = 0;
    private const int AttribTexCoord = 1;
    private const int AttribColor = 3;
    private const int GlFloat = 5126;
    private const int GlUnsignedByte = 5121;

    /// <summary>
    /// Only uv.xy is scaled and shifted, while zw passes through untouched: with _MainTex_ST of (2,
    /// 2, 0.5, 0), the coordinates (0.25, 1) become (1, 2).
    /// </summary>
    private const string MeshVertex = """
        in vec3 vertexPosition;
        in vec4 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 _MatrixVP;
        uniform vec4 _MainTex_ST;
        out vec4 uv;
        out vec4 color;
        void main()
        {
            uv = vec4(vertexTexCoord.xy * _MainTex_ST.xy + _MainTex_ST.zw, vertexTexCoord.zw);
            color = vertexColor;
            gl_Position = _MatrixVP * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        in vec4 uv;
        in vec4 color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv.xy) * color * _Color; }
        """;

    private readonly Shader _unlit = Shader.FromSource("Common/Unlit", MeshVertex, UnlitFragment);
    private readonly Mesh3D _quad = new(4, 6);
    /// <summary>
    /// Names of shaders already logged as failing, so several broken variants of one shader give
    /// one message.
    /// </summary>
    private readonly HashSet<string> _reported = new();
    /// <summary>
    /// Scratch space shared by all uploads: it only grows, and its content matters only within one
    /// Upload call.
    /// </summary>
    private Vertex[] _vertices = new Vertex[1024];
    private ushort[] _indices = new ushort[3072];
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private bool _inPass;

    /// <summary>Inside a pass begun and not yet ended.</summary>
    public bool InPass => _inPass;
    private readonly List<(WeakReference<Mesh3D> Mesh, GpuMesh Gpu)> _meshes = new();
    private int _framesSinceSweep;

    public RaylibGpu()
    {
        // The corners run from -1 to 1 because Blit draws the quad with an identity
        // view-projection, which makes it cover the whole target.
        _quad.Positions[0] = new Vector3(-1f, -1f, 0f);
        _quad.Positions[1] = new Vector3(1f, -1f, 0f);
        _quad.Positions[2] = new Vector3(1f, 1f, 0f);
        _quad.Positions[3] = new Vector3(-1f, 1f, 0f);
        _quad.Uvs[0] = new Vector2(0f, 0f);
        _quad.Uvs[1] = new Vector2(1f, 0f);
        _quad.Uvs[2] = new Vector2(1f, 1f);
        _quad.Uvs[3] = new Vector2(0f, 1f);
        int[] quad = [0, 1, 2, 0, 2, 3];
        quad.CopyTo(_quad.Indices, 0);
        _quad.MarkChanged();
    }

    public int DrawCalls { get; set; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector4 TexCoord;
        public uint Color;
    }

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int VertexCapacity;
        public int IndexCapacity;
        /// <summary>
        /// -1 marks buffers that hold no mesh data yet.
        /// </summary>
        public int Version = -1;
        public int Vertices;
        public int Indices;
    }

    /// <summary>
    /// A compiled variant and its uniform locations, indexed by shader property id. The second
    /// array holds those of the matching _TexelSize uniforms.
    /// </summary>
    private sealed class Program
    {
        public uint Id;
        public int[] Locations = [];
        public int[] TexelLocations = [];
    }

    /// <summary>
    /// Makes a framebuffer with one colour texture and no depth buffer. On failure it frees what it
    /// had made and returns null, so callers must check.
    /// </summary>
    public RenderTarget? CreateRenderTarget(string name, int width, int height, RenderTargetFormat format)
    {
        // A one-channel target is sampled with its red channel repeated and an alpha of one (rlgl sets that swizzle).
        var pixelFormat = format switch
        {
            RenderTargetFormat.Rgba16F => PixelFormat.UncompressedR16G16B16A16,
            RenderTargetFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return null;
        }

        var texture = Rlgl.LoadTexture(null, width, height, pixelFormat, 1);
        if (texture == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }

        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        // The frame's own target is bound again before the check, so neither outcome leaves the
        // new framebuffer bound.
        Hosting.RaylibFrame.Bind();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return null;
        }

        var native = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = pixelFormat };
        var wrapped = new Texture(width, height, native, null, isRenderTarget: true);
        // The target owns both GL objects; this callback is what releases them.
        return new RenderTarget(name, width, height, format, fbo, wrapped, _ =>
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
        });
    }

    /// <summary>
    /// Compiles the variant ahead of its first draw, and false means it failed. Either result is
    /// cached, so asking again costs a lookup.
    /// </summary>
    public bool PrepareShader(Shader shader, ulong keywords) => GetProgram(shader, keywords) is not null;

    /// <summary>
    /// A null clear colour keeps what the target already holds. The matrix is stored as given and
    /// converted for the shader only at each draw.
    /// </summary>
    public void BeginPass(RenderTarget? target, Color? clear, in Matrix4x4 viewProjection)
    {
        Open(target, clear);
        _viewProjection = viewProjection;
        _inPass = true;
    }

    /// <summary>Draws what raylib has batched, then targets, clears and sets the state every draw of ours expects.</summary>
    private static void Open(RenderTarget? target, Color? clear)
    {
        Rlgl.DrawRenderBatchActive();
        Bind(target);
        if (clear is { } c)
        {
            Rlgl.ClearColor(c.Rb, c.Gb, c.Bb, c.Ab);
            Rlgl.ClearScreenBuffers();
        }

        // Without a depth test, later draws cover earlier ones, so the caller's order decides.
        // Without culling, triangles of either winding show.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>One draw call of a mesh's buffers through a program.</summary>
    private void Submit(Program program, GpuMesh gpu, int count, BlendMode3D blend, Material3D? material, MaterialPropertyBlock? overrides, Texture? source, in Matrix4x4 viewProjection)
    {
        // Changing raylib's blend mode flushes its own batch, which unbinds programs: blend first, then bind.
        ApplyBlend(blend);
        Rlgl.EnableShader(program.Id);
        // Uniforms go to the program in use, so this has to follow EnableShader.
        SetUniforms(program, material, overrides, source, viewProjection);
        Rlgl.EnableVertexArray(gpu.Vao);
        // The null pointer and zero offset start at the beginning of the element buffer remembered
        // by the vertex array. Rlgl reads 16-bit indices here, which is why they are stored as
        // ushort.
        Rlgl.DrawVertexArrayElements(0, count, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    public void EndPass()
    {
        _inPass = false;
        Restore();
    }

    public void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides)
    {
        // Rounds down to whole triangles: 8 indices give 8 / 3 * 3 = 6. The array's length also
        // caps the count.
        var count = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        if (count == 0)
        {
            return;
        }

        var program = GetProgram(material.Shader ?? _unlit, material.Keywords);
        if (program is null)
        {
            return;
        }

        var gpu = Upload(mesh);
        // When the mesh's version is unchanged, the buffers keep an earlier upload, so the draw is
        // held to the number of indices really sent.
        Submit(program, gpu, Math.Min(count, gpu.Indices), material.Blend, material, overrides, null, _viewProjection);
    }

    /// <summary>
    /// A source takes the place of the material's texture; with none, the material's own is used.
    /// Without a material, the unlit shader copies the source opaquely.
    /// </summary>
    public void Blit(Texture? source, RenderTarget? destination, Material3D? material, Color? clear)
    {
        Open(destination, clear);
        var program = GetProgram(material?.Shader ?? _unlit, material?.Keywords ?? 0);
        // A shader that failed to compile skips only the draw; the clear above has still taken
        // place.
        if (program is not null)
        {
            Submit(program, Upload(_quad), 6, material?.Blend ?? BlendMode3D.Opaque, material, null, source, Matrix4x4.Identity);
        }

        if (_inPass)
        {
            Bind(null);
        }

        Restore();
    }

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding of this rlgl call lacks its arguments: called directly.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Copies one target into another of its size and format as a framebuffer blit (the driver copies memory, no
    /// program runs); false when the two cannot be copied so (the caller blits instead).
    /// </summary>
    public bool Copy(RenderTarget source, RenderTarget destination)
    {
        // Both must be live targets with a framebuffer id and must match in size and format, as
        // nothing is scaled or converted.
        if (source is not { Native: uint from, IsDisposed: false } || destination is not { Native: uint to, IsDisposed: false }
            || source.Width != destination.Width || source.Height != destination.Height || source.Format != destination.Format)
        {
            return false;
        }

        // Drawing what raylib has pending first keeps those draws ahead of the copy.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, ColorBufferBit);
        DrawCalls++;
        Restore();
        return true;
    }

    /// <summary>
    /// A null or disposed target falls back to the frame's own.
    /// </summary>
    private static void Bind(RenderTarget? target)
    {
        if (target is { Native: uint fbo, IsDisposed: false })
        {
            Rlgl.EnableFramebuffer(fbo);
            // The viewport is separate from the framebuffer binding; left alone, it would keep the
            // size of the previous target.
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }
        else
        {
            Hosting.RaylibFrame.Bind();
        }
    }

    /// <summary>
    /// Undoes what Open, ApplyBlend and SetTexture changed, apart from the depth test, which stays
    /// off.
    /// </summary>
    private static void Restore()
    {
        Hosting.RaylibFrame.Bind();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The factors are set before the mode because SetBlendMode is the call that applies them.
    /// </summary>
    private static void ApplyBlend(BlendMode3D blend)
    {
        switch (blend)
        {
            case BlendMode3D.Opaque:
                // Replacing is blending with (one, zero): raylib keeps track of every blend state it sets.
                Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            case BlendMode3D.Additive:
                // Adds the source weighted by its alpha: 0.8 at alpha 0.5 over 0.3 gives 0.4 + 0.3
                // = 0.7.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ONE, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            default:
                // Colour mixes by the source's alpha, but alpha itself is added at full weight so
                // coverage builds up in a target: 0.5 over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
        }
    }

    private Program? GetProgram(Shader shader, ulong keywords)
    {
        // The cached entry may be null, which records a variant that failed and keeps it from
        // being compiled on every draw.
        if (shader.Variants.TryGetValue(keywords, out var cached))
        {
            return cached as Program;
        }

        var loaded = Raylib.LoadShaderFromMemory(shader.Compose(shader.VertexSource, keywords), shader.Compose(shader.FragmentSource, keywords));
        Program? program = null;
        // Raylib answers a failed compile with its default shader, so that id counts as a failure
        // too.
        if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault())
        {
            program = new Program { Id = loaded.Id };
        }
        else if (_reported.Add(shader.Name))
        {
            Log.Error("The shader " + shader.Name + " does not compile; what it draws is left out.");
        }

        shader.Variants[keywords] = program;
        return program;
    }

    /// <summary>
    /// Looks a uniform up by name once per program and remembers the answer. -2 means not asked
    /// yet, and -1 is GL's answer for a uniform the program lacks, which callers skip.
    /// </summary>
    private static int Location(Program program, int id, bool texel)
    {
        if (program.Locations.Length <= id)
        {
            // Properties can gain ids after the program was first used. With 8 entries, id 10 and
            // 12 known properties, the arrays grow to 12 and entries 8 to 11 start at -2.
            var size = Math.Max(ShaderProperty.Count, id + 1);
            var old = program.Locations.Length;
            Array.Resize(ref program.Locations, size);
            Array.Resize(ref program.TexelLocations, size);
            Array.Fill(program.Locations, -2, old, size - old);
            Array.Fill(program.TexelLocations, -2, old, size - old);
        }

        var locations = texel ? program.TexelLocations : program.Locations;
        if (locations[id] == -2)
        {
            var name = ShaderProperty.NameOf(id) + (texel ? "_TexelSize" : string.Empty);
            locations[id] = Raylib.GetShaderLocation(new RShader { Id = program.Id }, name);
        }

        return locations[id];
    }

    /// <summary>
    /// Writes the built-in values first, then the material's properties, then the overrides. Where
    /// the same uniform is set twice the later write wins, which is how a renderer overrides its
    /// material.
    /// </summary>
    private void SetUniforms(Program program, Material3D? material, MaterialPropertyBlock? overrides, Texture? source, in Matrix4x4 viewProjection)
    {
        var vp = WorldSpace.ToShader(viewProjection);
        var loc = Location(program, ShaderProperty.MatrixVP, false);
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, vp);
        }

        var color = material?.Color ?? Color.White;
        SetVector(program, ShaderProperty.Color, new Vector4(color.R, color.G, color.B, color.A));
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;
        // A blit source is sampled whole, so the material's scale and offset are left out for it.
        SetVector(program, ShaderProperty.MainTexST, source is null ? new Vector4(scale, offset.X, offset.Y) : new Vector4(1f, 1f, 0f, 0f));
        var t = (float)Time.UnscaledTime;
        // At 10 seconds this is (0.5, 10, 20, 30).
        SetVector(program, ShaderProperty.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        // Shared by all textures of this draw, so each one set takes a texture slot of its own.
        var slot = 0;
        SetTexture(program, ShaderProperty.MainTex, source ?? material?.Texture, ref slot);
        if (material is not null)
        {
            Apply(program, material.Properties, ref slot);
        }

        if (overrides is not null)
        {
            Apply(program, overrides, ref slot);
        }
    }

    private void Apply(Program program, MaterialPropertyBlock block, ref int slot)
    {
        var values = block.Values;
        for (var i = 0; i < values.Length; i++)
        {
            ref readonly var v = ref values[i];
            switch (v.Kind)
            {
                case ShaderPropertyKind.Float:
                {
                    var loc = Location(program, v.Id, false);
                    if (loc >= 0)
                    {
                        // A local copy has a fixed address, so it can be passed by pointer without
                        // pinning the block's array.
                        var f = v.Vector.X;
                        Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    }

                    break;
                }

                case ShaderPropertyKind.Vector:
                    SetVector(program, v.Id, v.Vector);
                    break;
                case ShaderPropertyKind.Matrix:
                {
                    var loc = Location(program, v.Id, false);
                    if (loc >= 0)
                    {
                        Rlgl.SetUniformMatrix(loc, WorldSpace.ToShader(v.Matrix));
                    }

                    break;
                }

                case ShaderPropertyKind.Texture:
                    // The main texture was already chosen in SetUniforms; setting it from a block
                    // would replace a blit's source.
                    if (v.Id != ShaderProperty.MainTex)
                    {
                        SetTexture(program, v.Id, v.Texture, ref slot);
                    }

                    break;
            }
        }
    }

    private static void SetVector(Program program, int id, Vector4 value)
    {
        var loc = Location(program, id, false);
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetTexture(Program program, int id, Texture? texture, ref int slot)
    {
        var loc = Location(program, id, false);
        // Leaves before taking a slot, so textures the program does not use cost none.
        if (loc < 0)
        {
            return;
        }

        // A missing or disposed texture is replaced by raylib's default white one, so multiplying
        // by it leaves the colour as it is.
        var native = texture is { IsDisposed: false, Native: Texture2D t } ? t.Id : Rlgl.GetTextureIdDefault();
        var s = slot++;
        Rlgl.ActiveTextureSlot(s);
        Rlgl.EnableTexture(native);
        // A sampler uniform holds the slot number, not the texture's id.
        Rlgl.SetUniform(loc, &s, (int)ShaderUniformDataType.Int, 1);
        var texel = Location(program, id, true);
        if (texel >= 0)
        {
            var w = Math.Max(1, texture?.Width ?? 1);
            var h = Math.Max(1, texture?.Height ?? 1);
            // Texel size, then size in pixels: a 256 by 128 texture gives (1/256, 1/128, 256,
            // 128).
            var size = new Vector4(1f / w, 1f / h, w, h);
            Rlgl.SetUniform(texel, &size, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Returns the mesh's buffers, creating or enlarging them when needed and rewriting them when
    /// the mesh has changed.
    /// </summary>
    private GpuMesh Upload(Mesh3D mesh)
    {
        if (mesh.GpuData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.GpuData = gpu;
            // The reference is weak so that this list does not keep the mesh alive, while the GL
            // ids stay known for EndFrame to free.
            _meshes.Add((new WeakReference<Mesh3D>(mesh), gpu));
        }

        var vertexCount = Math.Min(mesh.VertexCount, mesh.Positions.Length);
        var indexCount = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        if (gpu.Vao == 0 || gpu.VertexCapacity < vertexCount || gpu.IndexCapacity < indexCount)
        {
            Release(gpu);
            // A quarter of spare room keeps a slowly growing mesh from getting new buffers each
            // time: 100 vertices reserve 125, and small meshes get at least 16.
            gpu.VertexCapacity = Math.Max(16, vertexCount + vertexCount / 4);
            gpu.IndexCapacity = Math.Max(48, indexCount + indexCount / 4);
            gpu.Vao = Rlgl.LoadVertexArray();
            // Bound before the buffers are made, so that the vertex array records the attribute
            // layout and the element buffer.
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.Vbo = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * Stride, true);
            Rlgl.SetVertexAttribute(AttribPosition, 3, GlFloat, false, Stride, 0);
            Rlgl.EnableVertexAttribute(AttribPosition);
            Rlgl.SetVertexAttribute(AttribTexCoord, 4, GlFloat, false, Stride, 12);
            Rlgl.EnableVertexAttribute(AttribTexCoord);
            // Normalised, so colour bytes from 0 to 255 reach the shader as 0 to 1.
            Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, Stride, 28);
            Rlgl.EnableVertexAttribute(AttribColor);
            gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
            // New buffers are empty, so the check below must not take them for current even if the
            // mesh has not changed.
            gpu.Version = -1;
        }

        // A mesh whose version is 0 is uploaded on every call; others only when their version
        // differs from the one last sent.
        if (mesh.Version != 0 && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        if (_vertices.Length < vertexCount)
        {
            _vertices = new Vertex[vertexCount + vertexCount / 2];
        }

        if (_indices.Length < indexCount)
        {
            _indices = new ushort[indexCount + indexCount / 2];
        }

        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var zw = mesh.UvZW;
        var colors = mesh.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            ref var v = ref _vertices[i];
            v.Position = positions[i];
            var uv = uvs[i];
            // A mesh without the extra pair gets (0, 1) in zw.
            var extra = zw is null ? new Vector2(0f, 1f) : zw[i];
            v.TexCoord = new Vector4(uv.X, uv.Y, extra.X, extra.Y);
            var c = colors[i];
            // Red goes in the lowest byte, so a little-endian machine lays the bytes out as R, G,
            // B, A: opaque red is 0xFF0000FF.
            v.Color = c.Rb | ((uint)c.Gb << 8) | ((uint)c.Bb << 16) | ((uint)c.Ab << 24);
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indexCount; i++)
        {
            var index = indices[i];
            // Indices outside the vertices become 0. The unsigned cast covers negatives in the
            // same test: -1 turns into 4294967295, which is never below the count.
            _indices[i] = (uint)index < (uint)vertexCount ? (ushort)index : (ushort)0;
        }

        // Updating the element buffer binds it, and that binding belongs to the current vertex
        // array, so the mesh's own must be the one bound.
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vertex* vp = _vertices)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo, vp, vertexCount * Stride, 0);
        }

        fixed (ushort* ip = _indices)
        {
            Rlgl.UpdateVertexBufferElements(gpu.Ebo, ip, indexCount * sizeof(ushort), 0);
        }

        Rlgl.DisableVertexArray();
        gpu.Vertices = vertexCount;
        gpu.Indices = indexCount;
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>
    /// Zeroing Vao makes a second release do nothing and tells Upload to build new buffers.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        if (gpu.Vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexArray(gpu.Vao);
        Rlgl.UnloadVertexBuffer(gpu.Vbo);
        Rlgl.UnloadVertexBuffer(gpu.Ebo);
        gpu.Vao = 0;
    }

    /// <summary>After each frame: now and then frees the buffers of meshes that no longer exist.</summary>
    public void EndFrame()
    {
        // Sweeps on every 300th call.
        if (++_framesSinceSweep < 300)
        {
            return;
        }

        _framesSinceSweep = 0;
        // Goes backwards because the last entry fills the gap of a removed one: that entry has
        // already been checked, so none is missed.
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Mesh.TryGetTarget(out _))
            {
                Release(_meshes[i].Gpu);
                _meshes[i] = _meshes[^1];
                _meshes.RemoveAt(_meshes.Count - 1);
            }
        }
    }

    /// <summary>
    /// Frees the buffers of every listed mesh, including the blit quad once it has been drawn.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, gpu) in _meshes)
        {
            Release(gpu);
        }

        _meshes.Clear();
    }
}
