/*
 * Opens the gallery page with the popup windows and checks, for each named panel, that the window
 * is a rounded scrim and that no visible image inside it covers a corner. It works on geometry
 * alone: four probe points are set just outside the rounded corners and compared with the bounding
 * box of each image, and no pixels are read.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Preview;

namespace KaiteAtete.Tests.Preview;

/// <summary>The gallery's popup windows: the square clip of each rounded window must never show anything in its corners.</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryPopupTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("AlertPanel")]
    [InlineData("AlertYNPanel")]
    [InlineData("LoadingPanel")]
    public void A_popup_window_is_a_rounded_scrim_and_nothing_inside_reaches_its_corners(string panelName)
    {
        SceneManager.Register(GalleryScene.NAME, GalleryScene.Build);
        host.LoadScene(GalleryScene.NAME);
        host.Step();
        host.Find("Gallery").GetComponent<GalleryController>().ShowPage(1);
        host.StepSeconds(1);

        var frame = host.Find(panelName);
        var window = frame.GetComponent<Image>().sprite!;
        Assert.Equal(Art.SCRIM, window.fill);
        Assert.Equal(Art.PANEL_RADIUS, window.radius);

        // points just inside the square corners but outside the rounded ones
        var inset = Art.PANEL_RADIUS * 0.2f;
        var half = frame.size / 2 - new Vector2(inset, inset);
        var centre = new Vector2(frame.position.X, frame.position.Y);
        Vector2[] corners = [centre + half, centre - half, centre + (half with { X = -half.X }), centre + (half with { Y = -half.Y })];

        // The search starts at the children, since the frame's own image is the window and fills
        // the box. Images that are disabled, inactive or without a sprite draw nothing and are
        // left out.
        var drawn = frame.Children.SelectMany(c => c.GetComponentsInChildren<Image>())
            .Where(i => i.enabled && i.sprite != null && i.gameObject.activeInHierarchy).ToList();
        // Without this the loop would pass on an empty list, for instance if the page had not been
        // shown.
        Assert.NotEmpty(drawn);
        foreach (var image in drawn)
        {
            var go = image.gameObject;
            // Half the size on screen. The scale is taken without its sign, because a mirrored
            // image has a negative scale and would otherwise get a negative extent that covers
            // nothing.
            var extent = go.size * new Vector2(MathF.Abs(go.worldScale.X), MathF.Abs(go.worldScale.Y)) / 2;
            var at = new Vector2(go.position.X, go.position.Y);
            // A point is covered only when it lies within the half extent on both axes; the edge
            // itself counts as covered.
            foreach (var corner in corners)
                Assert.False(MathF.Abs(corner.X - at.X) <= extent.X && MathF.Abs(corner.Y - at.Y) <= extent.Y,
                    $"'{go.Path}' covers a corner of {panelName}");
        }
    }
}
