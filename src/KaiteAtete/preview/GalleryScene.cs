using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Preview;

/// <summary>
/// "98_Gallery": every shared widget in every look, with its motion playing, so the look can be judged by
/// screenshot. Not reachable from the menus; open it with <c>--scene 98_Gallery</c>. Four pages: Left/Right
/// keys or a tap on the pager switch them (<see cref="GalleryController"/>). Page 4 holds the form widgets.
/// </summary>
public static class GalleryScene
{
    public const string NAME = "98_Gallery";
    /// <summary>
    /// Must match the cases in GalleryController.ShowPage: a higher count without a new case would
    /// show the form page again under the extra numbers.
    /// </summary>
    public const int PAGE_COUNT = 4;

    /// <summary>The sample texts the gallery shows, in one place.</summary>
    public static class Samples
    {
        public const string HEADING = "かいてあてて — コンポーネント";
        public const string BUTTONS = "ボタン";
        public const string BUTTONS_NOTE = "up / pushed（6px沈む・10%暗く）/ disabled";
        public const string PLAY = "あそぶ";
        public const string SKIP = Game.SkipWindow.SKIP_LABEL;
        public const string LEAVE = "退室";
        public const string PHRASE = "ナイス！";
        public const string CHIP = "3/8ターン";
        public const string COLOURS = "プレイヤーカラー";
        public const string COLOURS_NOTE = "0〜3、色＋形で区別";
        public static readonly string[] COLOUR_NAMES = ["0 トマト", "1 ブルー", "2 ミント", "3 ひまわり"];
        public const string MEMBERS = "メンバーカード";
        // one name of the longest kind a player may choose, to show it fitting its card
        public static readonly string[] MEMBER_NAMES = ["はるか", "ながいなまえのゆうと", "みさき", "こうた"];
        public const string HOST = Lobby.JoinRoomScene.Texts.HOST;
        public const string WAITING = Lobby.JoinRoomScene.Texts.WAITING;
        public const string ANSWER_PLACEHOLDER = Game.GameScene.ANSWER_PLACEHOLDER;
        public const string ANSWER = Game.GameScene.ANSWER_LABEL;
        public const string ANSWER_TYPED = "ねこ";
        public const string POPUPS = "ポップアップ";
        public const string ALERT_TEXT = Error.GAMESCENE_BACKEND_ERROR;
        public const string ALERT_YN_TEXT = "だれでも入れるへやに\nしますか？";
        public const string WAIT_SECTION = "ローディング・待ち表示";
        public const string BUBBLES = "ふきだし";
        public static readonly string[] BUBBLE_TEXTS = ["わかった！", "いぬ", "ねこかな？"];
        public static readonly string[] PHRASES = ["ナイス！", "うまい！", "むずかしい", "なにこれ？", "おしい！", "がんばれ", "わかった！", "ありがとう"];
        public const string BANNERS = "バナー";
        public const string LAST_TURN = Game.GameScene.LAST_TURN;
        public const string TURN = "3 ターン";
        public const string TIME_UP = Core.TimeupMsg.TITLE;
        public const string FLAT = "つぎのページ";
        public const string ICONS = "アイコン";
        public const string GAME_CARDS = "ゲームのカード";
        public const string ICONS_NOTE = "図形だけで描く";
        public const string FORMS = "フォーム・リスト";
        public const string FIELDS = "入力欄";
        public const string FIELDS_NOTE = "TextField 1行（かな / そのまま）・複数行";
        public const string KANA_PLACEHOLDER = "ひらがなで入力";
        public const string KANA_TYPED = "ねこまつり";
        public const string PLAIN_TYPED = "ルーム4821";
        public const string MULTI_PLACEHOLDER = "どんなことがありましたか？";
        public const string MULTI_TYPED = "絵のかわりに\nもじを書いていました";
        public const string LISTS = "リスト";
        public const string LISTS_NOTE = "ScrollList / Pager / InputPopup";
        public const string ROW = "へや";
        public const string POPUP_CANCEL = "やめる";
        public const string CHOICES = "タブ・スイッチ";
        public const string CHOICES_NOTE = "TabPair / Switch / ScenePage.Header";
    }

    /// <summary>The scene's layout.</summary>
    public static void Build()
    {
        var root = new GameObject("Gallery") { size = new Vector2(Art.FRAME_WIDTH, Art.FRAME_HEIGHT) };
        ScenePage.AddDots(root);
        KeptManagers.Place();
        // Attached last, since the controller's Awake adds the pager and the first page to this
        // root.
        root.AddComponent<GalleryController>();
    }
}
