using System.Collections;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;
using static KaiteAtete.Preview.CanvasScene;

namespace KaiteAtete.Preview;

/// <summary>Samples the canvas and sends its segments, as the game scene does for the writer.</summary>
public sealed class CanvasController : Behaviour
{
    private readonly TouchManager tm = new();
    private DrawingCanvas drawingCanvas = null!;
    private CaptureFromCamera capture = null!;
    private CanvasFrame frame = null!;
    private MessageEndpoint endpoint = null!;
    private ImageButton eraser = null!;
    private ImageButton captureBtn = null!;
    private Image preview = null!;
    private int turn;
    private int createTries;
    internal RoomClient? room;
    internal string roomName = "";

    protected internal override void Awake()
    {
        drawingCanvas = GameObject.Find(nameof(DrawingCanvas)).GetComponent<DrawingCanvas>();
        capture = CaptureFromCamera.singleton ?? GameObject.Find("CaptureFromCamera").GetComponent<CaptureFromCamera>();
        frame = CanvasFrame.FromCapture(capture);
        endpoint = GetComponent<MessageEndpoint>();
        eraser = GameObject.Find(ERASER).GetComponent<ImageButton>();
        captureBtn = GameObject.Find(CAPTURE).GetComponent<ImageButton>();
        preview = GameObject.Find(CAPTURE_PREVIEW).GetComponent<Image>();
    }

    protected internal override void Start()
    {
        if (room is not { } r) return;
        r.ConnectedToMaster += () => r.JoinRoom(roomName);
        // nobody is there yet: open it; two copies opening at once lose one create, which then joins
        r.JoinRoomFailed += (_, why) =>
        {
            if (++createTries <= 3) r.CreateRoom(roomName, new RoomCreateOptions { IsVisible = false });
            else Debug.LogWarning("scratch room: cannot join or create '" + roomName + "' (" + why + "); drawing alone");
        };
        r.CreateRoomFailed += (_, _) => r.JoinRoom(roomName);
        r.JoinedRoom += () => Debug.Log("scratch room: joined '" + roomName + "' with " + r.Players.Count + " player(s)");
        r.Disconnected += cause => Debug.Log("scratch room: disconnected (" + cause + "); drawing alone");
        r.Connect(RoomServiceSettings.ServerUrl, CONTROLLER);
    }

    protected internal override void OnDestroy() => room?.Disconnect();

    protected internal override void Update()
    {
        tm.Sample();
        if (eraser.PlayBtn(tm))
        {
            endpoint.Send(RoomMessages.ALL_CLEAR_RPC, RpcMode.AllOwnCopyAtOnce);
            return;
        }
        if (captureBtn.PlayBtn(tm))
        {
            StartCoroutine(CaptureAndShow(++turn));
            return;
        }
        if (drawingCanvas.IsDrow())
        {
            var hit = frame.ConvertWorldToCanvasPos(drawingCanvas.hitPos);
            var before = StrokeRule.IsNoPoint(drawingCanvas.beforePos) ? StrokeRule.NoPoint : frame.ConvertWorldToCanvasPos(drawingCanvas.beforePos);
            endpoint.Send(RoomMessages.DROW_RPC, RpcMode.AllOwnCopyAtOnce, hit, before);
        }
    }

    public void DrowRPC(Vector3 hitPos, Vector3 beforePos)
    {
        var before = StrokeRule.IsNoPoint(beforePos) ? StrokeRule.NoPoint : frame.ConvertCanvasToWorldPos(beforePos);
        drawingCanvas.LineTo(frame.ConvertCanvasToWorldPos(hitPos), before);
    }

    public void AllClearRPC() => drawingCanvas.AllClear();

    private IEnumerator CaptureAndShow(int captureTurn)
    {
        capture.Capture(captureTurn);
        yield return new WaitUntil(() => capture.captured);
        preview.sprite = capture.GetSprite(captureTurn);
        preview.enabled = true;
        Debug.Log("capture shown: " + capture.GetPath(captureTurn));
    }
}
