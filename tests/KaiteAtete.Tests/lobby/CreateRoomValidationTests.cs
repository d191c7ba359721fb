using KaiteAtete.Core;
using KaiteAtete.Lobby;

namespace KaiteAtete.Tests.Lobby;

public sealed class CreateRoomValidationTests
{
    private static readonly string[] Words = ["ばか", "アホ"];

    [Theory]
    [InlineData("", "", CreateRoomManager.RANDOM_ROOM, CreateRoomManager.ROOM_NAME_EMPTY)]
    [InlineData("ルーム!", "", CreateRoomManager.RANDOM_ROOM, CreateRoomManager.ROOM_NAME_PATTERN_NG)]
    [InlineData("ルーム1\n", "", CreateRoomManager.LIST_ROOM, CreateRoomManager.ROOM_NAME_PATTERN_NG)]
    [InlineData("ルーム1", "", CreateRoomManager.FRIEND_ROOM, Error.AIKOTOBA_EMPTY)]
    [InlineData("ルーム!", "", CreateRoomManager.FRIEND_ROOM, CreateRoomManager.ROOM_NAME_PATTERN_NG)]
    [InlineData("ルーム1", "ねこ！", CreateRoomManager.LIST_ROOM, CreateRoomManager.AIKOTOBA_PATTERN_NG)]
    [InlineData("ばか!", "", CreateRoomManager.RANDOM_ROOM, CreateRoomManager.ROOM_NAME_NG)]
    [InlineData("", "ねこアホ", CreateRoomManager.FRIEND_ROOM, CreateRoomManager.AIKOTOBA_NG)]
    [InlineData("アホ", "ばか", CreateRoomManager.FRIEND_ROOM, CreateRoomManager.AIKOTOBA_NG)]
    [InlineData("ルーム4821", "", CreateRoomManager.RANDOM_ROOM, null)]
    [InlineData("ルーム4821", "", CreateRoomManager.LIST_ROOM, null)]
    [InlineData("なかよし ルーム", "ねこ　まつり", CreateRoomManager.FRIEND_ROOM, null)]
    public void Checks_apply_in_order_and_a_forbidden_word_wins(string roomName, string aikotoba, int inputMode, string? expected)
    {
        Assert.Equal(expected, CreateRoomManager.Validate(roomName, aikotoba, inputMode, Words));
    }
}
