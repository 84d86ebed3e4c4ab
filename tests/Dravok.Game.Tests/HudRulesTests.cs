/*
 * Tests RedDots, Knapsack and PanelOpening, the rules that decide when a dot shows, how many kits
 * are held and what opening a panel holds up. Each rule object gets a RunModel built for the test,
 * so the flags and counts it reads are set right there. Dots and knapsack need no scene. The panel
 * tests start a running one, because opening a panel acts through the message centre and the time
 * scale.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The rules behind the HUD's dots, kits and panel buttons, each on its own model.</summary>
public class HudRulesTests
{
    /// <summary>
    /// Has no behaviour: registering a named message needs a receiver as its owner, and the
    /// callback does the listening.
    /// </summary>
    private sealed class Ear : IMsgReceiver { }

    private const CharacterType Hero = CharacterType.SHOTGUNSOLDIER;

    /// <summary>
    /// Builds a run with one hero whose record is in both the own and the combat team. Being seated
    /// is separate and depends on SceneCharacter, which lets a case own a hero who can pay but
    /// doesn't sit in a car. The cars get empty records because the cases differ by car id alone.
    /// </summary>
    private static RunModel Model(double gold, double levelCost, double skillCost, bool seated, int unlockedMap, params int[] ownedCars)
    {
        var rec = new HeroStatRecord { [AppConst.HeroLvUpgradeGoldNumber] = levelCost, [AppConst.SkillLvUpgradeGoldNumber] = skillCost };
        var run = new RunModel
        {
            Gold = gold,
            UnLockMapID = unlockedMap,
            currentOwnTeam = new() { [Hero] = rec },
            currentCombatTeam = new() { [Hero] = rec },
            CurrentOwnCars = ownedCars.ToDictionary(id => id, _ => new CarStatRecord()),
        };
        if (seated) run.SceneCharacter.Add(Hero);
        return run;
    }

    /// <summary>
    /// Either reason is enough for the dot. With no gold, map 1000003 goes with car 10013: owning
    /// 10011 and 10012 shows the dot, and owning 10013 as well clears it.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 500, true, 1000001, new[] { 10011 }, true)]   // the exact price pays
    [InlineData(99, 100, 500, true, 1000001, new[] { 10011 }, false)]
    [InlineData(99, 100, 99, true, 1000001, new[] { 10011 }, true)]     // the skill level alone
    [InlineData(1000, 100, 100, false, 1000001, new[] { 10011 }, false)] // owned but not seated
    [InlineData(0, 100, 100, true, 1000003, new[] { 10011, 10012 }, true)] // the third map's car is not owned
    [InlineData(0, 100, 100, true, 1000003, new[] { 10011, 10012, 10013 }, false)]
    [InlineData(0, 100, 100, true, 1000002, new[] { 10011 }, true)]
    [InlineData(0, 100, 100, true, 1000006, new[] { 10011 }, false)]    // past the maps that bring a car
    public void The_upgrade_dot_shows_for_an_affordable_seated_hero_or_a_new_maps_car(
        double gold, double levelCost, double skillCost, bool seated, int map, int[] cars, bool shows)
    {
        var dots = new RedDots(Model(gold, levelCost, skillCost, seated, map, cars));
        var said = new List<DotState>();
        dots.Checked += said.Add;
        Assert.Equal(shows, dots.UpgradeWanted);
        // The second field is the map dot, which stays false because the model offers no next map.
        Assert.Equal(new DotState(shows, false), dots.Check());
        Assert.Equal(new[] { new DotState(shows, false) }, said);
    }

    [Fact]
    public void The_map_dot_follows_the_next_map_on_offer()
    {
        var run = Model(0, 100, 100, true, 1000001, 10011);
        var dots = new RedDots(run);
        Assert.False(dots.Check().Map);
        run.IsShowNextMap = true;
        Assert.True(dots.Check().Map);
    }

    [Fact]
    public void The_knapsack_holds_up_to_its_limit_and_never_goes_below_none()
    {
        var run = new RunModel();
        var bag = new Knapsack(run);
        var said = new List<int>();
        bag.Changed += said.Add;
        // Load sets the count without raising Changed, so the list checked below starts with the 4
        // from TryAdd and not with 3.
        Assert.Equal(3, bag.Load("3"));
        Assert.True(bag.TryAdd());
        Assert.False(bag.TryAdd());
        Assert.Equal(TaskRules.MaxKits, run.Kits);
        // One use more than the limit: from 4 the count goes 3, 2, 1, 0, and the fifth use stays
        // at 0 but still raises Changed. That is why the list ends in two zeros.
        for (int i = 0; i < TaskRules.MaxKits + 1; i++) bag.Use();
        Assert.Equal(0, run.Kits);
        Assert.Equal(new[] { 4, 3, 2, 1, 0, 0 }, said);
        // a stored count past the limit loads as the limit
        Assert.Equal(TaskRules.MaxKits, bag.Load("9"));
    }

    /// <summary>
    /// In the tutorial the store, upgrade and reset panels stop the monster spawner, while the map
    /// stops time instead. The sound panel stops neither, and outside the tutorial nothing is held.
    /// A boss fight blocks the map but not the store.
    /// </summary>
    [Theory]
    // panel, tutorial, boss fight: may open, spawner stopped, time stopped
    [InlineData(Panels.MapPanel, false, true, false, false, false)]
    [InlineData(Panels.MapPanel, true, false, true, false, true)]
    [InlineData(Panels.MapPanel, false, false, true, false, false)]
    [InlineData(Panels.StorePanel, true, true, true, true, false)]
    [InlineData(Panels.UpgradePanel, true, false, true, true, false)]
    [InlineData(Panels.SystemResetPanel, true, false, true, true, false)]
    [InlineData(Panels.StorePanel, false, false, true, false, false)]
    [InlineData(Panels.SoundPanel, true, false, true, false, false)]
    public void Opening_a_panel_in_the_tutorial_holds_the_road_and_the_map_waits_out_a_boss_fight(
        Panels panel, bool tutorial, bool boss, bool mayOpen, bool stopsSpawner, bool stopsTime)
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Running });
        var heard = new GameObject("heard").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.MAKERMONSTER)!.RegisterEvent(new[] { (int)MakerMonsterCode.STOPCREATEMONSTER }, heard);
        // This is a fresh model and not RunModel.Current, so the tutorial and boss flags reach the
        // panel rules without changing the running scene.
        var run = new RunModel { IsGreenHand = tutorial, State = boss ? GameStatus.BOSS : GameStatus.INGAME };
        var opening = new PanelOpening(run);
        Assert.Equal(mayOpen, opening.MayOpen(panel));
        // MayOpen just answers; the spawner message and the time stop come from Opening, which is
        // called here even for the refused map.
        opening.Opening(panel);
        Assert.Equal(stopsSpawner ? 1 : 0, heard.Got.Count);
        Assert.Equal(stopsTime ? 0f : 1f, Time.timeScale);
    }

    [Theory]
    [InlineData(false, Panels.UpgradePanel, 0)]
    [InlineData(true, Panels.UpgradePanel, 2)]
    [InlineData(true, Panels.StorePanel, 0)]
    public void Once_the_car_lesson_began_each_upgrade_opening_tells_it(bool began, Panels panel, int told)
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Running });
        var heard = new List<string>();
        MsgDispatcher.RegisterLogicMsg(new Ear(), PanelOpening.PlanOpenedMessage, () => heard.Add(PanelOpening.PlanOpenedMessage));
        var opening = new PanelOpening(new RunModel());
        // StartPlan arms the message; without it the upgrade panel opens silently.
        if (began) opening.StartPlan();
        opening.Opening(panel);
        // Opening twice shows that the message is repeated and not sent once: two openings give
        // two messages.
        opening.Opening(panel);
        Assert.Equal(told, heard.Count);
    }
}
