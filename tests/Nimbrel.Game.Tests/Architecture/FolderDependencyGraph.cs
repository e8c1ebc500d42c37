using System.Collections.Immutable;
using DocumentHandle = System.Reflection.Metadata.DocumentHandle;
using HandleKind = System.Reflection.Metadata.HandleKind;
using MetadataReaderProvider = System.Reflection.Metadata.MetadataReaderProvider;
using System.Reflection.Metadata.Ecma335;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Nimbrel.Tests.Architecture;

/// <summary>
/// Which folder of the game project each type comes from (read from the portable PDB's documents, since the
/// namespaces do not follow the folders) and which other types of the game each one uses (read from the compiled
/// assembly: signatures, fields, attributes and method bodies). Nested and compiler-made types count as part of
/// their outermost type. Constants are inlined by the compiler and so are not seen.
/// </summary>
public sealed class FolderDependencyGraph
{
    /// <summary>A type of the game with the project-relative files it is declared in.</summary>
    public sealed record SourceType(string FullName, ImmutableArray<string> Files)
    {
        public override string ToString() => FullName;
    }

    /// <summary>
    /// One use of <see cref="To"/> by <see cref="From"/>: <see cref="File"/> is the file of the using code (the
    /// method's document; for fields, attributes and base types the type's first file), <see cref="Member"/>
    /// where it was seen first.
    /// </summary>
    public sealed record Use(SourceType From, string File, string FromFolder, SourceType To, string ToFolder, string Member);

    // The project's folders as layers, lowest first. A folder may use only folders of a lower layer; folders of one
    // layer are peers and do not use each other. The composition root may use everything and is used by nothing.
    public const string Root = "root";
    public static readonly ImmutableArray<ImmutableArray<string>> Layers =
    [
        ["foundation"], // loading, settings, collections, audio: what every table and screen is built on
        ["master"], // the tables, read through foundation's loading, and the artwork keyed by their ids
        ["ui"],
        ["player"],
        ["play"],
        ["navigation"],
        ["screens", "story"],
        ["development"],
    ];

    public static readonly ImmutableArray<string> Folders = [.. Layers.SelectMany(l => l), Root];

    /// <summary>The folder of a project-relative source path, or null when it is none of the known ones.</summary>
    public static string? FolderOf(string relativePath)
    {
        var p = relativePath.Replace('\\', '/');
        if (p.StartsWith("foundation/Startup/", StringComparison.Ordinal) || Path.GetFileName(p) == "SceneCatalog.cs")
            return Root;
        if (p.StartsWith("Scenes/RhythmGame/Scripts/", StringComparison.Ordinal))
            return "play";
        var first = p.IndexOf('/');
        if (first <= 0) return null;
        var top = p[..first];
        return top is "foundation" or "master" or "ui" or "player" or "navigation" or "screens" or "story" or "development"
            ? top
            : null;
    }

    public static int LayerOf(string folder)
    {
        for (var i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(folder)) return i;
        return int.MaxValue; // the root
    }

    /// <summary>Whether code in <paramref name="from"/> may use code in <paramref name="to"/>.</summary>
    public static bool Allowed(string from, string to)
    {
        if (from == to || from == Root) return true;
        if (to == Root) return false;
        return LayerOf(to) < LayerOf(from);
    }

    public ImmutableArray<SourceType> Types { get; }
    public ImmutableArray<Use> Uses { get; }
    /// <summary>Files of the project that no known folder holds (a new top folder needs a place in the layers).</summary>
    public ImmutableArray<string> UnplacedFiles { get; }

    FolderDependencyGraph(ImmutableArray<SourceType> types, ImmutableArray<Use> uses, ImmutableArray<string> unplaced)
    {
        Types = types;
        Uses = uses;
        UnplacedFiles = unplaced;
    }

    public static FolderDependencyGraph Load(string assemblyPath, string projectFolderName = "Nimbrel.Game")
    {
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        var (methodFiles, typeFiles) = ReadDocuments(pdbPath, projectFolderName);

        using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters { ReadSymbols = false });
        var topTypes = new Dictionary<TypeDefinition, SourceType>();
        var unplaced = new SortedSet<string>(StringComparer.Ordinal);

