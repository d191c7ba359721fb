using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Lobby;

/// <summary>
/// The waits that the lobby's join and create routines make on the room service, each checked at once and then
/// once per frame, each bounded: none of them waits forever on a service that does not answer.
/// After each, <see cref="outcome"/> says how it ended.
/// </summary>
public sealed class RoomSteps(RoomServiceManager roomService)
{
    /// <summary>Frames allowed for the stage property once inside a room.</summary>
    public const int STAGE_WAIT_FRAMES = 600;

    /// <summary>Frames allowed for one answer of the service (connect, lobby, join, create): 20 s at 60 frames a second.</summary>
    public const int ANSWER_WAIT_FRAMES = 1200;

    public RoomStepOutcome outcome { get; private set; }

    public bool ok => outcome == RoomStepOutcome.Done;

    /// <summary>
    /// Until the client may ask for a room: in the lobby or on the master server. A closed connection is opened
    /// again and a room still held is left; a step under way (connecting, leaving) is waited out, since asking
    /// then would fail at once.
    /// </summary>
    public IEnumerator ReachLobby()
    {
        for (var frames = 0; ; frames++)
        {
            var state = roomService.GetConnectStatus();
            if (state is RoomServiceManager.JOINED_LOBBY or RoomServiceManager.CONNECTED_TO_MASTER)
            {
                outcome = RoomStepOutcome.Done;
                yield break;
            }
            if (state is RoomServiceManager.DISCONNECTED or RoomServiceManager.NOT_CONNECTED)
            {
                if (frames > 0 && roomService.isError)
                {
                    outcome = RoomStepOutcome.Failed;
                    yield break;
                }
                roomService.Connect();
            }
            else if (state == RoomServiceManager.JOINED)
            {
                roomService.LeaveRoom();
            }
            if (frames >= ANSWER_WAIT_FRAMES)
            {
                outcome = RoomStepOutcome.TimedOut;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Until the join or create that was just asked for has put the client inside the room.</summary>
    public IEnumerator AwaitRoom()
    {
        for (var frames = 0; ; frames++)
        {
            if (roomService.GetConnectStatus() == RoomServiceManager.JOINED)
            {
                outcome = RoomStepOutcome.Done;
                yield break;
            }
            if (roomService.isError)
            {
                outcome = RoomStepOutcome.Failed;
                yield break;
            }
            if (frames >= ANSWER_WAIT_FRAMES)
            {
                outcome = RoomStepOutcome.TimedOut;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Until the room reports the local player's stage as -1 (just entered) or 0; at most 600 frames.</summary>
    public IEnumerator AwaitStage()
    {
        for (var counter = STAGE_WAIT_FRAMES; ; counter--)
        {
            if (StageIsSet())
            {
                outcome = RoomStepOutcome.Done;
                yield break;
            }
            if (counter <= 0)
            {
                outcome = RoomStepOutcome.TimedOut;
                yield break;
            }
            yield return null;
        }
    }

    private bool StageIsSet()
    {
        var me = roomService.GetLocalPlayer();
        return me != null && me.CustomProperties.TryGetValue(RoomSchema.InitGame, out var v) && v is int stage && stage is -1 or 0;
    }
}
