namespace KaiteAtete.Desktop.Scripting;

/// <summary>One step of a window script, with the line it came from.</summary>
public sealed record ScriptCommand(int Line, string Verb, IReadOnlyList<string> Args, string Rest)
{
    public float Number(int i) => float.Parse(Args[i], System.Globalization.CultureInfo.InvariantCulture);
}
