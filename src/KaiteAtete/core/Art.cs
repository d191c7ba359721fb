using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>
/// The one palette and set of measures of the game's look: colours, player colours with their marks,
/// type scale, radii, shadows, spacing and motion timings. Sizes are reference-frame pixels, times seconds.
/// </summary>
public static class Art
{
    public const float FRAME_WIDTH = 1080f;
    public const float FRAME_HEIGHT = 1920f;

    // Colours.
    public static readonly Color PAPER = Color.FromRgba(0xFFF6E5FF);
    public static readonly Color PAPER_DOT = Color.FromRgba(0xF2E2C4FF);
    public const float PAPER_DOT_RADIUS = 3;
    public const float PAPER_DOT_SPACING = 48;
    public static readonly Color PAPER_DEEP = Color.FromRgba(0xFBEAD0FF);
    public static readonly Color SURFACE = Color.FromRgba(0xFFFFFFFF);
    public static readonly Color LINE = Color.FromRgba(0xEBDCC4FF);
    public static readonly Color INK = Color.FromRgba(0x4B3A2FFF);
    public static readonly Color INK2 = Color.FromRgba(0x8B7564FF);
    public static readonly Color INK3 = Color.FromRgba(0xB9A590FF);
    public static readonly Color ACCENT = Color.FromRgba(0xEF6E1CFF);
    public static readonly Color ACCENT_LIP = Color.FromRgba(0xC4530BFF);
    public static readonly Color ACCENT_DARK = Color.FromRgba(0xC4530BFF);
    public static readonly Color ACCENT_SOFT = Color.FromRgba(0xFFE3CCFF);
    public static readonly Color DANGER = Color.FromRgba(0xD6365AFF);
    public static readonly Color DANGER_LIP = Color.FromRgba(0xA82545FF);
    /// <summary>Danger text on light fills; the lip colour reads 5.5:1 on <see cref="DANGER_SOFT"/>.</summary>
    public static readonly Color DANGER_DARK = Color.FromRgba(0xA82545FF);
    public static readonly Color DANGER_SOFT = Color.FromRgba(0xFCDDE4FF);
    public static readonly Color GOLD = Color.FromRgba(0xF2A516FF);
    public static readonly Color CORRECT = Color.FromRgba(0xE5412FFF);
    public static readonly Color DISABLED = Color.FromRgba(0xE6DDD1FF);
    public static readonly Color DISABLED_LIP = Color.FromRgba(0xCFC3B3FF);
    public static readonly Color DISABLED_TEXT = Color.FromRgba(0xA89887FF);
    public static readonly Color SHADOW = Color.FromRgba(0x7A4A1AFF);
    public static readonly Color SCRIM = Color.FromRgba(0x3A2A1EFF).WithAlpha(0.45f);
    /// <summary>The lighter scrim band behind the correct-answer card.</summary>
    public static readonly Color SCRIM_LIGHT = Color.FromRgba(0x3A2A1EFF).WithAlpha(0.18f);
    public static readonly Color DRAW_INK = Color.FromRgba(0x2F2A28FF);

    // Colours of particular parts.
    public static readonly Color SECONDARY_LIP = Color.FromRgba(0xE2CDAEFF);
    public static readonly Color SECONDARY_PUSHED = Color.FromRgba(0xF1E8DBFF);
    public static readonly Color FIELD_BORDER = Color.FromRgba(0xE2CDAEFF);
    public static readonly Color PHRASE_LIP = Color.FromRgba(0xE6D3B8FF);
    public static readonly Color CHECK_BORDER = Color.FromRgba(0xD9C4A5FF);
    public static readonly Color SWITCH_OFF = Color.FromRgba(0xDCCFBEFF);
    public static readonly Color SCROLL_TRACK = Color.FromRgba(0xEADBC3FF);
    public static readonly Color SETTING_OFF_DISC = Color.FromRgba(0xEFE7DCFF);
    /// <summary>The tint of a pressed <c>FlatButton</c> or <c>HukidashiButton</c>.</summary>
    public static readonly Color PUSH_TINT = Color.FromRgba(0xE0E0E0FF);
    /// <summary>The tint of a member card that is greyed out.</summary>
    public static readonly Color GREY_OUT = new(0.7f, 0.7f, 0.7f);
    /// <summary>Rows of rooms in play and the level pill outside random mode.</summary>
    public static readonly Color IN_PLAY = Color.FromRgba(0xA6A6A6FF);
    public static readonly Color TROPHY = Color.FromRgba(0xB07A0AFF);
    public static readonly Color TROPHY_SOFT = Color.FromRgba(0xFFF1CCFF);

    // Rankings: medal, rank text and row fill of the first three.
    public static readonly IReadOnlyList<Color> RANK_MEDAL = [Color.FromRgba(0xF2A516FF), Color.FromRgba(0xAEB8C2FF), Color.FromRgba(0xCD8A58FF)];
    public static readonly IReadOnlyList<Color> RANK_TEXT = [Color.FromRgba(0x9A6A00FF), Color.FromRgba(0x5E6A76FF), Color.FromRgba(0x8A4F24FF)];
    public static readonly IReadOnlyList<Color> RANK_ROW = [Color.FromRgba(0xFFF3D6FF), Color.FromRgba(0xEEF1F4FF), Color.FromRgba(0xFAE8DAFF)];

