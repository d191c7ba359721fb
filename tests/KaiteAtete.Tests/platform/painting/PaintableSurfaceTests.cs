/*
 * Paints dabs at world points on a PaintableSurface and reads the resulting texels back. Plane
 * builds the scene under a HeadlessHost that lives for one test, and Px picks out a pixel. World y
 * points up while texture y runs down from the top, so on the default plane the world point (x,
 * -y) lands on texel (x, y). The tests cover shape, scale, blending, softness, edges, and the
 * texture's dirty rectangle and version.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;

namespace KaiteAtete.Tests.Platform.Painting;

[Collection(EngineCollection.Name)]
public sealed class PaintableSurfaceTests : IDisposable
{
    private static readonly Color Ink = new(0, 0, 0);
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    /// <summary>A 200 x 100 unit plane centred at (100, -50) carrying a texture of the given size.</summary>
    private PaintableSurface Plane(int texW = 200, int texH = 100, Color? background = null)
    {
        // Filled in by the scene's build callback, so the final return relies on LoadScene having
        // run that callback. Tests that call Plane twice finish with the first surface before
        // loading the next.
        PaintableSurface? surface = null;
        SceneManager.Register("t-paint", () =>
        {
            var go = new GameObject("Plane") { size = new Vector2(200, 100), localPosition = new Vector3(100, -50, 0) };
            surface = new PaintableSurface(texW, texH, background ?? Color.white);
            go.AddComponent(surface);
        });
        host.LoadScene("t-paint");
        return surface!;
    }

    private static byte[] Px(Texture2D t, int x, int y) => t.pixels.AsSpan((y * t.width + x) * 4, 4).ToArray();

    [Fact]
    public void A_dab_covers_a_disc_of_the_pen_diameter_around_the_point()
    {
        var s = Plane();
        var pen = new PenSettings { size = 20, color = Ink, hardness = 1 };
        Assert.True(s.Paint(pen, new Vector3(100, -50, 0)));
        var t = s.texture;
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Px(t, 100, 50));
        // Size 20 means a radius of 10, so a texel 8 away is inked and one 11 away is not. The
        // corner point 8 across and 8 down is about 11.3 away, outside the disc.
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Px(t, 100 + 8, 50));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Px(t, 100 + 11, 50));
        // round: the corner of the bounding square stays blank
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Px(t, 100 + 8, 50 + 8));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]
    public void World_points_reach_the_same_texel_on_any_screen(int screenW, int screenH)
    {
        Camera.main.SetScreenSize(screenW, screenH);
        // a texture twice as fine as the plane: one unit is two texels
        var s = Plane(400, 200);
        // The plane's left and top edges lie at 0, so 50 across and 25 down double to texel (100,
        // 50).
        Assert.True(s.TryWorldToTexel(new Vector3(50, -25, 0), out var texel, out var perUnit));
        // a quarter in from the left, a quarter down from the top
        Assert.Equal(100f, texel.X, 2);
        Assert.Equal(50f, texel.Y, 2);
        Assert.Equal(2f, perUnit.X, 3);
        Assert.Equal(2f, perUnit.Y, 3);
        s.Paint(new PenSettings { size = 4, color = Ink, hardness = 1 }, new Vector3(50, -25, 0));
        // The index points at the red byte; on a white background a 0 there means the black ink
        // reached the expected texel.
        Assert.Equal(0, s.texture.pixels[(50 * 400 + 100) * 4]);
    }

    [Fact]
    public void Translucent_ink_composites_with_straight_alpha_over_clear_and_opaque_texels()
    {
        var half = new PenSettings { size = 10, color = new Color(1, 0, 0, 0.5f), hardness = 1 };
        var clear = Plane(background: Color.clear);
        clear.Paint(half, new Vector3(100, -50, 0));
        // Half of 255 rounds to 128 in alpha, while red stays at 255: colour is stored straight,
        // not multiplied by its coverage.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Px(clear.texture, 100, 50));
        // The second dab adds its half to half of the stored 128: 127.5 + 64 = 191.5, which gives
        // the 192 expected.
        clear.Paint(half, new Vector3(100, -50, 0));
        // 0.5 over 0.5 covers 0.75, still pure red
        Assert.Equal(new byte[] { 255, 0, 0, 192 }, Px(clear.texture, 100, 50));

        var white = Plane();
        white.Paint(half, new Vector3(100, -50, 0));
        Assert.Equal(new byte[] { 255, 127, 127, 255 }, Px(white.texture, 100, 50));
    }

    [Fact]
    public void A_soft_pen_fades_towards_its_rim_where_a_hard_pen_stays_solid()
    {
        var hard = Plane();
        hard.Paint(new PenSettings { size = 40, color = Ink, hardness = 1 }, new Vector3(100, -50, 0));
        var hardMid = Px(hard.texture, 100 + 14, 50)[0];
        var soft = Plane();
        soft.Paint(new PenSettings { size = 40, color = Ink, hardness = 0 }, new Vector3(100, -50, 0));
        var softMid = Px(soft.texture, 100 + 14, 50)[0];
        Assert.Equal(0, hardMid);
        // At 14 of a radius of 20 the soft ink must be faint, but 255 is excluded because it must
        // still leave a trace.
        Assert.InRange(softMid, 150, 254);
        // Integer division by 8 lets the centre be anything from 0 to 7, so a soft pen need not
        // reach full black.
        Assert.Equal(0, Px(soft.texture, 100, 50)[0] / 8);
    }

    [Fact]
    public void A_square_pen_fills_the_corners_a_round_pen_leaves()
    {
        var s = Plane();
        s.Paint(new PenSettings { shape = PenShape.Square, size = 20, color = Ink, hardness = 1 }, new Vector3(100, -50, 0));
        Assert.Equal(0, Px(s.texture, 100 + 8, 50 + 8)[0]);
    }

    [Fact]
    public void A_dab_marks_only_its_own_rectangle_dirty_and_reset_restores_only_what_was_painted()
    {
        var s = Plane();
        var before = s.texture.pixels.ToArray();
        s.texture.ClearDirty();
        s.Paint(new PenSettings { size = 10, color = Ink }, new Vector3(150, -30, 0));
        // Radius 5 around texel (150, 30) spans 145 to 155 and 25 to 35. The ranges leave a little
        // room for a margin around the dab.
        var d = Assert.NotNull(s.texture.dirty);
        Assert.InRange(d.x, 140, 146);
        Assert.InRange(d.y, 24, 26);
        Assert.InRange(d.w, 10, 13);
        Assert.InRange(d.h, 10, 13);

        s.texture.ClearDirty();
        s.Reset();
        Assert.Equal(before, s.texture.pixels);
        // Reset must report the very rectangle the dab had marked, so that no more of the texture
        // than that counts as changed.
        Assert.Equal(d, s.texture.dirty);

        // nothing painted since: a reset changes nothing
        s.texture.ClearDirty();
        // The version stands for changes to the texture; a reset with nothing to undo must not
        // raise it.
        var version = s.texture.version;
        s.Reset();
        Assert.Equal(version, s.texture.version);
    }

    [Fact]
    public void A_dab_beyond_the_plane_paints_nothing_and_one_on_its_edge_paints_its_inner_half()
    {
        var s = Plane();
        var pen = new PenSettings { size = 10, color = Ink, hardness = 1 };
        var before = s.texture.pixels.ToArray();
        // The right edge is at x = 200, so a radius of 5 around 300 cannot touch the plane, and
        // Paint answers false.
        Assert.False(s.Paint(pen, new Vector3(300, -50, 0)));
        Assert.Equal(before, s.texture.pixels);
        // The centre lies exactly on the left edge: texel 0 is inked, and texel 6 is beyond the
        // radius of 5.
        Assert.True(s.Paint(pen, new Vector3(0, -50, 0)));
        Assert.Equal(0, Px(s.texture, 0, 50)[0]);
        Assert.Equal(255, Px(s.texture, 6, 50)[0]);
    }
}
