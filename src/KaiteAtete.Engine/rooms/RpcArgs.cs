using System.Reflection;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Platform.Rooms;

/// <summary>Turns call arguments into wire arguments and back, and matches them to a handler's parameters.</summary>
internal static class RpcArgs
{
    public static RpcArg[] ToWire(object?[] args)
    {
        var wire = new RpcArg[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            wire[i] = args[i] switch
            {
                int v => RpcArg.Of(v),
                string v => RpcArg.Of(v),
                bool v => RpcArg.Of(v),
                Vector3 v => RpcArg.Of(v.X, v.Y, v.Z),
                string[] v => RpcArg.Of(v),
                _ => throw new ArgumentException($"argument {i} of type {args[i]?.GetType().Name ?? "null"} cannot be sent: use int, string, Vector3, bool or string[]"),
            };
        }
        return wire;
    }

    public static object FromWire(RpcArg a) => a.Kind switch
    {
        RpcArgKind.Int => a.Int,
        RpcArgKind.String => a.Str ?? "",
        RpcArgKind.Vector3 => new Vector3(a.X, a.Y, a.Z),
        RpcArgKind.Bool => a.Bool,
        _ => a.Strings ?? [],
    };

    /// <summary>The arguments as the handler takes them, or null when their number or types do not fit.</summary>
    public static object?[]? Bind(MethodInfo handler, object?[] args)
    {
        var ps = handler.GetParameters();
        if (ps.Length != args.Length) return null;
        for (var i = 0; i < ps.Length; i++)
            if (args[i] is null || !ps[i].ParameterType.IsInstanceOfType(args[i])) return null;
        return args;
    }

    private static readonly Dictionary<(Type, string, int), MethodInfo?> Handlers = new();

    /// <summary>The method of <paramref name="type"/> named like the message and taking that many arguments.</summary>
    public static MethodInfo? FindHandler(Type type, string name, int argCount)
    {
        lock (Handlers)
        {
            if (!Handlers.TryGetValue((type, name, argCount), out var m))
            {
                m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount && !x.IsGenericMethodDefinition);
                Handlers[(type, name, argCount)] = m;
            }
            return m;
        }
    }
}
