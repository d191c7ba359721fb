using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>Texts of the error alerts.</summary>
public static class Error
{
    public const string NETWORK_ERROR = "ネットワークエラーです";
    public const string RANDOM_JOIN_ERROR = "このあいことばで\n入室できる部屋がありません";
    public const string JOIN_ERROR = "入室できませんでした";
    public const string AIKOTOBA_EMPTY = "あいことばを入力してください";
    public const string AIKOTOBA_EXIST = "このあいことばは使用されています";
    public const string PLAYER_NAME_EMPTY = "名前が空です";
    public const string PLAYER_NAME_NG = "禁止文字が含まれています";
    public const string PLAYER_NAME_PATTERN_NG = "英数字、日本語のみ入力可能です";
    public const string GAMESCENE_BACKEND_ERROR = "ネットワークエラーです\nタイトルに戻ります";
    public const string NETWORK_UNCONNECT = "ネットワークに接続されていません";
    public const string GAME_OUT_OF_STEP = "通信が遅れたため\nゲームを続けられません";
    public const string NERWORK_ERROR_END_GAME = "ネットワークエラーです。\nアプリを終了します";

    public const string SETTINGS_CANNOT_READ = "設定ファイルを読み込めませんでした\nファイルはそのまま残し\n今回の変更は保存されません";
    public const string SETTINGS_CANNOT_WRITE = "設定を保存できませんでした\n保存先の空き容量や\n権限を確かめてください";
    public const string SETTINGS_REPAIRED = "設定ファイルが壊れていました\n読み取れた設定だけを残し\nほかは初期値に戻しました";

    /// <summary>The room service refused the player's name: it is changed in the profile, not by another password.</summary>
    public const string NICKNAME_REFUSED = "この名前では入室できません\nプレイヤー画面で\n名前を変えてください";

    /// <summary>The alert text for a settings store problem (see <see cref="SettingsStore.TakeNotice"/>); null when there is none.</summary>
    public static string? SettingsStoreNotice(SettingsStoreProblem problem) => problem switch
    {
        SettingsStoreProblem.CannotRead => SETTINGS_CANNOT_READ,
        SettingsStoreProblem.CannotWrite => SETTINGS_CANNOT_WRITE,
        SettingsStoreProblem.Repaired => SETTINGS_REPAIRED,
        _ => null,
    };
}
