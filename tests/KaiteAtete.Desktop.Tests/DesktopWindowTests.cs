using System.Diagnostics;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Preview;

namespace KaiteAtete.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DesktopWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void Gallery_window_shows_the_palette_and_text_in_its_screenshot()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var shot = game.Path_("gallery.png");
        var (code, output) = game.Run(d, "--scene", GalleryScene.NAME, "--screenshot", shot, "--exit-after", "1.2", "--size", "540x960");
        Assert.True(code == 0, output);
        var img = GameProcess.ReadPng(shot);
        Assert.Equal((540, 960), (img.width, img.height));
        // blank or single-colour frames fail here; anti-aliased shapes and text make thousands of shades
        Assert.True(GameProcess.DistinctColours(img) > 500, $"only {GameProcess.DistinctColours(img)} colours");
        Assert.True(GameProcess.Count(img, Art.PAPER) > 540 * 960 / 4, "the paper background is missing");
        foreach (var c in new[] { Art.ACCENT, Art.DANGER, Art.INK, Art.PLAYER[0], Art.PLAYER[1], Art.PLAYER[2], Art.PLAYER[3] })
            Assert.True(GameProcess.Count(img, c) > 150, $"colour {c.ToHex()} is missing from the gallery");
    }

    [SkippableFact]
    public void Window_letterboxes_the_portrait_frame_in_a_wide_window()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var shot = game.Path_("wide.png");
        var (code, output) = game.Run(d, "--scene", GalleryScene.NAME, "--screenshot", shot, "--exit-after", "0.5", "--size", "960x540");
        Assert.True(code == 0, output);
        var img = GameProcess.ReadPng(shot);
        // 540 high: the frame is 304 wide in the middle, bars of 328 on either side
        var bar = KaiteAtete.Desktop.Rendering.Renderer.Letterbox;
        Assert.Equal(300 * 540, GameProcess.Count(img, bar, 2, (10, 0, 300, 540)));
        Assert.Equal(300 * 540, GameProcess.Count(img, bar, 2, (650, 0, 300, 540)));
        Assert.True(GameProcess.Count(img, Art.PAPER, 6, (330, 0, 300, 540)) > 300 * 540 / 4);
    }

    [SkippableFact]
    public void A_scroll_view_clips_its_content_to_the_viewport_and_scrolls_under_a_drag()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var still = game.Path_("still.png");
        var dragged = game.Path_("dragged.png");
        var (code, output) = game.RunScript(d, GalleryScene.NAME,
        [
            "key Right",
            "key Right",
            "wait 0.5",
            "screenshot " + still,
            "drag 540 1300 540 900 12",
            "wait 1.0",
            "screenshot " + dragged,
            "quit",
        ]);
        Assert.True(code == 0, output);
        // below the viewport (design y 1400-1560, above the game cards) the tiles run on but nothing of them may show
        var below = (30, 700, 480, 80);
        foreach (var shot in new[] { still, dragged })
        {
            var img = GameProcess.ReadPng(shot);
            // white tiles and dark icons would show there; the paper and its dots are all that may
            Assert.Equal(0, GameProcess.Count(img, Art.SURFACE, 3, below));
            Assert.Equal(0, GameProcess.Count(img, Art.INK, 30, below));
            Assert.True(GameProcess.Count(img, Art.PAPER, 3, below) > 480 * 80 * 0.9);
        }
        // the drag moved the list: the first row of tiles (design y 812-928) no longer looks the same
        var row = (30, 406, 480, 58);
        var a = GameProcess.ReadPng(still);
        var b = GameProcess.ReadPng(dragged);
        Assert.NotEqual(GameProcess.Count(a, Art.INK, 30, row), GameProcess.Count(b, Art.INK, 30, row));
    }

    [SkippableFact]
    public void Script_types_kana_through_the_input_layer_into_the_tapped_field()
    {
        var (before, after, output) = GalleryBeforeAndAfter("tap AnswerIdle", "type ねこ", "type inu");
        // the idle bar (design x 600-860, y 1556-1668) held a grey placeholder; now it holds dark ink
        var area = (300, 790, 130, 40);
        var inkBefore = GameProcess.Count(before, Art.INK, 24, area);
        var inkAfter = GameProcess.Count(after, Art.INK, 24, area);
        Assert.True(inkAfter > inkBefore + 100, $"ink pixels in the field: {inkBefore} before, {inkAfter} after\n{output}");
    }

    [SkippableFact]
    public void A_tap_from_a_script_reaches_the_widget_through_the_pointer_and_changes_its_look()
    {
        var (before, after, _) = GalleryBeforeAndAfter("tap CheckOff");
        // the unticked box (design centre 744, 680) turns into the accent box
        var box = (360, 328, 24, 24);
        Assert.Equal(0, GameProcess.Count(before, Art.ACCENT, 8, box));
        Assert.True(GameProcess.Count(after, Art.ACCENT, 8, box) > 200);
    }

    [SkippableFact]
    public void Text_longer_than_a_one_line_field_scrolls_inside_the_field_and_is_clipped_to_it()
    {
        var d = display.Require();
        using var game = new GameProcess();
        // the answer field takes ten characters; nine already overflow its box
        var nine = game.Path_("nine.png");
        var ten = game.Path_("ten.png");
        var (code, output) = game.RunScript(d, GalleryScene.NAME,
        [
            "tap AnswerIdle",
            "type あいうえおかきくけ",
            "wait 0.2",
            "screenshot " + nine,
            "type こ",
            "wait 0.2",
            "screenshot " + ten,
            "quit",
        ]);
        Assert.True(code == 0, output);
        var a = GameProcess.ReadPng(nine);
        var b = GameProcess.ReadPng(ten);
        // the text box starts at design x 600; the pill's padding left of it (x 566-596) stays free of ink
        Assert.Equal(0, GameProcess.Count(b, Art.INK, 40, (283, 785, 15, 42)));
        // one more character moves the text along: the ink in the box changes (unscrolled, it would hide behind the key)
        var box = (300, 785, 130, 42);
        Assert.True(GameProcess.InkDifference(a, b, Art.INK, 40, box) > 100, "the field did not scroll to its end");
    }

    [SkippableFact]
    public void Script_ends_with_exit_code_1_naming_the_line_when_a_tapped_object_is_missing()
    {
        var d = display.Require();
        using var game = new GameProcess();
        var (code, output) = game.RunScript(d, GalleryScene.NAME, ["tap NoSuchButton"]);
        Assert.Equal(1, code);
        Assert.Contains("script line 2", output);
        Assert.Contains("no such object", output);
    }

    /// <summary>Screenshots of the gallery's first page before and after the steps, the program having ended well.</summary>
    private (Texture2D before, Texture2D after, string output) GalleryBeforeAndAfter(params string[] steps)
    {
        var d = display.Require();
        using var game = new GameProcess();
        var before = game.Path_("before.png");
        var after = game.Path_("after.png");
        var (code, output) = game.RunScript(d, GalleryScene.NAME,
            ["wait 0.3", "screenshot " + before, .. steps, "wait 0.2", "screenshot " + after, "quit"]);
        Assert.True(code == 0, output);
        return (GameProcess.ReadPng(before), GameProcess.ReadPng(after), output);
    }

    private static (int code, string output) Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool", args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        using var x = Process.Start(psi)!;
        var output = x.StandardOutput.ReadToEnd();
        x.WaitForExit();
        return (x.ExitCode, output);
    }

    [SkippableFact]
    public void Keys_typed_on_the_keyboard_become_kana_in_the_clicked_field_and_backspace_deletes()
    {
        var d = display.Require();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var game = new GameProcess();
        var shot = game.Path_("typed.png");
        var run = Task.Run(() => game.Run(d, "--scene", GalleryScene.NAME, "--screenshot", shot, "--exit-after", "8"));
        string? window = null;
        for (var i = 0; i < 200 && window == null && !run.IsCompleted; i++)
        {
            Thread.Sleep(100);
            var (code, found) = Xdotool(d, "search", "--name", DesktopHost.WindowTitle);
            if (code == 0 && found.Trim().Length > 0) window = found.Trim().Split('\n')[0];
        }
        Assert.NotNull(window);
        Thread.Sleep(500);
        var geometry = Xdotool(d, "getwindowgeometry", "--shell", window!).output;
        int At(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..]);
        // the idle answer bar's text box (design x 600-860, y 1556-1668) at half size
        Xdotool(d, "windowfocus", window!);
        Xdotool(d, "mousemove", (At("X") + 330).ToString(), (At("Y") + 805).ToString());
        // held for a moment as a hand would: raylib reads the button's state once a frame
        Xdotool(d, "mousedown", "1");
        Thread.Sleep(100);
        Xdotool(d, "mouseup", "1");
        Thread.Sleep(300);
        Xdotool(d, "type", "--delay", "40", "nekoinu");
        Xdotool(d, "key", "BackSpace", "BackSpace");
        var (exit, output) = run.Result;
        Assert.True(exit == 0, output);
        var img = GameProcess.ReadPng(shot);
        // "ねこ" is left: ink over its two characters and none where "いぬ" stood
        Assert.True(GameProcess.Count(img, Art.INK, 60, (296, 785, 50, 42)) > 40, "the typed kana are missing");
        Assert.Equal(0, GameProcess.Count(img, Art.INK, 60, (352, 785, 70, 42)));
    }

    [SkippableFact]
    public void Escape_pressed_in_the_window_does_not_close_it()
    {
        var d = display.Require();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        using var game = new GameProcess();
        var shot = game.Path_("after-escape.png");
        var run = Task.Run(() => game.Run(d, "--scene", GalleryScene.NAME, "--screenshot", shot, "--exit-after", "4"));
        var sent = false;
        for (var i = 0; i < 200 && !sent && !run.IsCompleted; i++)
        {
            Thread.Sleep(100);
            var psi = new ProcessStartInfo("/usr/bin/xdotool", ["search", "--name", DesktopHost.WindowTitle, "windowfocus", "key", "Escape"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.Environment["DISPLAY"] = d;
            using var x = Process.Start(psi)!;
            x.WaitForExit();
            sent = x.ExitCode == 0;
        }
        var (code, output) = run.Result;
        Assert.True(sent, "could not send Escape to the window");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "the window closed before its screenshot\n" + output);
    }
}
