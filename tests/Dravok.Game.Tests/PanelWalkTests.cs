using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Every button that opens a panel opens it, the panel's close button shuts it, and nothing logs an error.</summary>
public class PanelWalkTests
{
    private static GameUIController Hud => GameUIController.Instance;

    /// <summary>A player past the tutorial, the run under way.</summary>
    private static GameScene Running(string lang)
    {
        var g = new GameScene(load: false);
        foreach (var key in TutorialFlagKeys.ReturningPlayer) PlayerPrefs.SetString(key, "1");
        PlayerPrefs.SetString("ItemIntroFinish", "1");
        Application.LanguageOverride = lang == "zh" ? SystemLanguage.Chinese : SystemLanguage.English;
        g.Load();
        g.Host.WaitFor(() => g.Controller._currentState == GameStatus.INGAME && EnvMoveCtrl.Instance.isLoadFinish
            && GameObject.Find("LoadingPanel") is not { activeInHierarchy: true }, 900);
        return g;
    }

    private static void Click(GameScene g, Component b) => g.Click(b);

    /// <summary>The panel's close button: the first active button named like one.</summary>
    private static Button CloseOf(GameObject panel) =>
        panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy
            && b.gameObject.name is "CloseButton" or "BackToMain" or "BackButton")
        ?? throw new Xunit.Sdk.XunitException($"{panel.name} shows no close button");

    public static TheoryData<string, string> Buttons() => new()
    {
        { "settingButton", nameof(Panels.SoundPanel) },
        { "storeButton", nameof(Panels.StorePanel) },
        { "mapButton", nameof(Panels.MapPanel) },
        { "UpgradeButton", nameof(Panels.UpgradePanel) },
        { "systemResetButton", nameof(Panels.SystemResetPanel) },
        { "ItemStoreButton", nameof(Panels.ItemStorePanel) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_opens_its_panel_and_the_close_button_shuts_it(string button, string panelName)
    {
        var language = Application.LanguageOverride;
        try
        {
            foreach (var lang in new[] { "en", "zh" }) WalkOnce(button, panelName, lang);
        }
        // the language is the thread's: the next test on it must not inherit Chinese
        finally { Application.LanguageOverride = language; }
    }

    private static void WalkOnce(string button, string panelName, string lang)
    {
        using var g = Running(lang);
        Button opener = button == "ItemStoreButton"
            ? CarUpgradePanel.Instance!.ItemStoreButton!
            : (Button)typeof(GameUIController).GetField(button)!.GetValue(Hud)!;
        var panel = GameObject.FindWithTag("MainCanvas")!.transform.Find(panelName)!.gameObject;
        Assert.False(panel.activeSelf, $"{panelName} shows before its button is pressed");

        Click(g, opener);
        g.Host.RunSeconds(1.5f);
        Assert.True(panel.activeInHierarchy, $"{button} did not open {panelName} ({lang})");
        Assert.IsNotType<PlaceholderPanel>(panel.GetComponent<BasePanel>());

        Click(g, CloseOf(panel));
        g.Host.RunSeconds(1.5f);
        Assert.False(panel.activeSelf, $"the close button left {panelName} open ({lang})");
        Assert.Equal(1f, Time.timeScale);
    }
}
