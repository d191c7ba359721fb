/*
 * Runs two isolated copies of the scratch canvas with different screen sizes in one room and
 * compares their canvases byte for byte. Each copy has its own types and statics, so the helpers
 * reach into it by reflection and dynamic instead of casting to the types this test was built
 * with. Copy sets the server address and room name before loading the scene, and Until steps both
 * engines while the messages travel.
 */
using System.Reflection;
using KaiteAtete.Platform;
using KaiteAtete.Players;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Preview;

/// <summary>Two whole copies of the scratch canvas, each with its own engine and screen, in one scratch room.</summary>
[Collection(EngineCollection.Name)]
public sealed class CanvasSceneTwoPlayerTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private IsolatedClient Copy(string room, int screenW, int screenH)
    {
        var c = new IsolatedClient(screenWidth: screenW, screenHeight: screenH);
        // The property is looked up on the copy's own type; setting RoomServiceSettings.ServerUrl
        // directly would change the test's static and leave the copy untouched.
        c.Type(typeof(KaiteAtete.Platform.Rooms.RoomServiceSettings).FullName!).GetProperty("ServerUrl", Any)!.SetValue(null, server.Url);
        c.Type(typeof(KaiteAtete.Preview.CanvasScene).FullName!).GetField("scratchRoom", Any)!.SetValue(null, room);
        c.Host.LoadScene("99_Canvas");
        return c;
    }

    private static object Component(IsolatedClient c, string objectName, string typeName)
    {
        object go = c.Host.Find(objectName);
        // The component type is known only at run time, so the generic method is closed by hand.
        // Type.EmptyTypes selects the overload without parameters.
        return go.GetType().GetMethod("GetComponent", Type.EmptyTypes)!.MakeGenericMethod(c.Type(typeName)).Invoke(go, null)!;
    }

    private static byte[] Paint(IsolatedClient c)
    {
        dynamic surface = Component(c, "CanvasPlane", typeof(KaiteAtete.Platform.Painting.PaintableSurface).FullName!);
        // ToArray takes a snapshot. Without it the blank picture could change along with the
        // canvas, and the later comparisons would mean nothing.
        return ((byte[])surface.texture.pixels).ToArray();
    }

    private static string RoomState(IsolatedClient c)
    {
        var controller = Component(c, "CanvasPreview", typeof(KaiteAtete.Preview.CanvasController).FullName!);
        dynamic room = controller.GetType().GetField("room", Any)!.GetValue(controller)!;
        return room.State;
    }

    private static void Until(Func<bool> condition, string what, params IsolatedClient[] copies)
    {
        Wait.Until(condition, () =>
        {
            Thread.Sleep(5);
            // Every copy passed in gets a frame each round, because neither engine moves the other
            // along: the writer has to send and the viewer has to take in.
            foreach (var c in copies) c.Host.Step();
        }, what, int.MaxValue, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_drawing_on_one_screen_size_paints_the_same_pixels_on_the_other_and_the_eraser_clears_both()
    {
        var room = "canvas" + Guid.NewGuid().ToString("N")[..8];
        using var writer = Copy(room, 1080, 1920);
        using var viewer = Copy(room, 540, 960);
        // Taken before anything is drawn, and later compared with the writer too, so both canvases
        // must have the same pixel size whatever their screens.
        var blank = Paint(viewer);
        Until(() => RoomState(writer) == "Joined" && RoomState(viewer) == "Joined", "both copies in the scratch room", writer, viewer);
        writer.Host.Step();
        viewer.Host.Step();

        writer.Host.DragPath(new List<Vector2> { new(-400, -300), new(-250, 100), new(0, 350), new(220, 60), new(420, -420) });
        var drawn = Paint(writer);
        Assert.NotEqual(blank, drawn);
        // Exact equality, with no tolerance: the stroke has to come out the same although the
        // viewer's screen is half as wide and half as high.
        Until(() => Paint(viewer).SequenceEqual(drawn), "the viewer's canvas to match the writer's", writer, viewer);

        writer.Host.Tap("Eraser");
        // The writer's own canvas must be blank right after the tap; only the viewer's is waited
        // for.
        Assert.Equal(blank, Paint(writer));
        Until(() => Paint(viewer).SequenceEqual(blank), "the clear on the viewer's canvas", writer, viewer);
    }
}
