using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>A new player, from the title roll to the first kit, with nothing but taps, drags and waits.</summary>
public class NewPlayerWalkTests
{
    [Fact]
    public void A_new_player_plays_from_the_title_roll_to_the_first_kit()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps) NewPlayerPath.Play(p, step);
        Assert.False(RunModel.Current.IsGreenHand);
        // the terminal showed the player no warning and none of the developers' banner lines on the way
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning || e.Message.StartsWith("-----", StringComparison.Ordinal));
        // the road goes on by itself once the tutorial is over
        p.Wait(60);
        Assert.Equal(1f, p.Scene.Time.timeScale);
    }
}

/// <summary>An impatient new player taps and presses Escape while the title roll plays.</summary>
public class ImpatientPlayerWalkTests
{
    [Fact]
    public void A_tap_while_the_title_roll_starts_leaves_the_intro_at_its_first_line()
    {
        using var p = new Player();
        // the roll's dark screen is up, its first title still fading in
        var roll = UIManager.GetPanel<GuidePanel>(nameof(Panels.GuidePanel))!.roll!;
        p.WaitFor(() => roll.Running, 10, "the title roll");
        p.Wait(0.5f);
        p.TapAt(new System.Numerics.Vector2(360, 640));
        p.Wait(0.5f);
        Assert.True(roll.Running, "a tap ended the roll");
        Assert.False(p.Sees("This is your gold"), "a tap on the roll moved the intro on under it");
        p.WaitFor(() => p.CanTap(NewPlayerPath.TapToContinue), 20, "the intro's first line");
        Assert.True(p.Sees("Welcome aboard"), "the intro did not start at its first line");
    }

    [Fact]
    public void One_press_of_Escape_during_the_title_roll_only_shows_the_hint_and_the_roll_goes_on()
    {
        using var p = new Player();
        p.WaitFor(() => p.Sees("DRAVOK"), 10, "the title roll");
        p.Back();
        Assert.True(p.Sees("Press Esc again to quit"));
        p.Wait(2);
        Assert.False(p.Scene.HasQuit);
        Assert.False(p.Sees("Press Esc again to quit"));
        p.WaitFor(() => p.CanTap(NewPlayerPath.TapToContinue), 20, "the intro's first line");
        Assert.True(p.Sees("Welcome aboard"));
    }
}

/// <summary>A new player who leaves the first boss's line up and watches the fight.</summary>
public class SlowPlayerWalkTests
{
    [Fact]
    public void A_boss_line_left_untapped_goes_with_its_fight_and_the_next_prompt_takes_the_first_tap()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps.TakeWhile(s => s.Name != "the first boss win")) NewPlayerPath.Play(p, step);
        p.WaitFor(() => p.Sees("A boss is coming"), 400, "the first boss's line");
        // the player watches: the fight goes on under the card, is won, and the upgrade prompt follows
        p.WaitFor(() => p.Sees("Tap Heroes to upgrade"), 200, "the upgrade prompt after the fight");
        Assert.False(p.Sees("Tap to fight"), "the boss's card is still up over the upgrade prompt");
        p.Tap("UpgradeButton");
        p.WaitFor(() => p.CanTap("HeroUpgradeButton"), 3, "the Heroes panel at the first tap on Heroes");
    }
}

/// <summary>A new player at the first plane, which waits for the tap.</summary>
public class PlanePointerWalkTests
{
    [Fact]
    public void The_plane_waits_just_above_the_arrow_that_points_at_it()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps.TakeWhile(s => s.Name != "the plane")) NewPlayerPath.Play(p, step);
        p.WaitFor(() => p.Sees("Someone always comes along"), 180, "the plane's pointer");
        p.Wait(2);
        var plane = p.Scene.FindAll<AirPlaneDetHandler>().First(d => d.gameObject.activeInHierarchy);
        var seen = p.WhereSeen(plane.gameObject);
        var arrow = UIManager.GetPanel<GuidePanel>(nameof(Panels.GuidePanel))!.AirPlaneArrow!.GetComponent<RectTransform>()!.worldRect;
        // the arrow points up (canvas y grows upward): the plane is over its head, in line with it
        float over = seen.Y - (arrow.y + arrow.height);
        Assert.True(Math.Abs(seen.X - arrow.center.X) < 60 && over > 0 && over < 200,
            $"the plane waits at {seen}, the arrow that points at it is at {arrow}");
    }
}

/// <summary>A new player who finds the skill button before the lesson that teaches it.</summary>
public class EarlySkillTapWalkTests
{
    [Fact]
    public void A_release_before_the_skill_lesson_leaves_the_lesson_to_come()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps.TakeWhile(s => s.Name != "the first merge")) NewPlayerPath.Play(p, step);
        // the item intro: the HUD's skill button charged under the intro cards, and the player taps it
        var hudSkill = GameUIController.Instance.HeroIconObjectContainer[CharacterType.SHOTGUNSOLDIER][^1].GetComponent<SkillToRestore>()!;
        p.WaitFor(() => hudSkill.isRelease, 20, "the first skill charge");
        p.Tap(hudSkill);
        p.Wait(1);
        Assert.False(hudSkill.isRelease, "the tap released nothing");
        Assert.False(PlayerPrefs.HasKey(TutorialFlagKeys.FirstReleaseSkill), "an ordinary release ended the lesson before it came");

        foreach (var step in NewPlayerPath.Steps.SkipWhile(s => s.Name != "the first merge").TakeWhile(s => s.Name != "the skill prompt")) NewPlayerPath.Play(p, step);
        // the lesson comes all the same, and its own button ends it
        p.WaitFor(() => p.Sees("energy is full"), 90, "the skill lesson");
        NewPlayerPath.Play(p, NewPlayerPath.Steps.Single(s => s.Name == "the skill prompt"));
        Assert.True(PlayerPrefs.HasKey(TutorialFlagKeys.FirstReleaseSkill));
    }
}
