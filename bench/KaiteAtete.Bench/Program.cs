namespace KaiteAtete.Bench;

/// <summary>Benchmarks and load tools: <c>dotnet run -c Release --project bench/KaiteAtete.Bench -- NAME [options]</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Commands = new(StringComparer.Ordinal);

    public static void Register(string name, string help, Func<string[], int> run) => Commands[name] = (help, run);

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var cmd))
        {
            Console.WriteLine("usage: KaiteAtete.Bench <command> [options]");
            foreach (var (name, c) in Commands.OrderBy(k => k.Key, StringComparer.Ordinal))
                Console.WriteLine($"  {name,-16} {c.Help}");
            return args.Length == 0 ? 0 : 2;
        }
        return cmd.Run(args[1..]);
    }
}
