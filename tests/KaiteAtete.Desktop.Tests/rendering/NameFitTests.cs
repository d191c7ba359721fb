/*
 * Checks that ten-character names made of very wide characters fit the widgets that show a
 * player's name. Widgets builds each scene in a headless host of its own and returns the name
 * text, the card around it and any parts it must not run under. The theory never puts the test
 * name into a widget: it reads the box and font sizes from the built text and runs TextLayout.Fit
 * on them with metrics from the real font files. The hosts are already disposed by then, so the
 * returned objects must still answer worldRect afterwards.
 */
using KaiteAtete.Core;
using KaiteAtete.Desktop.Rendering;
using KaiteAtete.Desktop.Typeface;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Preview;
using KaiteAtete.Results;

namespace KaiteAtete.Desktop.Tests.Rendering;

/// <summary>
/// Every widget that shows a player's name, built by its real scene, takes the widest names a player may choose:
/// the name stays inside its card, and with the game's own fonts it fits whole at no less than its floor size.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NameFitTests
{
    // ten of the widest characters a name may hold (the name pattern: kana, kanji, latin, digits, the long mark)
    public static readonly TheoryData<string> Widest = new() { "ああああああああああ", "髙髙髙髙髙髙髙髙髙髙", "WWWWWWWWWW", "ーーーーーーーーーー", "MMMMMMMMMM", "はるか　WWWWWW" };

    /// <summary>The name texts of each widget, with the card each must stay inside.</summary>
    private static List<(string widget, Text name, GameObject card, GameObject[] clear)> Widgets()
    {
        var found = new List<(string, Text, GameObject, GameObject[])>();
        using (var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true }))
        {
            SceneManager.Register("name-fit-cards", () => Prefabs.PlayerNode(null, "Member", 60, 400));
            host.LoadScene("name-fit-cards");
            found.Add(("member card", host.Get<Text>("MemberName"), host.Find("Member"), []));
        }
        using (var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true }))
        {
            // the host's card also carries the crown and its label, which the name must stay clear of
            host.StartGame();
            SceneManager.Register("name-fit-host", KaiteAtete.Lobby.JoinRoomScene.Build);
            host.LoadScene("name-fit-host");
            var card = host.Find("PlayerNode1");
            found.Add(("host's member card", host.Get<Text>("PlayerNode1Name"), card, [Part(card, "Crown"), Part(card, "HostLabel")]));
        }
        using (var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true }))
        {
            // The player records must be in place before LoadScene, and they are set after
            // StartGame. Two players are enough, as only the first player's card is measured.
            host.StartGame();
            HandOver._playerInfo = [",わたし,0,1,,0,0", "other,あいて,1,2,,0,0"];
            host.LoadScene(GameScene.NAME);
            host.Step(2);
            found.Add(("game player card", host.Get<Text>("AnswerPlayerName0"), host.Find("AnswerPlayerNode0"), []));
            found.Add(("writer label", host.Get<Text>("WriterPlayerName"), host.Find("Screen"), []));
            // Both banners hold a text called PlayerNodeName, so a lookup by name alone could not
            // tell them apart; each is searched under its own root. This one is found under
            // CorrectMsg but has to stay inside the narrower target CorrectMsgCard.
            found.Add(("correct banner", Under(host.Find("CorrectMsg"), "PlayerNodeName"), host.Find("CorrectMsgCard"), []));
            found.Add(("turn banner", Under(host.Find("TernMessage"), "PlayerNodeName"), host.Find("TernMessage"), []));
        }
        using (var host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true }))
        {
            host.StartGame();
            ResultSample.Fill();
            host.LoadScene(Defain.RESULT_SCENE);
            host.Step(2);
            found.Add(("result card", host.Get<Text>(ResultSceneManager.PLAYER_RESULT_NODE + "0Name"), host.Find(ResultSceneManager.PLAYER_RESULT_NODE + "0"), []));
        }
        return found;
    }

    /// <summary>
    /// Looks at direct children only. A missing part throws, because leaving it out would silently
    /// drop the overlap check for it.
    /// </summary>
    private static GameObject Part(GameObject card, string name) =>
        card.Children.FirstOrDefault(c => c.name == name) ?? throw new InvalidOperationException($"no {name} on {card.name}");

    /// <summary>
    /// Searches depth first below the root, not the root itself. A match needs both the name and a
    /// Text component, so an object with the right name but no Text is passed over and its children
    /// are still searched.
    /// </summary>
    private static Text Under(GameObject root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.name == name && c.TryGetComponent<Text>(out var t)) return t;
            if (c.Children.Count > 0 && FindIn(c, name) is { } deeper) return deeper;
        }
        throw new InvalidOperationException($"no {name} under {root.name}");

        // Returns null where Under throws, so that a branch without a match lets the search go on
        // to the next sibling.
        static Text? FindIn(GameObject go, string name)
        {
            foreach (var c in go.Children)
            {
                if (c.name == name && c.TryGetComponent<Text>(out var t)) return t;
                if (FindIn(c, name) is { } d) return d;
            }
            return null;
        }
    }

    [Theory]
    [MemberData(nameof(Widest))]
    public void The_widest_names_fit_each_widget_whole_at_or_above_its_floor(string name)
    {
        Assert.Equal(10, TextElements.Count(name));
        Assert.True(Defain.MatchesNamePattern(name), name);
        var fonts = FontLocator.Locate(AppContext.BaseDirectory);
        Assert.NotEmpty(fonts);
        using var metrics = new GlyphMetrics([.. fonts.Select(FontFile.Load)]);
        foreach (var (widget, text, card, clear) in Widgets())
        {
            Assert.False(text.wrap, widget);
            // The floor must lie strictly below the normal size, or Fit would have no room to
            // shrink before it cuts.
            Assert.True(text.minFontSize > 0 && text.minFontSize < text.fontSize, $"{widget}: no floor to shrink to");
            var r = text.gameObject.worldRect;
            var c = card.worldRect;
            // Only the left and right edges are compared, with half a unit allowed for float
            // rounding.
            Assert.True(r.xMin >= c.xMin - 0.5f && r.xMax <= c.xMax + 0.5f, $"{widget}: the name's box {r} leaves its card {c}");
            foreach (var other in clear)
                Assert.True(r.xMax <= other.worldRect.xMin + 0.5f, $"{widget}: the name's box {r} runs under {other.name} {other.worldRect}");
            // Fit shrinks towards the floor and cuts with an ellipsis only once the floor is too
            // wide, so getting the same string back means that nothing was cut.
            var (shown, px) = TextLayout.Fit(name, r.width, text.fontSize, text.minFontSize, metrics.Advance);
            // Measures the result again at the size Fit chose, so the width check does not rest on
            // Fit's own word.
            var width = TextLayout.PrefixWidth(shown, shown.Length, cp => metrics.Advance(cp, px));
            Assert.True(shown == name, $"{widget}: '{name}' is cut to '{shown}' at {px:F1}");
            Assert.True(width <= r.width + 0.5f && px >= text.minFontSize, $"{widget}: '{name}' is {width:F0} wide at {px:F1} in {r.width:F0}");
        }
    }
}
