/*
 * Opens the player info scene with a known name and points in the settings, edits the name field
 * and leaves by the back button. Whether leaving is allowed shows in the scene that follows, and
 * whether the name was written shows in SettingsStore. The kit is started without a server, so
 * these paths are checked with no backend to answer. Open must run before Edit, since the scene
 * reads the stored values and owns the input field.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Tests.Results;

/// <summary>"05_PlayerInfo" on the headless host: what it shows, and the checks on leaving with a changed name.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerInfoSceneTests : IAsyncLifetime
{
    private SceneTestKit kit = null!;

    private HeadlessHost host => kit.Host;

    public async Task InitializeAsync() => kit = await SceneTestKit.StartAsync(withServer: false);

    public async Task DisposeAsync() => await kit.DisposeAsync();

    private void Open(string storedName)
    {
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, storedName);
        SettingsStore.SetInt(Defain.MONTH_POINT, 1200);
        SettingsStore.SetInt(Defain.TOTAL_POINT, 8400);
        kit.Open(Defain.PLAYER_INFO_SCENE);
    }

    /// <summary>
    /// Goes through a whole edit: focus, new text, one frame for the scene to see it, then loss of
    /// focus.
    /// </summary>
    private void Edit(string text)
    {
        var field = host.Get<InputField>("InputField");
        field.ActivateInputField();
        field.text = text;
        host.Step();
        field.DeactivateInputField();
    }

    [Fact]
    public void Shows_the_stored_name_and_points_with_this_months_caption()
    {
        Open("はるか");
        Assert.Equal("はるか", host.TextOf("InputField"));
        var month = host.Find("MonthPoint");
        Assert.Equal($"月間({DateTime.Now.Month}月)", month.GetChild(0).GetComponent<Text>().text);
        Assert.Equal("1200P", month.GetChild(1).GetComponent<Text>().text);
        Assert.Equal("8400P", host.Find("TotalPoint").GetChild(1).GetComponent<Text>().text);
    }

    [Theory]
    [InlineData("bad!", null)]       // unchanged: leaves without a check, even though the stored name would fail it
    [InlineData("はるか", "はるか")]  // typed back to what it was
    public void An_unchanged_name_leaves_at_once_and_writes_nothing(string stored, string? typedBack)
    {
        Open(stored);
        // Null means the field is never touched; otherwise the name is changed and then typed
        // back, so the final text equals the stored one although edits took place.
        if (typedBack != null)
        {
            Edit("べつ");
            Edit(typedBack);
        }
        // Replaces the stored name behind the scene's back. Any write on leaving would overwrite
        // "marker", even one that wrote the same old name again.
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, "marker");
        host.Tap("BackBtn");
        host.WaitForScene(Defain.TITLE_SCENE);
        Assert.Equal("marker", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
    }

    /// <summary>
    /// Pairs a typed name with the message expected for it. The last one breaks two rules at once,
    /// which pins the order of the checks.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "", Error.PLAYER_NAME_EMPTY },
        { "a!b", Error.PLAYER_NAME_PATTERN_NG },
        { "x" + Defain.ngwords[0] + "!", Error.PLAYER_NAME_NG },   // the forbidden word is named before the symbol
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_name_keeps_the_player_in_the_scene_with_the_rule_that_failed(string typed, string refusal)
    {
        Open("はるか");
        Edit(typed);
        host.Tap("BackBtn");
        Assert.True(host.IsShown("Alert"));
        Assert.False(host.IsShown("Loading"));
        Assert.Equal(refusal, host.Find("Alert").GetChild(0).GetComponent<Text>().text);
        host.Tap("AlertCloseBtn");
        host.WaitFor(() => !host.IsShown("Alert"), "the alert to close");
        Assert.Equal(Defain.PLAYER_INFO_SCENE, host.SceneName);
        // The refused text stays in the field for correction while the store keeps the old name.
        Assert.Equal(typed, host.TextOf("InputField"));
        Assert.Equal("はるか", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
    }

    /// <summary>
    /// Three blanks are not an empty name, and they are stored untrimmed, as is a name with a blank
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("ゆうと 2")]
    public void A_changed_name_that_passes_is_stored_on_leaving(string typed)
    {
        Open("はるか");
        Edit(typed);
        host.Tap("BackBtn");
        host.WaitForScene(Defain.TITLE_SCENE);
        Assert.Equal(typed, SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
    }
}
