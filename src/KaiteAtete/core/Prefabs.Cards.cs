using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Cards: member cards.
public static partial class Prefabs
{
    /// <summary>A member card 468 × 172 by default: card picture, name (child 0), badge (child 1).</summary>
    public static PlayerNode PlayerNode(GameObject? parent, string name, float left, float top, float width = 468, float height = 172)
    {
        var rect = new FrameRect(left, top, left + width, top + height);
        var root = Node(name, parent, rect);
        AddImage(root, Looks.MemberCard(0));
        var nameRect = new FrameRect(left + height * 0.9f, top, left + width - 24, top + height);
        var label = AddText(Node(name + "Name", root, nameRect), "", Art.TEXT_BUTTON, Art.INK, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.minFontSize = Art.TEXT_CAPTION;
        var r = height * 0.27f;
        AddImage(Node(name + "Badge", root, FrameRect.FromCentre(left + height * 0.49f, top + height / 2, 2 * r, 2 * r)), Looks.Badge(0));
        var node = root.AddComponent<PlayerNode>();
        node.images = Enumerable.Range(0, 4).Select(Looks.MemberCard).ToArray();
        node.badges = Enumerable.Range(0, 4).Select(Looks.Badge).ToArray();
        return node;
    }
}