    // Player colours by colour index 0 to 3.
    public static readonly IReadOnlyList<Color> PLAYER =
        [Color.FromRgba(0xDE3B2BFF), Color.FromRgba(0x2E69DBFF), Color.FromRgba(0x22A58EFF), Color.FromRgba(0xF6C833FF)];
    public static readonly IReadOnlyList<Color> PLAYER_DARK =
        [Color.FromRgba(0xA8281BFF), Color.FromRgba(0x1F4DA8FF), Color.FromRgba(0x157A68FF), Color.FromRgba(0x9A730AFF)];
    public static readonly IReadOnlyList<Color> PLAYER_SOFT =
        [Color.FromRgba(0xFCE3DFFF), Color.FromRgba(0xE0EAFBFF), Color.FromRgba(0xDDF3EEFF), Color.FromRgba(0xFEF4D3FF)];
    public static readonly IReadOnlyList<PlayerMark> PLAYER_MARK = [PlayerMark.Circle, PlayerMark.Triangle, PlayerMark.Square, PlayerMark.Star];
    public static readonly IReadOnlyList<string> PLAYER_MARK_GLYPH = ["●", "▲", "■", "★"];

    /// <summary>A card's border: the player colour mixed 55 % with white.</summary>
    public static Color PlayerBorder(int colorIdx) => Color.Lerp(PLAYER[colorIdx], Color.white, 0.55f);

    // Badge proportions, as fractions of the badge radius.
    public const float BADGE_RING = 0.12f;
    public const float BADGE_MARK = 0.42f;
    public const float BADGE_EDGE_DARKEN = 0.35f;

    // Type scale (M PLUS Rounded 1c Bold).
    public const float TEXT_TAG = 24;
    public const float TEXT_CAPTION = 28;
    public const float TEXT_BODY = 32;
    public const float TEXT_BODY_LARGE = 36;
    public const float TEXT_BUTTON = 44;
    public const float TEXT_BUTTON_LARGE = 48;
    public const float TEXT_TITLE = 56;
    public const float TEXT_TOPIC = 72;
    public const float TEXT_RATE = 140;
    public const float TEXT_LOGO = 176;
    public const float TEXT_DIGITS = 200;
    public const float LINE_HEIGHT = 1.45f;
    /// <summary>Text is centred vertically this many em above its baseline.</summary>
    public const float TEXT_CENTRE_EM = 0.37f;

    /// <summary>The smallest a 30-size name shrinks to before it is cut with "…" (other sizes in proportion).</summary>
    public const float TEXT_NAME_FLOOR = 20;

    // Corner radii.
    public const float BUTTON_RADIUS = 0.42f;
    public const float CHECKBOX_RADIUS = 0.26f;
    public const float CARD_RADIUS = 32;
    public const float PANEL_RADIUS = 38;
    public const float POPUP_RADIUS = 48;
    public const float BANNER_RADIUS = 52;
    public const float CANVAS_RADIUS = 28;

    public static float ButtonRadius(float height) => BUTTON_RADIUS * height;

    // Shadows, from chips to popups.
    public static readonly Shadow L0 = new(3, 4, 0.14f);
    public static readonly Shadow L1 = new(6, 8, 0.16f);
    public static readonly Shadow L2 = new(12, 12, 0.20f);
    public static readonly Shadow L3 = new(18, 20, 0.26f);

    // Spacing.
    public const float GRID = 8;
    public const float MARGIN = 60;
    public const float CONTENT_WIDTH = 960;
    public const float GUTTER = 24;
    public const float TRAY_GAP = 16;
    public const float SECTION_GAP = 32;

    // Buttons.
    public const float BUTTON_LIP = 8;
    public const float BUTTON_SINK = 6;
    public const float PUSH_DARKEN = 0.10f;
    public const float BORDER = 2;
    public const float FIELD_BORDER_WIDTH = 3;
    public const float FOCUS_RING = 4;

    // Motion.
    public const float POPUP_SHOW = 0.20f;
    public const float POPUP_SHOW_SCALE = 0.9f;
    public const float POPUP_HIDE = 0.15f;
    public const float OPENING_SHADOW_FADE = 0.6f;
    public const float TURN_TITLE_POP = 0.2f;
    public const float TURN_TITLE_POP_SCALE = 1.4f;
    public const float TURN_TITLE_HOLD = 0.8f;
    public const float TURN_TITLE_FADE = 0.2f;
    public const float BANNER_SLIDE = 0.25f;
    public const float BANNER_HOLD = 1.2f;
    public const float LAST_TURN_SLIDE = 0.3f;
    public const float LAST_TURN_HOLD = 1.5f;
    public const float BUBBLE_POP = 0.12f;
    public const float BUBBLE_POP_SCALE = 0.6f;
    public const float BUBBLE_RISE = 40;
    public const float BUBBLE_LIFE = 1.6f;
    public const float BUBBLE_FADE = 0.4f;
    public const float CORRECT_CIRCLE = 0.2f;
    public const float CORRECT_CIRCLE_SCALE = 1.3f;
    public const float POINT_POP = 0.3f;
    public const float POINT_POP_SCALE = 1.2f;
    public const float POINT_RISE = 60;
    public const float POINT_LIFE = 1.0f;
    public const float LOADING_DOTS = 0.9f;
}
