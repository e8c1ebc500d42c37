using System.Numerics;

namespace Nimbrel.Engine;

public enum RenderCommandKind
{
    BeginPass = 0,
    DrawMesh = 1,
    EndPass = 2,
    Blit = 3,
}

/// <summary>One thing a frame asked of the renderer, as the recording renderer saw it.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    RenderTarget? Target,
    Color? Clear,
    Material3D? Material,
    Texture? Source,
    int Vertices,
    int Triangles,
    ShaderPropertyValue[]? Properties)
{
    /// <summary>A float or vector the material held when the command was recorded (with <see cref="RecordingRenderBackend.CaptureProperties"/>).</summary>
    public Vector4 Property(string name)
    {
        var id = ShaderProperty.ToId(name);
        if (Properties is { } values)
        {
            foreach (var v in values)
            {
                if (v.Id == id)
                {
                    return v.Vector;
                }
            }
        }

        return new Vector4(float.NaN);
    }

    public Texture? TextureProperty(string name)
    {
        var id = ShaderProperty.ToId(name);
        if (Properties is { } values)
        {
            foreach (var v in values)
            {
                if (v.Id == id)
                {
                    return v.Texture;
                }
            }
        }

        return null;
    }
}

/// <summary>
/// A headless renderer that keeps the frame's passes, draws and blits in order (cleared when a frame begins), so
/// tests can check pass order, clears and the values a pass handed its shader. Recording reuses its list; only
/// <see cref="CaptureProperties"/> allocates.
/// </summary>
public sealed class RecordingRenderBackend : NullRenderBackend
{
    private readonly List<RenderCommand> _commands = new(4096);
    private readonly HashSet<Shader> _failing = new();
    private RenderTarget? _current;

    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>Copy the material's values into each command (tests; allocates).</summary>
    public bool CaptureProperties { get; set; }

    /// <summary>Keep commands across frames instead of starting each frame empty.</summary>
    public bool KeepAcrossFrames { get; set; }

    /// <summary>Formats this renderer pretends it cannot make (fallback tests).</summary>
    public HashSet<RenderTargetFormat> UnsupportedFormats { get; } = new();

    /// <summary>Makes a shader fail to compile (fallback tests).</summary>
    public void FailShader(Shader shader) => _failing.Add(shader);

    public int RenderTargetsCreated { get; private set; }

    public override void Clear(Color color)
    {
        base.Clear(color);
        if (!KeepAcrossFrames)
        {
            _commands.Clear();
        }
    }

    public void ClearCommands() => _commands.Clear();

    public override RenderTarget? CreateRenderTarget(string name, int width, int height, RenderTargetFormat format)
    {
        if (UnsupportedFormats.Contains(format))
        {
            return null;
        }

        RenderTargetsCreated++;
        return base.CreateRenderTarget(name, width, height, format);
    }

    public override bool PrepareShader(Shader shader, ulong keywords) => !_failing.Contains(shader);

    public override void BeginPass(RenderTarget? target, Color? clear, in Matrix4x4 viewProjection)
    {
        base.BeginPass(target, clear, viewProjection);
        _current = target;
        _commands.Add(new RenderCommand(RenderCommandKind.BeginPass, target, clear, null, null, 0, 0, null));
    }

    public override void DrawMesh(Mesh3D mesh, Material3D material, MaterialPropertyBlock? overrides)
    {
        base.DrawMesh(mesh, material, overrides);
        _commands.Add(new RenderCommand(RenderCommandKind.DrawMesh, _current, null, material, material.Texture, mesh.VertexCount, mesh.IndexCount / 3, Capture(material)));
    }

    public override void EndPass()
    {
        _commands.Add(new RenderCommand(RenderCommandKind.EndPass, _current, null, null, null, 0, 0, null));
        _current = null;
    }

    public override void Blit(Texture? source, RenderTarget? destination, Material3D? material, Color? clear)
    {
        base.Blit(source, destination, material, clear);
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, destination, clear, material, source, 4, 2, material is null ? null : Capture(material)));
    }

    private ShaderPropertyValue[]? Capture(Material3D material) => CaptureProperties ? material.Properties.Values.ToArray() : null;
}
