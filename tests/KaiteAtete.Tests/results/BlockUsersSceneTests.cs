/*
 * Blocks a player from a result card and unblocks one in the block list scene, comparing what the
 * screen says with the raw text in the BlockList slots. xUnit builds a new instance for each test,
 * so each one starts the game on its own host and disposes it afterwards. OpenResults fills the
 * static hand-over fields and loads the result scene, and only then can Block tap a card. The
 * settings store and the hand-over fields are static, so the shared test collection matters: tests
 * in one collection do not run in parallel.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Results;
using static KaiteAtete.Tests.Results.ResultSceneFixture;

namespace KaiteAtete.Tests.Results;

/// <summary>Blocking from a result card and unblocking in the block list scene, on the real settings store.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlockUsersSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BlockUsersSceneTests() => host.StartGame();

    public void Dispose() => host.Dispose();

    private static string[] Slots() => Enumerable.Range(0, Defain.MAX_BLOCK_USER).Select(BlockList.Slot).ToArray();

    /// <summary>
    /// Reads the alert's line before closing it, because the text is the only outcome the caller
    /// gets. The 20 steps give the alert time to disappear, so a later tap does not meet it.
    /// </summary>
    private string Block(int card)
    {
        host.Tap(ResultSceneManager.PLAYER_RESULT_NODE + card);
        host.Tap(CardMenu.BLOCK_ROW);
        Assert.True(host.IsShown(ResultSceneManager.USER_BLOCK_ALERT));
        host.Tap("UserBlockAlertBlockBtn");
        var line = host.TextOf("UserBlockAlertInfo");
        host.Tap("UserBlockAlertCloseBtn");
        host.Step(20);
        Assert.False(host.IsShown(ResultSceneManager.USER_BLOCK_ALERT));
        return line;
    }

    /// <summary>
    /// The local player takes card 0 and the other player card 1, which is why the tests call
    /// Block(1). The object id stays "obj-yuto" whatever name is passed, so a second call with
    /// another name plays a renamed player.
    /// </summary>
    private void OpenResults(string otherName = "ゆうと")
    {
        Set([Player("わたし", 0, id: ""), Player(otherName, 1, objectId: "obj-yuto")], finished: 1, correct: 0);
        host.LoadScene(ResultScene.NAME);
        host.Step();
    }

    [Fact]
    public void Blocking_twice_keeps_one_entry_even_under_another_name()
    {
        OpenResults();
        Assert.Equal(UserBlockAlert.BLOCKED, Block(1));
        Assert.Equal("obj-yuto,ゆうと", BlockList.Slot(0));

        // the same player renamed: the id decides
        OpenResults("ゆうと2");
        Assert.Equal(UserBlockAlert.ALREADY_BLOCKED, Block(1));
        Assert.Equal(["obj-yuto,ゆうと"], Slots().Where(s => s.Length > 0));
    }

    [Fact]
    public void A_full_list_of_99_stores_nothing_more()
    {
        // Fills slots 0 to 98, leaving no empty slot for the new entry.
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++) SettingsStore.SetString(Defain.BlockUserKey(i), "id" + i + ",p" + i);
        OpenResults();
        Assert.Equal(UserBlockAlert.LIST_FULL, Block(1));
        Assert.DoesNotContain(Slots(), s => s.StartsWith("obj-yuto", StringComparison.Ordinal));
        Assert.Equal("BLOCK_USER98", Defain.BlockUserKey(Defain.MAX_BLOCK_USER - 1));
    }

    [Fact]
    public void Removing_slot_5_empties_it_in_place_and_the_next_block_reuses_it()
    {
        // The third field shows that a row takes its name from the second field alone:
        // "id5,p5,extra" appears as "p5".
        for (var i = 0; i < 10; i++) SettingsStore.SetString(Defain.BlockUserKey(i), "id" + i + ",p" + i + ",extra");
        host.LoadScene(BlockUsersScene.NAME);
        host.Step();
        Assert.False(host.IsShown(BlockUsersManager.NON_BLOCK_TEXT));
        Assert.Equal("p5", host.TextOf("BlockUserNode5Name"));

        // declining leaves the entry
        host.Tap("BlockUserNode5");
        Assert.Equal(BlockUsersManager.UnblockText("p5"), host.TextOf("UnBlockAlertMessage"));
        host.Tap("UnBlockAlertCloseBtn");
        host.Step(20);
        Assert.Equal("id5,p5,extra", BlockList.Slot(5));

        host.Tap("BlockUserNode5");
        host.Tap("UnBlockAlertOkBtn");
        host.Step(20);
        Assert.False(host.IsShown("UnBlockAlert"));
        Assert.Equal("", BlockList.Slot(5));
        Assert.False(host.IsShown("BlockUserNode5"));
        // the rows close up: node 6 takes the sixth place
        Assert.Equal(host.Find("BlockUserNode5").position.Y, host.Find("BlockUserNode6").position.Y);

        // Slots 0 to 4 and 6 to 9 are taken, so the first empty slot is 5 and not 10.
        OpenResults();
        Assert.Equal(UserBlockAlert.BLOCKED, Block(1));
        Assert.Equal("obj-yuto,ゆうと", BlockList.Slot(5));
        host.LoadScene(BlockUsersScene.NAME);
        host.Step();
        var shown = Enumerable.Range(0, 10).Select(i => host.TextOf("BlockUserNode" + i + "Name")).ToArray();
        Assert.Equal(["p0", "p1", "p2", "p3", "p4", "ゆうと", "p6", "p7", "p8", "p9"], shown);
        var ys = Enumerable.Range(0, 10).Select(i => host.Find("BlockUserNode" + i).position.Y).ToArray();
        // Y falls as the index rises, so the refilled row is back between rows 4 and 6.
        Assert.Equal(ys.OrderDescending(), ys);

        host.Tap(BlockUsersManager.BACK_BTN);
        host.WaitForScene(Defain.SETTING_SCENE, 2);
    }

    [Fact]
    public void An_empty_list_says_so()
    {
        host.LoadScene(BlockUsersScene.NAME);
        host.Step();
        Assert.True(host.IsShown(BlockUsersManager.NON_BLOCK_TEXT));
        Assert.DoesNotContain(Enumerable.Range(0, Defain.MAX_BLOCK_USER), i => host.IsShown("BlockUserNode" + i));
    }
}
