using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Preview;

/// <summary>
/// A scratch scene for trying the canvas before the game scene exists: the game screen's sketchbook, the eraser
/// and a capture button. Strokes take the game's path: canvas-relative "DrowRPC" and "AllClearRPC" through the
/// endpoint, the own copy handled inside the send. Not reachable from the menus.
/// </summary>
public static class CanvasScene
{
    public const string NAME = "99_Canvas";
    public const string CONTROLLER = "CanvasPreview";
    public const string ERASER = "Eraser";
    public const string CAPTURE = "CaptureBtn";
    public const string CAPTURE_PREVIEW = "CapturePreview";

    public const string ERASER_LABEL = GameScene.ERASER_LABEL;
    public const string CAPTURE_LABEL = "ほぞん";
    public const string TITLE = "おためしキャンバス";

    /// <summary>The room where copies of the scratch canvas meet when <see cref="scratchRoom"/> asks for one.</summary>
    public const string SCRATCH_ROOM = "scratchcanvas";

    /// <summary>
    /// The room to draw in together (on the room service at <see cref="RoomServiceSettings.ServerUrl"/>); null keeps
    /// the canvas to itself. Hosts set it before the scene loads.
    /// </summary>
    public static string? scratchRoom;

    public const float CANVAS_DEPTH = GameScene.CANVAS_DEPTH;

    public static void Build()
    {
        var screen = Prefabs.Node("Screen", null, FrameRect.Whole);
        Prefabs.AddImage(screen, Sprite.Panel(Art.PAPER, 0));
        KeptManagers.Place();

        var header = Prefabs.Node("Header", screen, new FrameRect(60, 40, 1020, 200));
        Prefabs.AddImage(header, Looks.Card);
        Prefabs.AddText(Prefabs.Node("Title", header, new FrameRect(60, 40, 1020, 200)), TITLE, Art.TEXT_TITLE, Art.INK);

        // the game's sketchbook and pen, without a turn to show on its band
        GameScene.Sketchbook(screen);
        screen.FindBelow(GameScene.TURN_CHIP)!.SetActive(false);

        Prefabs.ImageButton(screen, ERASER, new FrameRect(60, 1456, 360, 1568), ButtonKind.Secondary, ERASER_LABEL);
        Prefabs.ImageButton(screen, CAPTURE, new FrameRect(720, 1456, 1020, 1568), ButtonKind.Secondary, CAPTURE_LABEL);

        var tray = Prefabs.Node("Tray", screen, new FrameRect(60, 1592, 1020, 1888));
        Prefabs.AddImage(tray, Sprite.Panel(Art.PAPER_DEEP, 36));
        // the last capture, at the canvas's proportions
        var shotWidth = 264f * GameScene.CanvasRect.width / GameScene.CanvasRect.height;
        Prefabs.AddImage(Prefabs.Node(CAPTURE_PREVIEW, tray, FrameRect.FromCentre(540, 1740, shotWidth, 264)), Sprite.Panel(Art.SURFACE, 0), enabled: false);

        var controller = new GameObject(CONTROLLER);
        // a connection of its own, so the scratch room never mixes with a game's room
        var room = scratchRoom != null ? new RoomClient() : null;
        controller.AddComponent(new MessageEndpoint { client = room });
        controller.AddComponent(new CanvasController { room = room, roomName = scratchRoom ?? "" });
    }
}
