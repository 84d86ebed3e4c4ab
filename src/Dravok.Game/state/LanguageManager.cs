using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>Chinese or English for every text the player sees, decided once from the system language.</summary>
public class LanguageManager : MonoBehaviour
{
    private static bool? s_isChineseVersion { get => s_language.Value; set => s_language.Value = value; }
    private static readonly SceneLocal<bool?> s_language = new();

    /// <summary>Read from the system language the first time it is asked for when no LanguageManager has been created yet.</summary>
    public static bool isChineseVersion
    {
        get => s_isChineseVersion ?? ReadLanguage();
        set => s_isChineseVersion = value;
    }

    protected override void Awake() => ReadLanguage();

    public static bool ReadLanguage()
    {
        string name = Application.systemLanguage.ToString();
        bool chinese = name is "ChineseSimplified" or "ChineseTraditional" or "Chinese";
        s_isChineseVersion = chinese;
        Debuger.Log(chinese ? "-------------------------------------------中文" : "-------------------------------------------English");
        return chinese;
    }
}
