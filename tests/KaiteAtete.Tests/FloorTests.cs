using System.Reflection;
using System.Reflection.Emit;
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
        foreach (var (from, to) in References(typeof(Art).Assembly))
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

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every (type, type it uses) pair inside one assembly: signatures, base types, attributes and method bodies.</summary>
    private static List<(TypeName From, TypeName To)> References(Assembly assembly)
    {
        var pairs = new List<(TypeName, TypeName)>();
        foreach (var t in assembly.GetTypes())
        {
            var used = new Collector(assembly);
            used.Add(t.BaseType);
            foreach (var i in t.GetInterfaces()) used.Add(i);
            used.AddAttributes(t.CustomAttributes);
            foreach (var f in t.GetFields(Declared))
            {
                used.Add(f.FieldType);
                used.AddAttributes(f.CustomAttributes);
            }
            foreach (var m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi) used.Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) used.Add(p.ParameterType);
                used.AddAttributes(m.CustomAttributes);
                used.AddBody(t, m);
            }
            var from = Home(t);
            foreach (var u in used.Types) pairs.Add((from, Home(u)));
        }
        return pairs;
    }

    /// <summary>A nested type (a lambda's closure, an iterator) lives where its outermost declaring type lives.</summary>
    private static TypeName Home(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return new TypeName(t.Namespace ?? "", t.Name);
    }

    /// <summary>Gathers the assembly's own types that a type mentions (types of other assemblies are left out).</summary>
    private sealed class Collector(Assembly assembly)
    {
        public readonly HashSet<Type> Types = [];

        public void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter) return;
            if (t.HasElementType)
            {
                Add(t.GetElementType());
                return;
            }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
                return;
            }
            if (t.Assembly == assembly) Types.Add(t);
        }

        public void AddAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes) Add(a.AttributeType);
        }

        /// <summary>The types, methods and fields a method's code names, and its locals.</summary>
        public void AddBody(Type owner, MethodBase m)
        {
            var body = m.GetMethodBody();
            if (body == null) return;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            var il = body.GetILAsByteArray() ?? [];
            var typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            var at = 0;
            while (at < il.Length)
            {
                short value = il[at++];
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
                var op = Codes[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        AddMember(m.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs));
                        at += 4;
                        break;
                    case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                    case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                    case OperandType.InlineVar: at += 2; break;
                    default: at += 4; break;
                }
            }
        }

        private void AddMember(MemberInfo? member)
        {
            switch (member)
            {
                case Type t: Add(t); break;
                case MethodBase mb:
                    Add(mb.DeclaringType);
                    if (mb.IsGenericMethod)
                        foreach (var a in mb.GetGenericArguments()) Add(a);
                    break;
                case FieldInfo f: Add(f.DeclaringType); break;
            }
        }
    }
}
