using System.Collections.Concurrent;

namespace Nimbrel.Engine;

/// <summary>
/// A GLSL 330 program read from the repository's shader folder (<c>assets/shaders</c> next to the program):
/// <c>NAME.frag</c> with a vertex stage from <c>NAME.vert</c>, or, when that file is missing, from the stage the
/// fragment file names on its first line (<c>// vertex: Common/Mesh</c>). Keywords are compile variants: each set of
/// enabled keywords becomes its own program, the keywords defined before the source. The renderer compiles a variant
/// the first time it is drawn (or when asked by <see cref="IRenderBackend.PrepareShader"/>).
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader?> Cache = new(StringComparer.Ordinal);

    internal readonly Dictionary<ulong, object?> Variants = new();

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>The folder shaders are read from; tests point it elsewhere.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public string Name { get; }

    /// <summary>Vertex stage without its version line.</summary>
    public string VertexSource { get; }

    /// <summary>Fragment stage without its version line.</summary>
    public string FragmentSource { get; }

    /// <summary>The shader of that name, or null when its files are missing (the caller falls back).</summary>
    public static Shader? Find(string name) => Cache.GetOrAdd(name, Load);

    /// <summary>A shader from source text (tests, generated programs).</summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource) =>
        new(name, StripVersion(vertexSource), StripVersion(fragmentSource));

    /// <summary>Forgets loaded shaders (after <see cref="Root"/> changes).</summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>The full source of a stage for a set of keywords: version, one define per keyword, then the stage.</summary>
    public string Compose(string stage, ulong keywords)
    {
        var text = new System.Text.StringBuilder("#version 330\n");
        for (var i = 0; i < 64; i++)
        {
            if ((keywords & (1UL << i)) != 0 && ShaderKeyword.NameOf(i) is { } keyword)
            {
                text.Append("#define ").Append(keyword).Append(" 1\n");
            }
        }

        return text.Append(stage).ToString();
    }

    private static Shader? Load(string name)
    {
        var fragmentPath = Path.Combine(Root, name + ".frag");
        if (!File.Exists(fragmentPath))
        {
            return null;
        }

        var fragment = File.ReadAllText(fragmentPath);
        var vertexPath = Path.Combine(Root, name + ".vert");
        if (!File.Exists(vertexPath))
        {
            var first = fragment.AsSpan(0, Math.Max(0, fragment.IndexOf('\n') is var n and >= 0 ? n : fragment.Length)).Trim();
            const string marker = "// vertex:";
            vertexPath = first.StartsWith(marker, StringComparison.Ordinal)
                ? Path.Combine(Root, first[marker.Length..].Trim().ToString() + ".vert")
                : Path.Combine(Root, "Common", "Mesh.vert");
        }

        if (!File.Exists(vertexPath))
        {
            return null;
        }

        return new Shader(name, StripVersion(File.ReadAllText(vertexPath)), StripVersion(fragment));
    }

    private static string StripVersion(string source)
    {
        var trimmed = source.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = trimmed.IndexOf('\n');
            return end < 0 ? string.Empty : trimmed[(end + 1)..];
        }

        return source;
    }

    public override string ToString() => Name;
}

/// <summary>Process-wide numbering of shader keywords (at most 64), so a variant is a bit mask.</summary>
public static class ShaderKeyword
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static int ToId(string keyword)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(keyword, out var id))
            {
                return id;
            }

            if (Names.Count >= 64)
            {
                throw new InvalidOperationException("More than 64 shader keywords.");
            }

            id = Names.Count;
            Names.Add(keyword);
            Ids.Add(keyword, id);
            return id;
        }
    }

    public static string? NameOf(int id)
    {
        lock (Ids)
        {
            return id >= 0 && id < Names.Count ? Names[id] : null;
        }
    }
}

/// <summary>Process-wide numbering of shader property names, so lookups by name happen once.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int MainTexST = ToId("_MainTex_ST");
    public static readonly int MainTexTexelSize = ToId("_MainTex_TexelSize");
    public static readonly int Color = ToId("_Color");
    public static readonly int MatrixVP = ToId("_MatrixVP");
    public static readonly int Time = ToId("_Time");

    public static int Count
    {
        get
        {
            lock (Ids)
            {
                return Names.Count;
            }
        }
    }

    public static int ToId(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id))
            {
                return id;
            }

            id = Names.Count;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Ids)
        {
            return Names[id];
        }
    }
}
