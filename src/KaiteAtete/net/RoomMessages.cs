namespace KaiteAtete.Net;

/// <summary>
/// The names of the messages scenes send each other through their <see cref="Platform.Rooms.MessageEndpoint"/>,
/// declared once: senders and handlers use these constants, and the endpoint hands a peer's message only to a
/// method whose name is declared here, never to any other method of the controller.
/// </summary>
public static class RoomMessages
{
    // the waiting room, and the start of a game
    public const string PLAYER_NODE_UPDATE_RPC = "PlayerNodeUpdateRPC";
    public const string CHANGE_FREE_ROOM_VIEW_INIT = "ChangeFreeRoomViewInit";
    public const string LOADING = "Loading";
    public const string MOVE_GAME_SCENE = "MoveGameScene";

    // the game scene
    public const string DROW_RPC = "DrowRPC";
    public const string ALL_CLEAR_RPC = "AllClearRPC";
    public const string SKIP_ODAI_RPC = "SkipOdaiRPC";
    public const string SEND_SELF_ODAI_RPC = "SendSelfOdaiRPC";
    public const string DEKITA_BTN_RPC = "DekitaBtnRPC";
    public const string CORRECT_ANSWER = "CorrectAnswer";
    public const string REPORTED_RPC = "ReportedRPC";
    public const string TIME_UP_RPC = "TimeUpRPC";
    public const string TURN_CLOCK_RPC = "TurnClockRPC";
    public const string DRAW_START_RPC = "DrawStartRPC";
    public const string WRITER_AWAY_RPC = "WriterAwayRPC";
    public const string WAIT_OVER_RPC = "WaitOverRPC";

    // the game and result scenes
    public const string INSTANTIATE_HUKIDASHI = "InstantiateHukidashi";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        PLAYER_NODE_UPDATE_RPC, CHANGE_FREE_ROOM_VIEW_INIT, LOADING, MOVE_GAME_SCENE, DROW_RPC, ALL_CLEAR_RPC, SKIP_ODAI_RPC, SEND_SELF_ODAI_RPC, DEKITA_BTN_RPC,
        CORRECT_ANSWER, REPORTED_RPC, TIME_UP_RPC, TURN_CLOCK_RPC, DRAW_START_RPC, WRITER_AWAY_RPC, WAIT_OVER_RPC, INSTANTIATE_HUKIDASHI,
    };

    public static bool IsDeclared(string name) => All.Contains(name);
}
