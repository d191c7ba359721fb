namespace KaiteAtete.Core;

/// <summary>Texts of the information alerts and of the help buttons.</summary>
public static class Message
{
    public const string TIMEUP_EXIT_ROOM = "一定時間が経過したため\nルームから退室しました";
    public const string GAME_MODE_HELP_TEXT1 = "【ランダムおだいモード】\nランダムに表示されるお題を描いて\n他の人が描かれた絵を当てる\n最もオーソドックスなモードです";
    public const string GAME_MODE_HELP_TEXT2 = "【セミフリーおだいモード】\n自分でお題を決めて絵を描くモード\nお題を決めるときには最初の一文字\nだけランダムに指定されます";
    public const string GAME_MODE_HELP_TEXT3 = "【フリーおだいモード】\n自分でお題を決めて絵を描くモード\nお題はなんでもありです\n\n縛りプレイも楽しいかも？\n(動物のお題縛り等)";
    public const string LEVEL_EASY = "簡単なお題が出題されます";
    public const string LEVEL_NORMAL = "ほどよく楽しめる\nお題が出題されます";
    public const string LEVEL_HARD = "絵心や知識が問われる\n難しいお題が出題されます";
    public const string LEVEL_MIX = "各レベルのお題が\nごちゃまぜになって出題されます";
    public const string HINT = "お題の文字数が\nわかるようになります";
    public const string MAJI_OEKAKI = "超早押しで回答できるモードです\n\nゲーム開始からすぐに回答ができ\n絵を描き切っていなくても\n回答ができます";

    /// <summary>The unit after a number of turns: the turn picker of the room settings and the game's turn banner.</summary>
    public const string TURN_UNIT = "ターン";

    /// <summary>The label of the buttons that leave the room: the waiting room's header and the results.</summary>
    public const string EXIT_ROOM = "退室";
}
