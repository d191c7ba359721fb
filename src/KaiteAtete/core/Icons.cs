namespace KaiteAtete.Core;

/// <summary>
/// The names of the icons the renderer draws from shapes, in one place: layouts, looks, the gallery and the
/// renderer use these constants. <see cref="Symbols"/> are the icons a layout may place; <see cref="Parts"/> are
/// pieces of other widgets (the ticked box, the player badges, the bubble tails).
/// </summary>
public static class Icons
{
    public const string PENCIL = "pencil";
    public const string PENCIL2 = "pencil2";
    public const string ERASER = "eraser";
    public const string KEY = "key";
    public const string LOCK = "lock";
    public const string UNLOCK = "unlock";
    public const string CROWN = "crown";
    public const string STAR = "star";
    public const string SOUND_ON = "sound_on";
    public const string SOUND_OFF = "sound_off";
    public const string VIBE_ON = "vibe_on";
    public const string VIBE_OFF = "vibe_off";
    public const string GEAR = "gear";
    public const string PERSON = "person";
    public const string SHARE = "share";
    public const string EXIT = "exit";
    public const string SKIP = "skip";
    public const string PLAY = "play";
    public const string CLOCK = "clock";
    public const string CHAT = "chat";
    public const string HOUSE = "house";
    public const string CHECK = "check";
    public const string BACK = "back";
    public const string PLUS = "plus";
    public const string CLOSE = "close";
    public const string QUESTION = "question";
    public const string CHEVRON = "chevron";
    public const string CHEVRON_LEFT = "chevron_left";
    public const string SEARCH = "search";
    public const string LIST = "list";
    public const string CALENDAR = "calendar";
    public const string TROPHY = "trophy";
    public const string PERSON_PLUS = "person_plus";
    public const string RELOAD = "reload";
    public const string WARNING = "warning";
    public const string CIRCLE = "circle";
    public const string TRIANGLE = "triangle";
    public const string SQUARE = "square";
    public const string TICK = "tick";
    public const string MEGAPHONE = "megaphone";
    public const string BLOCK = "block";
    public const string BOOK = "book";
    public const string DOCUMENT = "document";
    public const string MEDAL = "medal";
    public const string TICKET = "ticket";
    public const string SPARKLE = "sparkle";
    public const string UMBRELLA = "umbrella";
    public const string APPLE = "apple";
    public const string SUN = "sun";
    public const string FISH = "fish";
    public const string PEOPLE = "people";
    public const string HOUSE_LINE = "house_line";
    public const string SNOWMAN = "snowman";
    public const string CAR = "car";

    // parts of widgets
    public const string CHECKBOX_ON = "checkbox-on";
    public const string BADGE_CIRCLE = "badge-circle";
    public const string BADGE_TRIANGLE = "badge-triangle";
    public const string BADGE_SQUARE = "badge-square";
    public const string BADGE_STAR = "badge-star";
    public const string BUBBLE_TAIL = "bubble-tail";
    public const string PHRASE_TAIL = "phrase-tail";

    public static readonly IReadOnlyList<string> Symbols =
    [
        PENCIL, PENCIL2, ERASER, KEY, LOCK, UNLOCK, CROWN, STAR, SOUND_ON, SOUND_OFF, VIBE_ON, VIBE_OFF, GEAR, PERSON,
        SHARE, EXIT, SKIP, PLAY, CLOCK, CHAT, HOUSE, CHECK, BACK, PLUS, CLOSE, QUESTION, CHEVRON, CHEVRON_LEFT, SEARCH,
        LIST, CALENDAR, TROPHY, PERSON_PLUS, RELOAD, WARNING, CIRCLE, TRIANGLE, SQUARE, TICK, MEGAPHONE, BLOCK, BOOK,
        DOCUMENT, MEDAL, TICKET, SPARKLE, UMBRELLA, APPLE, SUN, FISH, PEOPLE, HOUSE_LINE, SNOWMAN, CAR,
    ];

    public static readonly IReadOnlyList<string> Parts =
        [CHECKBOX_ON, BADGE_CIRCLE, BADGE_TRIANGLE, BADGE_SQUARE, BADGE_STAR, BUBBLE_TAIL, PHRASE_TAIL];

    /// <summary>Every icon name the renderer knows.</summary>
    public static readonly IReadOnlyList<string> All = [.. Symbols, .. Parts];
}
