using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

// Fields: one-line and multi-line text fields, with romaji-to-kana typing on or off.
public static partial class Prefabs
{
    /// <summary>
    /// A text field in a white box: the field is the box (r = h / 2, or 36 for several lines), its text and
    /// placeholder are children 0 and 1. <paramref name="kana"/> turns romaji typing into hiragana; a
    /// <paramref name="limit"/> above zero caps the characters. The border takes the focus ring while typing.
    /// </summary>
    public static InputField TextField(GameObject parent, string name, FrameRect rect, string placeholder, float fontSize,
                                       bool multiLine = false, bool kana = false, int limit = 0)
    {
        var box = Node(name, parent, rect);
        AddImage(box, new Sprite
        {
            radius = multiLine ? 36 : rect.height / 2,
            fill = Art.SURFACE,
            border = Art.FIELD_BORDER,
            borderWidth = Art.FIELD_BORDER_WIDTH,
        });
        box.AddComponent<BoxCollider2D>();
        var inset = multiLine ? 28 : rect.height * 0.42f;
        var inner = new FrameRect(rect.left + inset, rect.top + (multiLine ? 20 : 0), rect.right - inset, rect.bottom - (multiLine ? 20 : 0));
        var anchor = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var text = AddText(Node(name + "Text", box, inner), "", fontSize, Art.INK, anchor);
        text.wrap = multiLine;
        var ph = AddText(Node(name + "Placeholder", box, inner), placeholder, fontSize * 0.9f, Art.INK3, anchor);
        ph.wrap = false;
        var field = box.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.multiLine = multiLine;
        field.kanaInput = kana;
        field.characterLimit = limit;
        box.AddComponent<FieldFocusRing>();
        return field;
    }
}
