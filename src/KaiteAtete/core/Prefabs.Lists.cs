using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Lists: a scrolling list of rows and the paging control under it.
public static partial class Prefabs
{
    /// <summary>
    /// A clipped viewport whose content (child 0, named <paramref name="name"/> + "Content") holds
    /// <paramref name="rows"/> rows of <paramref name="rowStep"/> px from the viewport's top; <paramref name="row"/>
    /// builds each row under the content in its rectangle. The scroll bar sits in the right margin and the last
    /// 60 px fade into the paper.
    /// </summary>
    public static ScrollView ScrollList(GameObject parent, string name, FrameRect rect, int rows, float rowStep,
                                        Action<GameObject, int, FrameRect> row, float padding = 16)
    {
        var viewport = Node(name, parent, rect);
        viewport.AddComponent<BoxCollider2D>();
        viewport.AddComponent<RectMask>();
        var content = Node(name + "Content", viewport, rect with { bottom = rect.top + rows * rowStep + padding });
        for (var i = 0; i < rows; i++)
        {
            var top = rect.top + padding + i * rowStep;
            row(content, i, new FrameRect(rect.left + 20, top, rect.right - 20, top + rowStep - padding));
        }
        var bar = ScenePage.ScrollBar(parent, new FrameRect(rect.right + 8, rect.top + 16, rect.right + 20, rect.bottom - 16), name + "Bar");
        ScenePage.BottomFade(parent, rect.left, rect.right, rect.bottom);
        var view = new ScrollView { content = content, verticalScrollbar = bar };
        viewport.AddComponent(view);
        return view;
    }

    /// <summary>The paging control: left arrow (child 0), the "1/2" pill with its text (child 1), right arrow (child 2).</summary>
    public static Pager Pager(GameObject parent, string name, float cx, float cy)
    {
        var root = new GameObject(name, parent);
        Arrow(root, name + "LeftBtn", cx - 140, cy, right: false, r: 40);
        var pill = Node(name + "Num", root, FrameRect.FromCentre(cx, cy, 160, 72));
        AddImage(pill, new Sprite { shape = SpriteShape.Pill, fill = Art.SURFACE, border = Art.LINE, borderWidth = Art.BORDER });
        AddText(pill, "", Art.TEXT_BUTTON, Art.INK).wrap = false;
        Arrow(root, name + "RightBtn", cx + 140, cy, right: true, r: 40);
        return root.AddComponent<Pager>();
    }
}
