using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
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

    public const string ERASER_LABEL = "ぜんぶけす";
    public const string CAPTURE_LABEL = "ほぞん";
    public const string TITLE = "おためしキャンバス";

    /// <summary>The room where copies of the scratch canvas meet when <see cref="scratchRoom"/> asks for one.</summary>
    public const string SCRATCH_ROOM = "scratchcanvas";

    /// <summary>
    /// The room to draw in together (on the room service at <see cref="RoomServiceSettings.ServerUrl"/>); null keeps
    /// the canvas to itself. Hosts set it before the scene loads.
    /// </summary>
    public static string? scratchRoom;

    /// <summary>The canvas plane sits one unit off the interface plane, so no canvas point ever equals the no-point vector.</summary>
    public const float CANVAS_DEPTH = 1f;

    public static void Build()
    {
        var screen = Prefabs.Node("Screen", null, FrameRect.Whole);
        Prefabs.AddImage(screen, Sprite.Panel(Art.PAPER, 0));
        KeptManagers.Place();

        var header = Prefabs.Node("Header", screen, new FrameRect(60, 40, 1020, 200));
        Prefabs.AddImage(header, Looks.Card);
        Prefabs.AddText(Prefabs.Node("Title", header, new FrameRect(60, 40, 1020, 200)), TITLE, Art.TEXT_TITLE, Art.INK);

        // the sketchbook card: a band for the turn chip above the drawable canvas
        Prefabs.AddImage(Prefabs.Node("Sketchbook", screen, new FrameRect(60, 448, 1020, 1432)), Sprite.Panel(Art.SURFACE, Art.CANVAS_RADIUS, 1));
        // the band runs on under the canvas so that only its top corners show rounded
        Prefabs.AddImage(Prefabs.Node("Band", screen, new FrameRect(60, 448, 1020, 508 + Art.CANVAS_RADIUS)), Sprite.Panel(Art.PAPER_DEEP, Art.CANVAS_RADIUS));

        var canvasRect = new FrameRect(60, 508, 1020, 1432);
        var plane = Prefabs.Node(DrawingCanvas.CANVAS_PLANE, screen, canvasRect);
        plane.localPosition = plane.localPosition with { Z = CANVAS_DEPTH };
        var surface = new PaintableSurface((int)canvasRect.width, (int)canvasRect.height, Art.SURFACE, DrawingCanvas.CANVAS_PLANE);
        plane.AddComponent(surface);
        Prefabs.AddImage(plane, Sprite.FromTexture(surface.texture));
        plane.AddComponent<BoxCollider2D>();
        Marker(CaptureFromCamera.ANCHOR_S, screen, canvasRect.left, canvasRect.bottom);
        Marker(CaptureFromCamera.ANCHOR_E, screen, canvasRect.right, canvasRect.top);

        new GameObject(nameof(DrawingCanvas)).AddComponent(new DrawingCanvas
        {
            brush = new PenSettings { shape = PenShape.Round, size = 13f, color = Art.DRAW_INK, hardness = 0.85f },
        });

        Prefabs.ImageButton(screen, ERASER, new FrameRect(60, 1456, 360, 1568), ButtonKind.Secondary, ERASER_LABEL);
        Prefabs.ImageButton(screen, CAPTURE, new FrameRect(720, 1456, 1020, 1568), ButtonKind.Secondary, CAPTURE_LABEL);

        var tray = Prefabs.Node("Tray", screen, new FrameRect(60, 1592, 1020, 1888));
        Prefabs.AddImage(tray, Sprite.Panel(Art.PAPER_DEEP, 36));
        // the last capture, at the canvas's proportions
        var shotWidth = 264f * canvasRect.width / canvasRect.height;
        Prefabs.AddImage(Prefabs.Node(CAPTURE_PREVIEW, tray, FrameRect.FromCentre(540, 1740, shotWidth, 264)), Sprite.Panel(Art.SURFACE, 0), enabled: false);

        var controller = new GameObject(CONTROLLER);
        // a connection of its own, so the scratch room never mixes with a game's room
        var room = scratchRoom != null ? new RoomClient() : null;
        controller.AddComponent(new MessageEndpoint { client = room });
        controller.AddComponent(new CanvasController { room = room, roomName = scratchRoom ?? "" });
    }

    private static void Marker(string name, GameObject parent, float x, float y)
    {
        var go = Prefabs.Node(name, parent, FrameRect.FromCentre(x, y, 0, 0));
        go.localPosition = go.localPosition with { Z = CANVAS_DEPTH };
    }
}
