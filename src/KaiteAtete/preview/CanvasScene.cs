using System.Reflection;
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.UI;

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

    private const string ERASER_LABEL = "ぜんぶけす";

    /// <summary>The canvas plane sits one unit off the interface plane, so no canvas point ever equals the no-point vector.</summary>
    public const float CANVAS_DEPTH = 1f;

    public static void Build()
    {
        var back = new GameObject("Background") { size = new Vector2(Art.FRAME_WIDTH, Art.FRAME_HEIGHT) };
        back.AddComponent(new Image { sprite = Sprite.Panel(Art.PAPER, 0) });

        var header = Rect("Header", null, 60, 40, 1020, 200);
        header.AddComponent(new Image { sprite = Sprite.Panel(Art.SURFACE, 36, 1) });
        Label("Title", header, NAME, Art.TEXT_TITLE, Art.INK);

        // the sketchbook card: a band for the turn chip above the drawable canvas
        var book = Rect("Sketchbook", null, 60, 448, 1020, 1432);
        book.AddComponent(new Image { sprite = Sprite.Panel(Art.SURFACE, Art.CANVAS_RADIUS, 1) });
        // the band runs on under the canvas so that only its top corners show rounded
        var band = Rect("Band", null, 60, 448, 1020, 508 + Art.CANVAS_RADIUS);
        band.AddComponent(new Image { sprite = Sprite.Panel(Art.PAPER_DEEP, Art.CANVAS_RADIUS) });

        var plane = Rect("CanvasPlane", null, 60, 508, 1020, 1432);
        plane.localPosition = plane.localPosition with { Z = CANVAS_DEPTH };
        var surface = new PaintableSurface((int)plane.size.X, (int)plane.size.Y, Art.SURFACE, "CanvasPlane");
        plane.AddComponent(surface);
        plane.AddComponent(new Image { sprite = Sprite.FromTexture(surface.texture) });
        plane.AddComponent<BoxCollider2D>();
        Marker(CaptureFromCamera.ANCHOR_S, 60, 1432);
        Marker(CaptureFromCamera.ANCHOR_E, 1020, 508);

        new GameObject("CaptureFromCamera").AddComponent<CaptureFromCamera>();

        var canvasObj = new GameObject(nameof(DrawingCanvas));
        canvasObj.AddComponent(new DrawingCanvas { brush = new PenSettings { size = 13f, color = Art.DRAW_INK, hardness = 0.85f } });

        SecondaryButton(ERASER, 60, 1456, 360, 1568, ERASER_LABEL);
        SecondaryButton(CAPTURE, 720, 1456, 1020, 1568, "capture");

        var tray = Rect("Tray", null, 60, 1592, 1020, 1888);
        tray.AddComponent(new Image { sprite = Sprite.Panel(Art.PAPER_DEEP, 36) });
        // the last capture, at the canvas's proportions
        var shot = new GameObject(CAPTURE_PREVIEW, tray) { size = new Vector2(264f * 960f / 924f, 264f) };
        shot.AddComponent(new Image { sprite = Sprite.Panel(Art.SURFACE, 0), enabled = false });

        new GameObject(CONTROLLER).AddComponent<Controller>();
    }

    private static GameObject Rect(string name, GameObject? parent, float x0, float y0, float x1, float y1)
    {
        var r = WorldRect.FromDesign(x0, y0, x1, y1);
        var go = new GameObject(name, parent) { size = new Vector2(r.width, r.height) };
        var origin = parent?.position ?? Vector3.Zero;
        go.localPosition = new Vector3(r.cx - origin.X, r.cy - origin.Y, 0);
        return go;
    }

    private static void Marker(string name, float x, float y)
    {
        var w = WorldRect.FromDesign(x, y, x, y);
        new GameObject(name) { localPosition = new Vector3(w.cx, w.cy, CANVAS_DEPTH) };
    }

    private static void Label(string name, GameObject parent, string text, float size, Color colour)
    {
        var go = new GameObject(name, parent) { size = parent.size };
        go.AddComponent(new Text { text = text, fontSize = size, color = colour });
    }

    /// <summary>The secondary look; child 0 is the up picture, child 1 the pushed one.</summary>
    private static void SecondaryButton(string name, float x0, float y0, float x1, float y1, string label)
    {
        var go = Rect(name, null, x0, y0, x1, y1);
        go.AddComponent<BoxCollider2D>();
        var radius = Art.ButtonRadius(go.size.Y);
        var up = new GameObject("Up", go) { size = go.size };
        up.AddComponent(new Image { sprite = new Sprite { fill = Art.SURFACE, radius = radius, border = Art.LINE, borderWidth = Art.BORDER, shadow = 1 } });
        var pushed = new GameObject("Pushed", go) { size = go.size };
        pushed.AddComponent(new Image { sprite = new Sprite { fill = Art.SECONDARY_PUSHED, radius = radius, border = Art.LINE, borderWidth = Art.BORDER, sink = Art.BUTTON_SINK }, enabled = false });
        Label("Label", go, label, Art.TEXT_BUTTON, Art.INK);
    }

    /// <summary>Samples the canvas and sends its segments, as the game scene does for the writer.</summary>
    internal sealed class Controller : Behaviour
    {
        private DrawingCanvas drawingCanvas = null!;
        private CaptureFromCamera capture = null!;
        private CanvasFrame frame = null!;
        private Image preview = null!;
        private string? pressed;
        private int turn;

        protected internal override void Awake()
        {
            drawingCanvas = GameObject.Find(nameof(DrawingCanvas)).GetComponent<DrawingCanvas>();
            capture = CaptureFromCamera.singleton ?? GameObject.Find("CaptureFromCamera").GetComponent<CaptureFromCamera>();
            frame = CanvasFrame.FromCapture(capture);
            preview = GameObject.Find(CAPTURE_PREVIEW).GetComponent<Image>();
        }

        protected internal override void Update()
        {
            switch (TappedButton())
            {
                case ERASER:
                    Send("AllClearRPC");
                    return;
                case CAPTURE:
                    StartCoroutine(CaptureAndShow(++turn));
                    return;
            }
            if (pressed == null && drawingCanvas.IsDrow())
            {
                var hit = frame.ConvertWorldToCanvasPos(drawingCanvas.hitPos);
                var before = StrokeRule.IsNoPoint(drawingCanvas.beforePos) ? StrokeRule.NoPoint : frame.ConvertWorldToCanvasPos(drawingCanvas.beforePos);
                Send("DrowRPC", hit, before);
            }
        }

        public void DrowRPC(Vector3 hitPos, Vector3 beforePos)
        {
            var before = StrokeRule.IsNoPoint(beforePos) ? StrokeRule.NoPoint : frame.ConvertCanvasToWorldPos(beforePos);
            drawingCanvas.LineTo(frame.ConvertCanvasToWorldPos(hitPos), before);
        }

        public void AllClearRPC() => drawingCanvas.AllClear();

        /// <summary>To everyone, the own copy handled inside the send; alone here, that copy is the only one.</summary>
        private void Send(string message, params object[] args)
        {
            var handler = GetType().GetMethod(message, BindingFlags.Instance | BindingFlags.Public)
                ?? throw new MissingMethodException(GetType().Name, message);
            handler.Invoke(this, args);
        }

        private IEnumerator CaptureAndShow(int captureTurn)
        {
            capture.Capture(captureTurn);
            yield return new WaitUntil(() => capture.captured);
            preview.sprite = capture.GetSprite(captureTurn);
            preview.enabled = true;
            Debug.Log("capture shown: " + capture.GetPath(captureTurn));
        }

        /// <summary>A press that began on a button and ends on it.</summary>
        private string? TappedButton()
        {
            var at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            if (Input.GetMouseButtonDown(0))
            {
                var name = NameUnder(at);
                pressed = name is ERASER or CAPTURE ? name : null;
                if (pressed != null) ShowPushed(pressed, true);
            }
            else if (Input.GetMouseButtonUp(0) && pressed is { } was)
            {
                pressed = null;
                ShowPushed(was, false);
                return NameUnder(at) == was ? was : null;
            }
            return null;
        }

        private static string? NameUnder(Vector2 screen)
        {
            var w = Camera.main.ScreenToWorldPoint(new Vector3(screen, 0));
            var hits = Physics2D.RaycastAll(new Vector2(w.X, w.Y));
            return hits.Count > 0 ? hits[0].gameObject.name : null;
        }

        private static void ShowPushed(string button, bool down)
        {
            var go = GameObject.Find(button);
            go.GetChild(0).GetComponent<Image>().enabled = !down;
            go.GetChild(1).GetComponent<Image>().enabled = down;
        }
    }
}
