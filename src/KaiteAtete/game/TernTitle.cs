using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>
/// The turn-number banner: one layout for turns 1 to 9, one for 10 to 19 (a fixed "1" and a digit) and one for 20.
/// The digit pictures are big drawn glyphs, one per digit, given by the scene.
/// </summary>
public sealed class TernTitle : Behaviour
{
    public string[] nums = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    public GameObject turnNum0 = null!;
    public GameObject turnNum1 = null!;
    public GameObject turnNum2 = null!;
    public Text num0 = null!;
    public Text num1 = null!;

    protected internal override void Awake()
    {
        turnNum0 = gameObject.GetChild(0);
        turnNum1 = gameObject.GetChild(1);
        turnNum2 = gameObject.GetChild(2);
        num0 = turnNum0.GetChild(0).GetComponent<Text>();
        num1 = turnNum1.GetChild(1).GetComponent<Text>();
    }

    protected internal override void Start() => gameObject.SetActive(false);

    public bool shown => gameObject.activeSelf;

    public void Show(int n)
    {
        turnNum0.SetActive(false);
        turnNum1.SetActive(false);
        turnNum2.SetActive(false);
        if (n < 10)
        {
            num0.text = nums[Math.Max(0, n)];
            turnNum0.SetActive(true);
        }
        else if (n < 20)
        {
            num1.text = nums[n - 10];
            turnNum1.SetActive(true);
        }
        else
        {
            turnNum2.SetActive(true);
        }
        gameObject.SetActive(true);
    }

    public void AnimationEnd() => gameObject.SetActive(false);
}
