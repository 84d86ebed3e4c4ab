/*
 * Checks how LanguageManager picks Chinese or English texts. ReadWith sets up one combination of
 * UI culture and override, calls ReadLanguage and puts the shared static state back. The theory
 * runs it with the switchable log off and then on, and the last test goes through a component
 * added to a scene.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class LanguageTests
{
    /// <summary>
    /// With a null override the culture decides, so zh-TW gives true. A set override wins, so zh-CN
    /// with English gives false.
    /// </summary>
    private static bool ReadWith(string culture, SystemLanguage? languageOverride)
    {
        var ui = CultureInfo.CurrentUICulture;
        var before = Application.LanguageOverride;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Application.LanguageOverride = languageOverride;
            return LanguageManager.ReadLanguage();
        }
        finally
        {
            // Culture and override go back first, because the closing ReadLanguage must work from
            // the restored values to leave the static language right for later tests.
            CultureInfo.CurrentUICulture = ui;
            Application.LanguageOverride = before;
            LanguageManager.ReadLanguage();
        }
    }

    [Theory]
    [InlineData("zh-CN", null, true)]
    [InlineData("zh-TW", null, true)]
    [InlineData("en-US", null, false)]
    [InlineData("ja-JP", null, false)]
    [InlineData("en-US", SystemLanguage.Chinese, true)]
    [InlineData("en-US", SystemLanguage.ChineseTraditional, true)]
    [InlineData("en-US", SystemLanguage.ChineseSimplified, true)]
    [InlineData("zh-CN", SystemLanguage.English, false)]
    [InlineData("zh-CN", SystemLanguage.Other, false)]
    public void Chinese_is_chosen_by_the_system_language_or_the_override(string culture, SystemLanguage? languageOverride, bool chinese)
    {
        Log.ClearEntries();
        bool was = Debuger.EnableLog;
        try
        {
            // the language line is developer chatter: only the switchable log shows it
            Debuger.EnableLog = false;
            Assert.Equal(chinese, ReadWith(culture, languageOverride));
            Assert.Empty(Log.Entries);
            Debuger.EnableLog = true;
            Assert.Equal(chinese, ReadWith(culture, languageOverride));
            // Entry 0 belongs to the read under test; the restoring read in ReadWith can only log
            // after it.
            Assert.Equal(chinese ? "-------------------------------------------中文" : "-------------------------------------------English", Log.Entries[0].Message);
        }
        finally { Debuger.EnableLog = was; }
    }

    [Fact]
    public void The_component_decides_when_it_is_created()
    {
        using var g = new GameScene();
        var before = Application.LanguageOverride;
        try
        {
            // The override has to be in place before AddComponent, since the component reads it on
            // creation.
            Application.LanguageOverride = SystemLanguage.ChineseSimplified;
            new GameObject("LanguageManager").AddComponent<LanguageManager>();
            Assert.True(LanguageManager.isChineseVersion);
            Application.LanguageOverride = SystemLanguage.English;
            // read once: a later change of the system language does not switch the texts
            Assert.True(LanguageManager.isChineseVersion);
        }
        finally
        {
            Application.LanguageOverride = before;
            LanguageManager.ReadLanguage();
        }
    }
}
