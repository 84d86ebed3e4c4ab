using Dravok.Engine;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The back key (Escape): a first press shows a hint that fades out over about a second; a second press
/// while it fades quits, and quitting writes the save. The fade runs on unscaled time, so a paused game
/// (every tutorial prompt) still needs two presses.
/// </summary>
public class AndroidExitGame : MonoBehaviour
{
    /// <summary>Below 2/255 the hint counts as gone.</summary>
    public const float GoneAlpha = 0.00784313725490196f;

    public Text? msgText;
    public float fadingSpeed = 1f;
    public Color originalColor, transparentColor;
    public float startFadingTimep;
    public bool fading;

    public static string Hint => LanguageManager.isChineseVersion ? "再次按下返回键退出游戏" : "Press Esc again to quit";

    protected override void Start()
    {
        if (msgText == null) return;
        originalColor = msgText.color.WithAlpha(msgText.color.a <= 0 ? 1f : msgText.color.a);
        transparentColor = originalColor.WithAlpha(0f);
        msgText.text = Hint;
        msgText.color = transparentColor;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (fading)
            {
                Log.Info("back key pressed twice: quitting");
                Application.Quit();
                return;
            }
            if (msgText != null) msgText.color = originalColor;
            startFadingTimep = Time.unscaledTime;
            fading = true;
            return;
        }
        if (!fading) return;
        float k = (Time.unscaledTime - startFadingTimep) * fadingSpeed;
        var c = Color.Lerp(originalColor, transparentColor, Math.Clamp(k, 0f, 1f));
        if (msgText != null) msgText.color = c;
        if (c.a < GoneAlpha)
        {
            if (msgText != null) msgText.color = transparentColor;
            startFadingTimep = 0;
            fading = false;
        }
    }
}
