using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Sprite descriptors of the shared widget looks, built from <see cref="Art"/>. Button bodies carry their lip
/// colour in <see cref="Sprite.accent"/> and sink by <see cref="Sprite.sink"/> when pushed. Icon names are the
/// renderer's vocabulary and are listed here, once.
/// </summary>
public static class Looks
{
    public const string ICON_PENCIL = Icons.PENCIL;
    public const string ICON_CHECK = Icons.CHECK;
    public const string ICON_CLOCK = Icons.CLOCK;
    /// <summary>A ticked check box: an accent box with a white tick.</summary>
    public const string ICON_CHECKBOX_ON = Icons.CHECKBOX_ON;
    /// <summary>Player badges: a disc in <see cref="Sprite.fill"/> with a white ring, a dark edge in <see cref="Sprite.accent"/> and a white mark.</summary>
    public static readonly IReadOnlyList<string> ICON_BADGE = [Icons.BADGE_CIRCLE, Icons.BADGE_TRIANGLE, Icons.BADGE_SQUARE, Icons.BADGE_STAR];
    /// <summary>The tail of a speech bubble, hanging straight down from the middle of its lower edge.</summary>
    public const string ICON_BUBBLE_TAIL = Icons.BUBBLE_TAIL;
    /// <summary>The small tail of a phrase button, its tip at the bottom left.</summary>
    public const string ICON_PHRASE_TAIL = Icons.PHRASE_TAIL;

    public static Sprite Scrim { get; } = new() { name = "scrim", fill = Art.SCRIM };

    public static Sprite PopupCard { get; } = Sprite.Panel(Art.SURFACE, Art.POPUP_RADIUS, shadow: 3) with { name = "popup-card" };

    public static Sprite Card { get; } = Sprite.Panel(Art.SURFACE, Art.CARD_RADIUS, shadow: 1) with
    {
        name = "card",
        border = Art.LINE,
        borderWidth = Art.BORDER,
    };

    public static Sprite ButtonUp(ButtonKind kind, float height) => new()
    {
        name = $"button-{kind}-up".ToLowerInvariant(),
        shape = SpriteShape.RoundedRect,
        radius = Art.ButtonRadius(height),
        fill = Body(kind),
        accent = Lip(kind),
        border = kind == ButtonKind.Secondary ? Art.LINE : Color.clear,
        borderWidth = kind == ButtonKind.Secondary ? Art.BORDER : 0,
        shadow = 1,
    };

    public static Sprite ButtonPushed(ButtonKind kind, float height) => ButtonUp(kind, height) with
    {
        name = $"button-{kind}-pushed".ToLowerInvariant(),
        fill = kind == ButtonKind.Secondary ? Art.SECONDARY_PUSHED : Darken(Body(kind), Art.PUSH_DARKEN),
        sink = Art.BUTTON_SINK,
        shadow = 0,
    };

    public static Sprite ButtonDisabled(float height) => new()
    {
        name = "button-disabled",
        shape = SpriteShape.RoundedRect,
        radius = Art.ButtonRadius(height),
        fill = Art.DISABLED,
        accent = Art.DISABLED_LIP,
        sink = Art.BUTTON_SINK,
    };

    public static Color Label(ButtonKind kind) => kind == ButtonKind.Secondary ? Art.INK : Color.white;

    public static Sprite CheckOff(float size) => new()
    {
        name = "checkbox-off",
        radius = Art.CHECKBOX_RADIUS * size,
        fill = Art.SURFACE,
        border = Art.CHECK_BORDER,
        borderWidth = 4,
    };

    public static Sprite CheckOn(float size) => new()
    {
        name = ICON_CHECKBOX_ON,
        shape = SpriteShape.Icon,
        icon = ICON_CHECKBOX_ON,
        radius = Art.CHECKBOX_RADIUS * size,
        fill = Art.ACCENT,
        accent = Color.white,
    };

    /// <summary>A flat pill for <see cref="FlatButton"/> and the phrase buttons; white, so the push tint shows.</summary>
    public static Sprite Phrase(float height) => new()
    {
        name = "phrase",
        shape = SpriteShape.Pill,
        radius = height / 2,
        fill = Art.SURFACE,
        accent = Art.PHRASE_LIP,
    };

    public static Sprite Bubble { get; } = new()
    {
        name = "bubble",
        shape = SpriteShape.Pill,
        fill = Art.SURFACE,
        border = Art.INK,
        borderWidth = 4,
    };

    public static Sprite BubbleTail { get; } = Sprite.Icon(ICON_BUBBLE_TAIL, Art.SURFACE) with { accent = Art.INK };

    /// <summary>Edged in the phrase lip's colour, so the lip seems to run on around the tail.</summary>
    public static Sprite PhraseTail { get; } = Sprite.Icon(ICON_PHRASE_TAIL, Art.SURFACE) with { accent = Art.PHRASE_LIP };

    /// <summary>A member card in the soft player colour with a border of the colour mixed with white.</summary>
    public static Sprite MemberCard(int colorIdx) => new()
    {
        name = "member-card-" + colorIdx,
        radius = Art.CARD_RADIUS,
        fill = Art.PLAYER_SOFT[colorIdx],
        border = Art.PlayerBorder(colorIdx),
        borderWidth = 3,
        shadow = 1,
    };

    public static Sprite Badge(int colorIdx) =>
        Sprite.Icon(ICON_BADGE[colorIdx], Art.PLAYER[colorIdx]) with { accent = Art.PLAYER_DARK[colorIdx] };

    /// <summary>The round stopwatch of the timers: white face, accent ring.</summary>
    public static Sprite Stopwatch { get; } = new()
    {
        name = "stopwatch",
        shape = SpriteShape.Circle,
        fill = Art.SURFACE,
        border = Art.ACCENT,
        borderWidth = 8,
        shadow = 1,
    };

    /// <summary>The dashed pill the waiting texts sit in.</summary>
    public static Sprite WaitPill { get; } = new()
    {
        name = "wait-pill",
        shape = SpriteShape.Pill,
        fill = Art.PAPER_DEEP,
        border = Art.INK3,
        borderWidth = 3,
        dashed = true,
    };

    public static Sprite Banner(Color fill) => Sprite.Panel(fill, Art.BANNER_RADIUS, shadow: 2) with { name = "banner" };

    public static Color Darken(Color c, float amount) => new(c.r * (1 - amount), c.g * (1 - amount), c.b * (1 - amount), c.a);

    private static Color Body(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => Art.ACCENT,
        ButtonKind.Danger => Art.DANGER,
        _ => Art.SURFACE,
    };

    private static Color Lip(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => Art.ACCENT_LIP,
        ButtonKind.Danger => Art.DANGER_LIP,
        _ => Art.SECONDARY_LIP,
    };
}
