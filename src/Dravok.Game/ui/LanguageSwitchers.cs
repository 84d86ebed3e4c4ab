using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>Sets its text and font size for the player's language once, when it starts.</summary>
public class CnTransfer : MonoBehaviour
{
    public Text? text;
    public string cnText = "", EnglishText = "";
    public int c_FontSize = 32, e_FontSize = 32;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        bool zh = LanguageManager.isChineseVersion;
        text.fontSize = zh ? c_FontSize : e_FontSize;
        text.text = zh ? cnText : EnglishText;
    }
}

/// <summary>Sets its image's picture for the player's language once, when it starts.</summary>
public class TransferImageScript : MonoBehaviour
{
    public Image? image;
    public Sprite? CSprite, ESprite;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.sprite = LanguageManager.isChineseVersion ? CSprite : ESprite;
    }
}
