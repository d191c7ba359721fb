using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests;

/// <summary>
/// The floors of the game, read from the compiled assemblies: the engine knows nothing of the game; a scene uses
/// the shared floors (core, net, backend) and the engine, never another scene; the shared floors use no scene.
/// What sits on top (start-up, the dev scenes in preview, bots, isolated players) may use anything.
/// </summary>
public sealed partial class FloorTests
{
    private static readonly string[] Shared = ["Core", "Net", "Backend"];

    /// <summary>What sits on top: start-up (the root namespace), the dev scenes, the bots, the isolated players.</summary>
    private static readonly string[] Top = ["", "Preview", "Bots", "Players"];

    /// <summary>Every other folder of the game is a scene folder, a new one included.</summary>
    private static bool IsScene(string floor) => !Shared.Contains(floor) && !Top.Contains(floor);

    [Fact]
    public void The_engine_references_nothing_of_the_game()
    {
        var engine = typeof(HeadlessHost).Assembly;
        var game = typeof(Art).Assembly.GetName().Name;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == game);
        var own = engine.GetTypes().Where(t => t.Namespace?.StartsWith("KaiteAtete", StringComparison.Ordinal) == true);
        Assert.All(own, t => Assert.StartsWith("KaiteAtete.Platform", t.Namespace, StringComparison.Ordinal));
    }

    [Fact]
    public void Scenes_use_only_the_floors_below_them_and_the_shared_floors_use_no_scene()
    {
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, to) in References(typeof(Art).Assembly.Location))
        {
            var a = Floor(from.Namespace);
            var b = Floor(to.Namespace);
            if (a == b || a is null || b is null) continue;
            var sceneToScene = IsScene(a) && IsScene(b);
            var sharedUp = Shared.Contains(a) && !Shared.Contains(b);
            if (sceneToScene || sharedUp) wrong.Add($"{from.Name} ({a}) uses {to.Name} ({b})");
        }
        Assert.True(wrong.Count == 0, "imports against the floors:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    /// <summary>A constant is copied into the code that uses it, so the compiled check above cannot see it: the source can.</summary>
    [Fact]
    public void No_scene_folder_names_another_scene_or_a_higher_floor_in_its_source()
    {
        var wrong = new List<string>();
        var game = Path.Combine(RepoRoot(), "src", "KaiteAtete");
        var folders = Directory.EnumerateDirectories(game).Select(Path.GetFileName).OfType<string>()
            .Where(d => Directory.EnumerateFiles(Path.Combine(game, d), "*.cs", SearchOption.AllDirectories).Any() && d is not ("bin" or "obj"))
            .ToDictionary(d => char.ToUpperInvariant(d[0]) + d[1..], d => d);
        foreach (var (floor, folder) in folders.Where(f => !Top.Contains(f.Key, StringComparer.OrdinalIgnoreCase)))
        {
            // a scene names no other scene and nothing on top; a shared floor names no scene and nothing on top either
            var others = folders.Keys.Where(f => f != floor && !Shared.Contains(f)).ToHashSet();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                var text = File.ReadAllText(file);
                foreach (Match m in Qualified().Matches(text))
                    if (others.Contains(m.Groups[1].Value) && !text.Contains("class " + m.Groups[1].Value, StringComparison.Ordinal))
                        wrong.Add($"{folder}/{Path.GetFileName(file)}: {m.Value}");
            }
        }
        Assert.True(wrong.Count == 0, "names against the floors:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    // "using KaiteAtete.Lobby;", "KaiteAtete.Lobby.X" and "Lobby.X" as a qualified name (not a member access like "x.Lobby.Y")
    [GeneratedRegex(@"(?<![\w.])(?:KaiteAtete\.)?([A-Z][a-z]+)(?:\.[A-Z]\w*|;)")]
    private static partial Regex Qualified();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KaiteAtete.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no KaiteAtete.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The first name under KaiteAtete ("Lobby" for KaiteAtete.Lobby.Parts); "" for the root; null outside the game.</summary>
    private static string? Floor(string ns)
    {
        if (ns == "KaiteAtete") return "";
        if (!ns.StartsWith("KaiteAtete.", StringComparison.Ordinal)) return null;
        var rest = ns["KaiteAtete.".Length..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    private readonly record struct TypeName(string Namespace, string Name);

    /// <summary>Every (type, type it uses) pair inside one assembly: signatures, base types, attributes and method bodies.</summary>
    private static List<(TypeName From, TypeName To)> References(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var pairs = new List<(TypeName, TypeName)>();
        var provider = new Collector(md);
        foreach (var th in md.TypeDefinitions)
        {
            var from = Home(md, th);
            var used = new List<TypeDefinitionHandle>();
            var t = md.GetTypeDefinition(th);
            provider.Add(t.BaseType, used);
            foreach (var ih in t.GetInterfaceImplementations()) provider.Add(md.GetInterfaceImplementation(ih).Interface, used);
            foreach (var fh in t.GetFields()) used.AddRange(md.GetFieldDefinition(fh).DecodeSignature(provider, null));
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                var sig = m.DecodeSignature(provider, null);
                used.AddRange(sig.ReturnType);
                foreach (var p in sig.ParameterTypes) used.AddRange(p);
                foreach (var ah in m.GetCustomAttributes()) provider.AddAttribute(md.GetCustomAttribute(ah), used);
                if (m.RelativeVirtualAddress != 0) provider.AddBody(pe.GetMethodBody(m.RelativeVirtualAddress), used);
            }
            foreach (var ah in t.GetCustomAttributes()) provider.AddAttribute(md.GetCustomAttribute(ah), used);
            foreach (var u in used) pairs.Add((from, Home(md, u)));
        }
        return pairs;
    }

    /// <summary>A nested type (a lambda's closure, an iterator) lives where its outermost declaring type lives.</summary>
    private static TypeName Home(MetadataReader md, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        while (t.IsNested) t = md.GetTypeDefinition(t.GetDeclaringType());
        return new TypeName(md.GetString(t.Namespace), md.GetString(t.Name));
    }

    /// <summary>Decodes signatures to the assembly's own types they mention (types of other assemblies are left out).</summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<List<TypeDefinitionHandle>, object?>
    {
        private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        private static readonly List<TypeDefinitionHandle> None = [];

        public void Add(EntityHandle h, List<TypeDefinitionHandle> into)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: into.Add((TypeDefinitionHandle)h); break;
                case HandleKind.TypeSpecification: into.AddRange(md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null)); break;
                case HandleKind.MethodDefinition: into.Add(md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.FieldDefinition: into.Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.MemberReference: Add(md.GetMemberReference((MemberReferenceHandle)h).Parent, into); break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Add(spec.Method, into);
                    foreach (var a in spec.DecodeSignature(this, null)) into.AddRange(a);
                    break;
            }
        }

        public void AddAttribute(CustomAttribute a, List<TypeDefinitionHandle> into) => Add(a.Constructor, into);

        public void AddBody(MethodBodyBlock body, List<TypeDefinitionHandle> into)
        {
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                var op = Codes[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        Add(MetadataTokens.EntityHandle(il.ReadInt32()), into);
                        break;
                    case OperandType.InlineSwitch:
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    default: il.Offset += 4; break;
                }
            }
            if (!body.LocalSignature.IsNil)
                foreach (var l in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null)) into.AddRange(l);
        }

        public List<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public List<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public List<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public List<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public List<TypeDefinitionHandle> GetSZArrayType(List<TypeDefinitionHandle> elementType) => elementType;
        public List<TypeDefinitionHandle> GetArrayType(List<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public List<TypeDefinitionHandle> GetByReferenceType(List<TypeDefinitionHandle> elementType) => elementType;
        public List<TypeDefinitionHandle> GetPointerType(List<TypeDefinitionHandle> elementType) => elementType;
        public List<TypeDefinitionHandle> GetPinnedType(List<TypeDefinitionHandle> elementType) => elementType;
        public List<TypeDefinitionHandle> GetGenericInstantiation(List<TypeDefinitionHandle> genericType, System.Collections.Immutable.ImmutableArray<List<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        public List<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public List<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        public List<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<List<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];
        public List<TypeDefinitionHandle> GetModifiedType(List<TypeDefinitionHandle> modifier, List<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
