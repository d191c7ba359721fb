using System.Reflection;

namespace KaiteAtete.Bench;

/// <summary>Marks a static <c>int Run(string[] args)</c> method as a bench command, so each benchmark lives in its own file.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class BenchAttribute(string name, string help) : Attribute
{
    public string Name { get; } = name;
    public string Help { get; } = help;
}

internal static class BenchRegistry
{
    public static void RegisterAll()
    {
        foreach (var type in typeof(BenchRegistry).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<BenchAttribute>() is { } a)
                    Program.Register(a.Name, a.Help, args => (int)m.Invoke(null, [args])!);
    }
}
