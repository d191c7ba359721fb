using System.Globalization;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Imaging;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Lives for the whole run: measures where the canvas sits on screen, copies that rectangle into one PNG per turn
/// at the end of the frame, and reads the files back as pictures for the results.
/// </summary>
public sealed class CaptureFromCamera : Behaviour
{
    public const string FILENAME = "canvas";
    public const string EXTENTION = ".png";
    public const string ANCHOR_S = "CanvasAnchorS";
    public const string ANCHOR_E = "CanvasAnchorE";

    /// <summary>How long a capture waits for its file before the turn goes on without the picture.</summary>
    public const float CAPTURE_WAIT_SECONDS = 3f;

    public static CaptureFromCamera? singleton;

    /// <summary>Size of the canvas rectangle on screen, in whole pixels.</summary>
    public int width;
    public int height;

    public int defScreenWidth;
    public int defScreenHeight;

    /// <summary>Lower-left corner of the canvas rectangle on screen.</summary>
    public float anchorX;
    public float anchorY;

    public Vector3 screenPosS;
    public Vector3 screenPosE;

    private int measuredScreenWidth = -1;
    private int measuredScreenHeight = -1;

    public CaptureFromCamera()
    {
        defScreenWidth = (int)Camera.ReferenceWidth;
        defScreenHeight = (int)Camera.ReferenceHeight;
    }

    /// <summary>The capture started last is over: its file is on disk, or it was given up (see <see cref="lastCaptureFailed"/>).</summary>
    public bool captured { get; private set; }

    /// <summary>The last capture found no file within <see cref="CAPTURE_WAIT_SECONDS"/>.</summary>
    public bool lastCaptureFailed { get; private set; }

    protected internal override void Awake()
    {
        if (singleton != null && singleton != this && !singleton.gameObject.destroyed)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        singleton = this;
        GameObject.DontDestroyOnLoad(gameObject);
        // placed at start, before any canvas exists: the first capture measures the frame instead
        if (GameObject.TryFind(ANCHOR_S) != null) MeasureFrame();
    }

    protected internal override void OnDestroy()
    {
        if (singleton == this) singleton = null;
    }

    public Vector2 GetAnchorS()
    {
        RemeasureIfResized();
        return new Vector2(screenPosS.X, screenPosS.Y);
    }

    public Vector2 GetAnchorE()
    {
        RemeasureIfResized();
        return new Vector2(screenPosE.X, screenPosE.Y);
    }

    public void Capture(int turn)
    {
        captured = false;
        lastCaptureFailed = false;
        StartCoroutine(CaptureRoutine(turn));
    }

    public string GetPath(int turn) =>
        Application.persistentDataPath + "/" + FILENAME + turn.ToString(CultureInfo.InvariantCulture) + EXTENTION;

    /// <summary>The drawing of a turn; a missing or unreadable file gives a blank picture of the canvas size.</summary>
    public Sprite GetSprite(int turn)
    {
        var path = GetPath(turn);
        Texture2D texture;
        try
        {
            texture = ImageConversion.LoadImage(File.ReadAllBytes(path), FILENAME + turn.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("capture: cannot read " + path + " (" + e.Message + "); showing a blank picture");
            texture = new Texture2D(Math.Max(1, width), Math.Max(1, height), FILENAME + turn.ToString(CultureInfo.InvariantCulture));
            texture.Fill(Art.SURFACE);
        }
        return Sprite.FromTexture(texture);
    }

    private IEnumerator CaptureRoutine(int turn)
    {
        yield return new WaitForEndOfFrame();
        Debug.Log("On Capture");
        var path = GetPath(turn);
        RemeasureIfResized();
        TryDelete(path);
        var picture = ReadCanvas();
        // written beside and renamed, so a failed write never leaves a half file that looks finished
        var temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, picture.EncodeToPNG());
            File.Move(temp, path, overwrite: true);
            Debug.Log("キャプチャ保存先: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("capture: writing " + path + " failed: " + e.Message);
            TryDelete(temp);
        }

        var waited = 0f;
        while (true)
        {
            if (File.Exists(path))
            {
                Debug.Log("スクショ完了！");
                captured = true;
                yield break;
            }
            if (waited >= CAPTURE_WAIT_SECONDS)
            {
                Debug.LogWarning("capture: no file at " + path + " after " + CAPTURE_WAIT_SECONDS.ToString(CultureInfo.InvariantCulture) + " s; going on without the picture");
                lastCaptureFailed = true;
                captured = true;
                yield break;
            }
            yield return null;
            waited += Time.deltaTime;
        }
    }

