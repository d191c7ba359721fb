/*
 * Checks the game's room messages from both ends: one test scans the source text for send calls,
 * the other looks through the compiled behaviours for methods named after messages. Both compare
 * what they find with RoomMessages, in both directions, and collect the offenders as text so that
 * a failure names them.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using KaiteAtete.Net;
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Net;

/// <summary>Every declared message has a sender and a handler in the game; nothing is sent or handled under another name.</summary>
public sealed partial class RoomMessagesTests
{
    private static readonly Assembly Game = typeof(RoomMessages).Assembly;

    /// <summary>
    /// Captures the first argument of Send or SendKept when RpcMode follows it: either a quoted
    /// literal or a dotted name.
    /// </summary>
    [GeneratedRegex(@"\.Send(?:Kept)?\(\s*(""[^""]*""|[A-Za-z_][\w.]*)\s*,\s*RpcMode")]
    private static partial Regex SendCall();

    [Fact]
    public void Each_declared_message_is_sent_somewhere_and_only_through_declared_constants()
    {
        // Source text gives only a constant's name, so constants are looked up by simple name.
        // Types may share one, hence a lookup that keeps every value.
        var constants = Game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .ToLookup(f => f.Name, f => (string)f.GetRawConstantValue()!);
        var sent = new HashSet<string>(StringComparer.Ordinal);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "KaiteAtete"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.EndsWith("Tests.cs", StringComparison.Ordinal) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in SendCall().Matches(File.ReadAllText(file)))
            {
                var arg = m.Groups[1].Value;
                // A literal yields no values and so is reported even if its text is a declared
                // message. A dotted name is cut to its last part, A.B to B, and an unknown name
                // gives an empty result instead of throwing.
                var values = arg.StartsWith('"') ? [] : constants[arg.Split('.')[^1]].ToArray();
                if (values.Length == 0 || values.Any(v => !RoomMessages.IsDeclared(v)))
                    wrong.Add($"{Path.GetFileName(file)}: Send({arg}, …) is not a {nameof(RoomMessages)} constant");
                sent.UnionWith(values);
            }
        }
        Assert.Empty(wrong);
        Assert.Empty(RoomMessages.All.Except(sent).Select(n => $"\"{n}\" is declared but nothing sends it"));
    }

    [Fact]
    public void Each_declared_message_has_a_handler_and_no_handler_waits_for_an_undeclared_name()
    {
        // DeclaredOnly lists a method under the type that declares it, so an inherited handler is
        // not reported again for each subclass.
        var methods = Game.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Behaviour)))
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(m => (Type: t, Method: m)))
            .ToList();
        var handled = methods.Where(x => RoomMessages.IsDeclared(x.Method.Name)).Select(x => x.Method.Name).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(RoomMessages.All.Except(handled).Select(n => $"\"{n}\" is declared but no behaviour handles it"));
        // the game's message handlers end in RPC by custom; one under a name nobody may send is dead
        var strays = methods.Where(x => x.Method.Name.EndsWith("RPC", StringComparison.Ordinal) && !RoomMessages.IsDeclared(x.Method.Name))
            .Select(x => $"{x.Type.Name}.{x.Method.Name}");
        Assert.Empty(strays);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file; past the root
        // Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KaiteAtete.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no KaiteAtete.slnx above " + AppContext.BaseDirectory);
    }
}
