namespace KaiteAtete.Desktop.Tests.E2e;

/// <summary>What a window showed at one moment, as its script's "dump" wrote it: the scene and every active object.</summary>
internal sealed class ScreenState
{
    private readonly List<(string path, string? text)> objects = [];

    public string Scene { get; }

    public ScreenState(string dump)
    {
        var lines = dump.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Scene = lines.Length > 0 && lines[0].StartsWith("scene ", StringComparison.Ordinal) ? lines[0][6..] : "";
        foreach (var line in lines.Skip(1))
        {
            var tab = line.IndexOf('\t');
            objects.Add(tab < 0 ? (line, null) : (line[..tab], line[(tab + 1)..].Replace("\\n", "\n")));
        }
    }

    private static bool Named(string path, string name) => path == name || path.EndsWith("/" + name, StringComparison.Ordinal);

    /// <summary>Active, by its name or by the end of its path ("WriterTextSet/Title").</summary>
    public bool Shown(string name) => objects.Any(o => Named(o.path, name));

    /// <summary>The text the first active object of that name shows, or null.</summary>
    public string? Text(string name) => objects.FirstOrDefault(o => Named(o.path, name) && o.text != null).text;

    /// <summary>The texts of every active object of that name, e.g. all the speech bubbles shown.</summary>
    public IEnumerable<string> Texts(string name) => objects.Where(o => Named(o.path, name) && o.text != null).Select(o => o.text!);

    /// <summary>The game screen's cards: each player's name with the points under it.</summary>
    public Dictionary<string, string> CardPoints()
    {
        var d = new Dictionary<string, string>();
        for (var i = 0; i < 4; i++)
            if (Text("AnswerPlayerName" + i) is { } name) d[name] = Text("AnswerPlayerPoint" + i) ?? "";
        return d;
    }

    public override string ToString() => "scene " + Scene + "\n" + string.Join("\n", objects.Where(o => o.text != null).Select(o => o.path + " = " + o.text));
}