    /// <summary>The canvas rectangle as drawn this frame; without a readable screen, the painted surface itself.</summary>
    private Texture2D ReadCanvas()
    {
        var w = Math.Max(1, width);
        var h = Math.Max(1, height);
        var screen = PlatformServices.ScreenCapture?.ReadScreen((int)MathF.Round(anchorX), (int)MathF.Round(anchorY), w, h);
        if (screen != null && screen.width == w && screen.height == h) return screen;
        var picture = new Texture2D(w, h, FILENAME);
        if (GameObject.TryFind(DrawingCanvas.CANVAS_PLANE)?.GetComponentOrNull<PaintableSurface>() is { } surface)
            Resample(surface.texture, picture);
        else
            picture.Fill(Art.SURFACE);
        return picture;
    }

    /// <summary>Nearest-texel scaling: the headless screen shows the surface at the canvas's size on screen.</summary>
    private static void Resample(Texture2D from, Texture2D to)
    {
        if (from.width == to.width && from.height == to.height)
        {
            Buffer.BlockCopy(from.pixels, 0, to.pixels, 0, from.pixels.Length);
            to.MarkAllDirty();
            return;
        }
        for (var y = 0; y < to.height; y++)
        {
            var sy = Math.Min(from.height - 1, (int)((y + 0.5f) * from.height / to.height));
            for (var x = 0; x < to.width; x++)
            {
                var sx = Math.Min(from.width - 1, (int)((x + 0.5f) * from.width / to.width));
                Buffer.BlockCopy(from.pixels, (sy * from.width + sx) * 4, to.pixels, (y * to.width + x) * 4, 4);
            }
        }
        to.MarkAllDirty();
    }

    private void RemeasureIfResized()
    {
        // a desktop window can be resized after the frame was first measured
        var cam = Camera.main;
        if (cam.pixelWidth != measuredScreenWidth || cam.pixelHeight != measuredScreenHeight)
            MeasureFrame();
    }

    private void MeasureFrame()
    {
        var cam = Camera.main;
        var s = GameObject.TryFind(ANCHOR_S);
        var e = GameObject.TryFind(ANCHOR_E);
        if (s == null || e == null)
        {
            Debug.LogWarning("capture: the canvas markers " + ANCHOR_S + " / " + ANCHOR_E + " are not in the scene; the canvas frame stays as it was");
            return;
        }
        measuredScreenWidth = cam.pixelWidth;
        measuredScreenHeight = cam.pixelHeight;
        // the camera already letterboxes by the smaller screen ratio: the markers go through it unscaled
        var sp = s.position;
        var ep = e.position;
        screenPosS = cam.WorldToScreenPoint(new Vector3(sp.X, sp.Y, 0));
        screenPosE = cam.WorldToScreenPoint(new Vector3(ep.X, ep.Y, 0));
        anchorX = screenPosS.X;
        anchorY = screenPosS.Y;
        width = (int)MathF.Floor(screenPosE.X - screenPosS.X);
        height = (int)MathF.Floor(screenPosE.Y - screenPosS.Y);
        var inv = CultureInfo.InvariantCulture;
        Debug.Log("ScreenSize: " + cam.pixelWidth.ToString(inv));
        Debug.Log("capture: " + width.ToString(inv) + " : " + height.ToString(inv));
        Debug.Log("anchor(s): " + anchorX.ToString(inv) + " : " + anchorY.ToString(inv));
        Debug.Log("anchor(w)" + cam.ScreenToWorldPoint(new Vector3(anchorX, anchorY, 0)).ToString());
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("capture: cannot delete " + path + ": " + e.Message);
        }
    }
}
