namespace KaiteAtete.Lobby;

/// <summary>One entry of the topic list: the topic and its level (1 easy, 2 normal, 3 hard).</summary>
public sealed class Results
{
    public string odai = "";
    public int level;
}
