using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// A hero kind the game does not ship, added the way docs/adding.md says: a row that reuses the sniper's
/// controller with its own type, table id, range and bullet (its codes are the block of its type), and a
/// row in the hero table. Nothing else in the game knows it.
/// </summary>
public class SeventhHeroTests
{
    // far from the shipped kinds, so the test still holds once the game ships a seventh
    private const CharacterType Marksman = (CharacterType)100;
    private const int TableId = 1100;

    private static readonly HeroRow Row = new(Marksman, TableId, "#C0392B")
    {
        Name = "TESTMARKSMAN",
        ZhName = "神射手",
        EnName = "Marksman",
        Range = 60,
        Controller = typeof(SniperSoldierController),
        // the sniper's shots, with the gatling's bullet
        Bullet = BulletsType.Gatling,
        Sound = () => HeroSounds.Sniper,
        Arm = HeroContent.Sniper,
    };

    private static GameScene Running(string dir)
    {
        return new GameScene(new SceneOptions { DataDir = dir, Wait = Until.Running });
    }

    private static SoldierController Seated() =>
        Assert.Single(EnvMoveCtrl.Instance.player!.GetComponentsInChildren<SoldierController>(), h => h.heroType == Marksman);

    [Fact]
    public void A_seventh_hero_of_one_row_is_seated_fires_levels_up_releases_its_skill_and_keeps_its_seat_after_a_restart()
    {
        using var data = new DataFolder();
        data.EditRows("HeroData.json", rows =>
        {
            var row = rows[2]!.DeepClone().AsObject();
            row["ID"] = TableId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row["Name"] = Row.Name;
            // the table's order is the seat order, and the first car has one seat
            rows.Insert(0, row);
        });
        var dir = Path.Combine(Path.GetTempPath(), "dravok-seventh-" + Guid.NewGuid().ToString("N"));
        Heroes.Add(Row);
        try
        {
            using (var g = Running(dir))
            {
                var gc = g.Controller;
                Assert.Equal(Marksman, RunModel.Current.CurrentBattleGroup[0]);
                var hero = Seated();
                Assert.IsType<SniperSoldierController>(hero);
                Assert.Equal((TableId, 60f), (hero.ID, hero.FireingRange));
                var shots = new List<bool>();
                var bullets = new HashSet<BulletsType>();
                hero.Fired += (_, type, _, skill) => { bullets.Add(type); shots.Add(skill); };
                g.Host.WaitFor(() => shots.Count > 0, 3000, "never fired");

                // a level bought on the upgrade panel, with the hero picked from the panel's list
                UpgradePanel.Open();
                g.Host.Run(1);
                var panel = UpgradePanel.Instance!;
                // more icons than the six that fill the strip share it: each inside it, none over another
                var strip = panel.HeroContent!.GetComponent<RectTransform>()!.worldRect;
                var icons = panel.HeroIconList.Select(i => i.GetComponent<RectTransform>()!.worldRect).ToList();
                Assert.Equal(Heroes.Rows.Count(r => r.IsHero), icons.Count);
                Assert.True(icons.Count > 6);
                Assert.All(icons, r => Assert.True(r.x >= strip.x - 0.5f && r.xMax <= strip.xMax + 0.5f, $"{r} outside {strip}"));
                for (int k = 1; k < icons.Count; k++) Assert.True(icons[k].x >= icons[k - 1].xMax - 0.5f, $"icon {k} overlaps {k - 1}");
                RunModel.Current.Gold = 1e9;
                g.Click(panel.HeroIconList[0].GetComponent<Button>()!);
                Assert.Equal(Marksman, panel.currentCharacter);
                Assert.Equal("Marksman", panel.HeroName!.text);
                g.Click(panel.HeroUpgradeButton!);
                g.Host.Run(2);
                Assert.Equal(2, RunModel.Current.currentCombatTeam[Marksman]["_currentLv"]);
                panel.OnBackToMainClick();
                g.Host.Run(2);

                // its skill button on the HUD, pressed once charged while a monster is in range
                var button = GameUIController.Instance.HeroIconObjectContainer[Marksman][^1].GetComponent<SkillToRestore>()!;
                g.Host.WaitFor(() => button.isRelease, 6000, "never charged");
                int before = shots.Count;
                g.Host.WaitFor(() => shots.Count > before, 3000);
                g.Click(button._releaseSkillButton!);
                g.Host.WaitFor(() => shots.Contains(true), 300, "no skill shot");
                Assert.Equal(new[] { BulletsType.Gatling }, bullets);

                Assert.True(gc.SaveByBin());
            }

            using (var g = Running(dir))
            {
                Assert.Equal(Marksman, RunModel.Current.CurrentBattleGroup[0]);
                Assert.Equal(2, RunModel.Current.currentCombatTeam[Marksman]["_currentLv"]);
                Assert.Same(RunModel.Current.currentCombatTeam[Marksman], Seated().characterData);
            }
        }
        finally
        {
            Heroes.Remove(Marksman);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
