using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// Players who start with some of the tutorial's steps kept in their "prefs.json": left part-way, brought
/// back from the backend's copy on a new install, written by hand (as the README's round trip once told),
/// or left by another copy of the game. Whatever the file holds, play never stops with nothing shown.
/// </summary>
public class TutorialKeysWalkTests
{
    /// <summary>One letter per step, so a row of the table reads as the steps a player holds.</summary>
    private static readonly Dictionary<char, string> Legend = new()
    {
        ['R'] = TutorialFlagKeys.RollTitleFinish,
        ['S'] = TutorialFlagKeys.SkillShow,
        ['C'] = TutorialFlagKeys.CarItemIntroFinish,
        ['F'] = TutorialFlagKeys.FirstReleaseSkill,
        ['L'] = TutorialFlagKeys.LimitTimeBoss,
        ['U'] = TutorialFlagKeys.UpgradeFinish,
        ['T'] = TutorialFlagKeys.FirstRequireFinishTask,
        ['M'] = TutorialFlagKeys.PurchaseMapFinish,
        ['P'] = TutorialFlagKeys.PurchaseCarFinish,
        ['A'] = TutorialFlagKeys.AirPlaneInTroFinish,
    };

    private static string PrefsOf(string letters) =>
        "{" + string.Join(",", letters.Select(c => $"\"{Legend[c]}\":\"1\"")) + "}";

    private static bool Done(string key) => PlayerPrefs.HasKey(key);

    [Fact]
    public void The_table_names_every_step_of_the_tutorial()
    {
        Assert.Equal(TutorialFlagKeys.Every.Order(), Legend.Values.Order());
    }

    /// <summary>
    /// What a start does hangs on the steps through a few questions, and the rows answer each both ways.
    /// The first kit's step (A) decides whether the guide teaches at all: a guide that does not must give
    /// no lesson, and the ones that could still ask are the skill (F missing: the first charge ends ten
    /// seconds in), the map (T missing) and the car (M without P). A guide that teaches starts at the first
    /// step not done: the roll (R), the intro lines (S), the item intro (C), then the upgrade (U), the map
    /// prompt (T without M) or the car dialogue (M without P), and the skill lesson comes at the first
    /// charge (F); the boss line (L) waits for the first boss. The rows hold the new player's order cut at
    /// each step, with the skill lesson still due and done, the backend's copy on a new install (all but
    /// C), --skip-tutorial (all), and odd sets only a hand or another copy writes.
    /// </summary>
    [Theory]
    // the guide hidden: the README's round trip, and around it
    [InlineData("A")]
    [InlineData("AF")]
    [InlineData("ARSCLU")]
    [InlineData("ARSCFLU")]
    [InlineData("AT")]
    [InlineData("ATM")]
    [InlineData("AFTM")]
    [InlineData("ARSCLUTM")]
    [InlineData("ARSFLUTMP")]
    [InlineData("ARSCFLUTMP")]
    [InlineData("ARSCLUTMP")]
    // the guide teaching: the new player's order cut at each step, the skill lesson due and done
    [InlineData("")]
    [InlineData("R")]
    [InlineData("RS")]
    [InlineData("RSF")]
    [InlineData("RSC")]
    [InlineData("RSCF")]
    [InlineData("RSCL")]
    [InlineData("RSCFL")]
    [InlineData("RSCU")]
    [InlineData("RSCFU")]
    [InlineData("RSCLU")]
    [InlineData("RSCFLU")]
    [InlineData("RSCLUT")]
    [InlineData("RSCFLUT")]
    [InlineData("RSCLUTM")]
    [InlineData("RSCFLUTM")]
    [InlineData("RSCLUTMP")]
    [InlineData("RSCFLUTMP")]
    // odd sets: a step without those before it
    [InlineData("C")]
    [InlineData("SC")]
    [InlineData("CF")]
    [InlineData("RC")]
    [InlineData("F")]
    [InlineData("L")]
    [InlineData("U")]
    [InlineData("T")]
    [InlineData("M")]
    [InlineData("P")]
    [InlineData("RSFLUTMP")]
    [InlineData("RSCFLTMP")]
    [InlineData("RSCFLUMP")]
    [InlineData("RSCFLUP")]
    public void A_start_from_any_set_of_steps_never_stops_with_nothing_shown(string steps)
    {
        using var p = Player.WithPreferences(PrefsOf(steps));
        p.WaitUntilLoaded();
        // the player answers whatever the game asks for a minute: the player's rules fail the walk at a stop with nothing shown
        double end = p.Scene.Time.unscaledTimeAsDouble + 50;
        while (p.Scene.Time.unscaledTimeAsDouble < end)
            if (!NewPlayerPath.Respond(p)) p.Wait(0.5f);
        if (steps.Contains('A', StringComparison.Ordinal)) Assert.False(p.Sees("energy is full"), "a hidden guide gave the skill lesson");
    }

    /// <summary>
    /// A player past the first kit whose file lacks some later steps plays the first map to its end, buys
    /// the second and goes there: the skill, map and car lessons that the steps still name never come, and
    /// play never stops. The player's own first release is an ordinary one.
    /// </summary>
    [Theory]
    [InlineData("A")]     // the skill lesson would stop play first
    [InlineData("AF")]    // then the map's, at the map's end
    [InlineData("AFT")]   // then the car's, at the new map
    public void A_player_past_the_first_kit_plays_to_the_second_map_without_the_lessons_the_file_still_names(string steps)
    {
        using var p = Player.WithPreferences(PrefsOf(steps));
        p.WaitUntilLoaded();
        var hudSkill = GameUIController.Instance.HeroIconObjectContainer[CharacterType.SHOTGUNSOLDIER][^1].GetComponent<SkillToRestore>()!;
        p.WaitFor(() => hudSkill.isRelease, 120, "the first skill charge");
        p.Wait(3);
        Assert.Equal(1f, p.Scene.Time.timeScale);
        Assert.False(p.Sees("energy is full"));
        p.Tap(hudSkill);
        // no lesson is to come in this run: the release is the first, and is kept
        Assert.True(Done(TutorialFlagKeys.FirstReleaseSkill));

        NewPlayerPath.PlayOn(p, () => Done(TutorialFlagKeys.FirstRequireFinishTask) && RunModel.Current.CanUnlockMapID > 0, 2400, "the first map's end");
        p.Wait(2);
        Assert.False(p.Sees("Tap to see the maps"), "a hidden guide gave the map prompt");
        p.WaitAndTap("mapButton");
        NewPlayerPath.PlayOn(p, () => RunModel.Current.CurrentMapID > NewPlayerPath.FirstMap, 60, "the second map");
        NewPlayerPath.PlayOn(p, () => false, 30, "play on the second map", failing: false);
        Assert.False(p.Sees("Rosa the mechanic"), "a hidden guide gave the car dialogue");
        Assert.Equal(1f, p.Scene.Time.timeScale);
    }
}
