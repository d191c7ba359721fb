using KaiteAtete.Game;

namespace KaiteAtete.Tests.Game;

public sealed class OdaiInputTests
{
    private const int SEMI = GameSceneManager.SEMIFREE_MODE;
    private const int FREE = GameSceneManager.FREE_MODE;

    private static string? Check(string odai, int mode, string initial)
    {
        var dakuten = new Dictionary<string, string>();
        var handakuten = new Dictionary<string, string>();
        OdaiInput.FillTables(dakuten, handakuten);
        return OdaiInput.Check(odai, mode, initial, dakuten, handakuten);
    }

    [Theory]
    [InlineData("がっこう", SEMI, "か", null)]
    [InlineData("かさ", SEMI, "か", null)]
    [InlineData("さかな", SEMI, "か", "「か」から始まるお題を入力してください")]
    [InlineData("はな", SEMI, "は", null)]
    [InlineData("ばら", SEMI, "は", null)]
    [InlineData("ぱん", SEMI, "は", null)]
    [InlineData("ぱん", SEMI, "ひ", "「ひ」から始まるお題を入力してください")]
    [InlineData("ぢめん", SEMI, "ち", null)]
    [InlineData("らーめん", SEMI, "ら", null)]
    [InlineData("さかな", FREE, "か", null)]
    [InlineData("", FREE, "か", "お題が空です")]
    [InlineData("ネコ", FREE, "ね", "ひらがなで入力してください")]
    [InlineData("ねこ1", FREE, "ね", "ひらがなで入力してください")]
    [InlineData("ね こ", FREE, "ね", "ひらがなで入力してください")]
    [InlineData("ねこ\n", FREE, "ね", "ひらがなで入力してください")]
    [InlineData("あいうえおかきくけこ", FREE, "あ", null)]
    [InlineData("あいうえおかきくけこさ", FREE, "あ", "お題は10文字までです")]
    [InlineData("カタカナとてもながいおだいです", SEMI, "か", "ひらがなで入力してください")]
    public void A_topic_is_checked_rule_by_rule(string odai, int mode, string initial, string? error) =>
        Assert.Equal(error, Check(odai, mode, initial));
}
