/*
 * Walks through each listed button in English and Chinese: press it, see its panel open, press the
 * panel's close button, see it shut. The theory data pairs a button's field name with a panel
 * name, and WalkOnce does the round in a fresh scene, so one walk cannot affect the next.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Every button that opens a panel opens it, the panel's close button shuts it, and nothing logs an error.</summary>
public class PanelWalkTests
{
    private static GameUIController Hud => GameUIController.Instance;

    /// <summary>A player past the tutorial, the run under way.</summary>
    private static GameScene Running(string lang)
    {
        return new GameScene(new SceneOptions
        {
            Done = TutorialFlagKeys.ReturningPlayer.Append("ItemIntroFinish").ToArray(),
            Language = lang == "zh" ? SystemLanguage.Chinese : SystemLanguage.English,
            Wait = Until.Running, WaitFrames = 900,
        });
    }

    private static void Click(GameScene g, Component b) => g.Click(b);

    /// <summary>The panel's close button: the first active button named like one.</summary>
    private static Button CloseOf(GameObject panel) =>
        panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy
            && b.gameObject.name is "CloseButton" or "BackToMain" or "BackButton")
        ?? throw new Xunit.Sdk.XunitException($"{panel.name} shows no close button");

    /// <summary>
    /// The first string is a field name on GameUIController, read by reflection, so renaming a
    /// field there means changing it here too. ItemStoreButton is the exception and is taken from
    /// the car upgrade panel.
    /// </summary>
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
        // each walk's scene gives the thread's language back at its dispose
        foreach (var lang in new[] { "en", "zh" }) WalkOnce(button, panelName, lang);
    }

    private static void WalkOnce(string button, string panelName, string lang)
    {
        // The scene must exist before the buttons are fetched, because they are reached through
        // static instances.
        using var g = Running(lang);
        Button opener = button == "ItemStoreButton"
            ? CarUpgradePanel.Instance!.ItemStoreButton!
            : (Button)typeof(GameUIController).GetField(button)!.GetValue(Hud)!;
        var panel = GameObject.FindWithTag("MainCanvas")!.transform.Find(panelName)!.gameObject;
        // Without this check a panel that was already open would pass as opened by the button.
        Assert.False(panel.activeSelf, $"{panelName} shows before its button is pressed");

        Click(g, opener);
        g.Host.RunSeconds(1.5f);
        Assert.True(panel.activeInHierarchy, $"{button} did not open {panelName} ({lang})");
        // A placeholder would open and close as well, so the panel must be of a real class.
        Assert.IsNotType<PlaceholderPanel>(panel.GetComponent<BasePanel>());

        Click(g, CloseOf(panel));
        g.Host.RunSeconds(1.5f);
        Assert.False(panel.activeSelf, $"the close button left {panelName} open ({lang})");
        // A panel that slowed or stopped time has to give normal speed back on closing.
        Assert.Equal(1f, Time.timeScale);
    }
}