        foreach (var type in module.Types)
        {
            if (type.Name == "<Module>" || IsCompilerMade(type)) continue;
            var files = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var t in SelfAndNested(type))
            {
                if (typeFiles.TryGetValue(t.MetadataToken.ToInt32(), out var tf)) files.UnionWith(tf);
                foreach (var m in t.Methods)
                    if (methodFiles.TryGetValue(m.MetadataToken.ToInt32(), out var mf)) files.UnionWith(mf);
            }
            if (files.Count == 0) continue; // made by a generator or the compiler
            foreach (var f in files)
                if (FolderOf(f) is null) unplaced.Add(f);
            topTypes[type] = new SourceType(type.FullName, [.. files]);
        }

        var uses = new List<Use>();
        foreach (var (type, from) in topTypes)
        {
            var seen = new Dictionary<(TypeDefinition, string), string>();
            var fallbackFile = from.Files[0];
            void Visit(TypeReference? reference, string file, string member)
            {
                foreach (var target in GameTypes(reference, module))
                {
                    var top = Outermost(target);
                    if (top == type || !topTypes.ContainsKey(top)) continue;
                    seen.TryAdd((top, file), member);
                }
            }

            foreach (var t in SelfAndNested(type))
            {
                var typeFile = typeFiles.TryGetValue(t.MetadataToken.ToInt32(), out var tf) && tf.Count > 0 ? tf[0] : fallbackFile;
                Visit(t.BaseType, typeFile, t.Name);
                foreach (var i in t.Interfaces) Visit(i.InterfaceType, typeFile, t.Name);
                foreach (var g in t.GenericParameters)
                foreach (var c in g.Constraints) Visit(c.ConstraintType, typeFile, t.Name);
                VisitAttributes(t.CustomAttributes, typeFile, t.Name, Visit);
                foreach (var f in t.Fields)
                {
                    Visit(f.FieldType, typeFile, f.Name);
                    VisitAttributes(f.CustomAttributes, typeFile, f.Name, Visit);
                }
                foreach (var p in t.Properties)
                {
                    Visit(p.PropertyType, typeFile, p.Name);
                    VisitAttributes(p.CustomAttributes, typeFile, p.Name, Visit);
                }
                foreach (var e in t.Events) Visit(e.EventType, typeFile, e.Name);
                foreach (var m in t.Methods)
                {
                    var file = methodFiles.TryGetValue(m.MetadataToken.ToInt32(), out var mf) && mf.Count > 0 ? mf[0] : typeFile;
                    var name = $"{t.Name}.{m.Name}";
                    VisitMethodSignature(m, file, name, Visit);
                    VisitAttributes(m.CustomAttributes, file, name, Visit);
                    foreach (var p in m.Parameters) VisitAttributes(p.CustomAttributes, file, name, Visit);
                    if (!m.HasBody) continue;
                    foreach (var v in m.Body.Variables) Visit(v.VariableType, file, name);
                    foreach (var h in m.Body.ExceptionHandlers) Visit(h.CatchType, file, name);
                    foreach (var ins in m.Body.Instructions)
                    {
                        switch (ins.Operand)
                        {
                            case TypeReference tr:
                                Visit(tr, file, name);
                                break;
                            case MethodReference mr:
                                VisitMethodReference(mr, file, name, Visit);
                                break;
                            case FieldReference fr:
                                Visit(fr.DeclaringType, file, name);
                                Visit(fr.FieldType, file, name);
                                break;
                            case CallSite cs:
                                Visit(cs.ReturnType, file, name);
                                foreach (var p in cs.Parameters) Visit(p.ParameterType, file, name);
                                break;
                        }
                    }
                }
            }

            foreach (var ((target, file), member) in seen)
            {
                var to = topTypes[target];
                var fromFolder = FolderOf(file) ?? "?";
                // A type declared in files of several folders counts as used from where the using code is.
                foreach (var toFolder in to.Files.Select(f => FolderOf(f) ?? "?").Distinct())
                    uses.Add(new Use(from, file, fromFolder, to, toFolder, member));
            }
        }

        return new FolderDependencyGraph(
            [.. topTypes.Values.OrderBy(t => t.FullName, StringComparer.Ordinal)],
            [.. uses.OrderBy(u => u.File, StringComparer.Ordinal).ThenBy(u => u.From.FullName, StringComparer.Ordinal)
                .ThenBy(u => u.To.FullName, StringComparer.Ordinal)],
            [.. unplaced]);
    }

    /// <summary>The uses that run against the allowed direction.</summary>
    public IEnumerable<Use> Violations => Uses.Where(u => !Allowed(u.FromFolder, u.ToFolder));

    /// <summary>
    /// The folder matrix: for each pair, how many types of the row's folder use any type of the column's folder
    /// (a type's own folder not counted). Marks a count that runs against the allowed direction with '!'.
    /// </summary>
    public string Matrix()
    {
        var counts = Uses.Where(u => u.FromFolder != u.ToFolder)
            .Select(u => (u.FromFolder, u.ToFolder, u.From.FullName))
            .Distinct()
            .GroupBy(x => (x.FromFolder, x.ToFolder))
            .ToDictionary(g => g.Key, g => g.Count());
        var folders = Folders.Where(f => Types.Any(t => t.Files.Any(file => FolderOf(file) == f))).ToList();
        const int w = 11;
        var sb = new System.Text.StringBuilder();
        sb.Append("uses →".PadRight(w));
        foreach (var f in folders) sb.Append(f.PadLeft(w));
        sb.AppendLine();
        foreach (var row in folders)
        {
            sb.Append(row.PadRight(w));
            foreach (var col in folders)
            {
                var cell = row == col ? "·"
                    : counts.TryGetValue((row, col), out var n) ? (Allowed(row, col) ? "" : "!") + n
                    : "";
                sb.Append(cell.PadLeft(w));
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }

    static IEnumerable<TypeDefinition> SelfAndNested(TypeDefinition type)
    {
        yield return type;
        foreach (var n in type.NestedTypes)
        foreach (var t in SelfAndNested(n))
            yield return t;
    }

    static TypeDefinition Outermost(TypeDefinition type)
    {
        while (type.DeclaringType is { } d) type = d;
        return type;
    }

    static bool IsCompilerMade(TypeDefinition type) => type.Name.StartsWith('<');

    static IEnumerable<TypeDefinition> GameTypes(TypeReference? reference, ModuleDefinition module)
    {
        switch (reference)
        {
            case null:
            case GenericParameter:
                yield break;
            case GenericInstanceType git:
                foreach (var t in GameTypes(git.ElementType, module)) yield return t;
                foreach (var a in git.GenericArguments)
                foreach (var t in GameTypes(a, module))
                    yield return t;
                yield break;
            case FunctionPointerType fp:
                foreach (var t in GameTypes(fp.ReturnType, module)) yield return t;
                foreach (var p in fp.Parameters)
                foreach (var t in GameTypes(p.ParameterType, module))
                    yield return t;
                yield break;
            case RequiredModifierType rm:
                foreach (var t in GameTypes(rm.ElementType, module)) yield return t;
                yield break;
            case OptionalModifierType om:
                foreach (var t in GameTypes(om.ElementType, module)) yield return t;
                yield break;
            case TypeSpecification spec:
                foreach (var t in GameTypes(spec.ElementType, module)) yield return t;
                yield break;
            case TypeDefinition td when td.Module == module:
                yield return td;
                yield break;
        }
    }

    static void VisitMethodSignature(MethodReference m, string file, string member, Action<TypeReference?, string, string> visit)
    {
        visit(m.ReturnType, file, member);
        foreach (var p in m.Parameters) visit(p.ParameterType, file, member);
        foreach (var g in m.GenericParameters)
        foreach (var c in g.Constraints)
            visit(c.ConstraintType, file, member);
    }

    static void VisitMethodReference(MethodReference mr, string file, string member, Action<TypeReference?, string, string> visit)
    {
        visit(mr.DeclaringType, file, member);
        if (mr is GenericInstanceMethod gim)
        {
            foreach (var a in gim.GenericArguments) visit(a, file, member);
            mr = gim.ElementMethod;
        }
        visit(mr.ReturnType, file, member);
        foreach (var p in mr.Parameters) visit(p.ParameterType, file, member);
    }

    static void VisitAttributes(IEnumerable<CustomAttribute> attributes, string file, string member,
        Action<TypeReference?, string, string> visit)
    {
        foreach (var a in attributes)
        {
            visit(a.AttributeType, file, member);
            foreach (var arg in a.ConstructorArguments.Concat(a.Fields.Select(f => f.Argument)).Concat(a.Properties.Select(p => p.Argument)))
            {
                visit(arg.Type, file, member);
                if (arg.Value is TypeReference tr) visit(tr, file, member);
            }
        }
    }

    static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>Project-relative files of each method and of each type without method bodies, by metadata token.</summary>
    static (Dictionary<int, List<string>> Methods, Dictionary<int, List<string>> Types) ReadDocuments(string pdbPath, string projectFolderName)
    {
        using var stream = File.OpenRead(pdbPath);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var pdb = provider.GetMetadataReader();
        var marker = "/" + projectFolderName + "/";
        var names = new Dictionary<DocumentHandle, string>();
        string Name(DocumentHandle h)
        {
            if (names.TryGetValue(h, out var n)) return n;
            var full = pdb.GetString(pdb.GetDocument(h).Name).Replace('\\', '/');
            var at = full.LastIndexOf(marker, StringComparison.Ordinal);
            n = at >= 0 ? full[(at + marker.Length)..] : full;
            names[h] = n;
            return n;
        }

        var methods = new Dictionary<int, List<string>>();
        foreach (var handle in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(handle);
            var files = new List<string>();
            if (!info.Document.IsNil) files.Add(Name(info.Document));
            if (!info.SequencePointsBlob.IsNil)
                foreach (var sp in info.GetSequencePoints())
                    if (!sp.Document.IsNil && !files.Contains(Name(sp.Document))) files.Add(Name(sp.Document));
            files.RemoveAll(f => f.StartsWith("obj/", StringComparison.Ordinal));
            if (files.Count > 0) methods[MetadataTokens.GetToken(handle.ToDefinitionHandle())] = files;
        }

        var types = new Dictionary<int, List<string>>();
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(handle);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            var reader = pdb.GetBlobReader(cdi.Value);
            var files = new List<string>();
            while (reader.RemainingBytes > 0)
                files.Add(Name(MetadataTokens.DocumentHandle(reader.ReadCompressedInteger())));
            files.RemoveAll(f => f.StartsWith("obj/", StringComparison.Ordinal));
            if (files.Count > 0) types[MetadataTokens.GetToken(cdi.Parent)] = files;
        }
        return (methods, types);
    }
}
