using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>The block list scene: one row per filled slot, in slot order; tapping a row asks whether to unblock.</summary>
public sealed class BlockUsersManager : Behaviour
{
    public const string CONTENT = "Content";
    public const string BACK_BTN = ScenePage.BACK_BTN;
    public const string NON_BLOCK_TEXT = "NonBlockText";
    public const string UN_BLOCK_ALERT = "UnBlockAlert";
    public const string NODE = "BlockUserNode";
    public const string UNBLOCK_HEAD = "[";
    public const string UNBLOCK_TAIL = "]\nこのユーザのブロックを\n解除してもよろしいですか？";

    public readonly BlockUserNode[] userNodes = new BlockUserNode[Defain.MAX_BLOCK_USER];
    public ImageButton backBtn = null!;
    public Text nonBlockText = null!;
    public Alert_YN unBlockAlert = null!;
    public Loading loading = null!;
    public Alert alert = null!;
    public readonly TouchManager tm = new();
    public int unBlockUserIdx = -1;

    private GameObject content = null!;

    protected internal override void Awake()
    {
        content = GameObject.Find(CONTENT);
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
            userNodes[i] = content.GetChild(i).GetComponent<BlockUserNode>();
        backBtn = GameObject.Find(BACK_BTN).GetComponent<ImageButton>();
        nonBlockText = GameObject.Find(NON_BLOCK_TEXT).GetComponent<Text>();
        unBlockAlert = GameObject.Find(UN_BLOCK_ALERT).GetComponent<Alert_YN>();
        loading = GameObject.Find(Prefabs.LOADING).GetComponent<Loading>();
        alert = GameObject.Find(Prefabs.ALERT).GetComponent<Alert>();
    }

    protected internal override void Start() => BuildList();

    public static string UnblockText(string name) => UNBLOCK_HEAD + name + UNBLOCK_TAIL;

    /// <summary>Shows the filled slots in slot order, packed from the top.</summary>
    public void BuildList()
    {
        var filled = 0;
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
            if (BlockList.Slot(i).Length > 0) filled++;
        BlockUsersScene.FitContent(content, filled);
        var shown = 0;
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
        {
            var node = userNodes[i];
            node.gameObject.SetActive(false);
            var value = BlockList.Slot(i);
            if (value.Length == 0) continue;
            Debug.Log(Defain.BlockUserKey(i) + " : " + value);
            node.SetText(BlockList.NameOf(value));
            BlockUsersScene.PlaceRow(node.gameObject, shown++);
            node.gameObject.SetActive(true);
        }
        nonBlockText.enabled = shown == 0;
    }

    protected internal override void Update()
    {
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf || unBlockAlert.gameObject.activeSelf) return;
        tm.Sample();
        if (backBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.SETTING_SCENE);
            return;
        }
        if (!tm.touchFlg || tm.touchPhase != TouchPhase.Began) return;
        for (var i = 0; i < Defain.MAX_BLOCK_USER; i++)
        {
            var node = userNodes[i];
            if (!node.gameObject.activeInHierarchy || !tm.OnClickObject(node.gameObject.name)) continue;
            unBlockUserIdx = i;
            unBlockAlert.SetText(UnblockText(node.GetText()));
            unBlockAlert.SetCallback(() =>
            {
                Remove();
                unBlockAlert.OnCloseBtn();
            });
            unBlockAlert.Show();
            return;
        }
    }

    private void Remove()
    {
        if (unBlockUserIdx < 0) return;
        Debug.Log(Defain.BlockUserKey(unBlockUserIdx) + " : " + BlockList.Slot(unBlockUserIdx));
        BlockList.Remove(unBlockUserIdx);
        unBlockUserIdx = -1;
        BuildList();
    }

    internal static string NodeName(int i) => NODE + i.ToString(CultureInfo.InvariantCulture);
}
