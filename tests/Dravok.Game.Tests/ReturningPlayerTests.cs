/*
 * Runs one test backend against two device folders, so that progress made in the first game has to
 * travel through the backend to appear in the second. A SyncStart ties a backend to a folder; the
 * tests wait for its start, change the game through RunModel.Current and the HUD, and end it with
 * Scene.FinishQuit. The request log of the backend then shows how often it was told that the
 * player is no longer new. The model, the HUD and the message centre are reached through statics,
 * so values needed after a game ends are copied to locals before the next one starts.
 */
using Dravok.Engine;
using Dravok.Game.Tests.Backend;

namespace Dravok.Game.Tests;

/// <summary>A player who opened the first kit on one machine gets the progress back on another with the same device id.</summary>
public sealed class ReturningPlayerTests
{
    private static GameUIController Hud => GameUIController.Instance;

    /// <summary>
    /// Single throws when no kit or more than one is showing, so the tests dispatch
    /// UPDATEMEDICALKIT before they call this.
    /// </summary>
    private static MedicalKitCtrl KitShown() =>
        Hud.boxParent!.GetComponentsInChildren<MedicalKitCtrl>(false).Single(k => k.gameObject.activeInHierarchy);

    [Fact]
    public void A_second_machine_with_the_same_device_gets_the_gold_maps_heroes_and_tutorial_of_the_first()
    {
        using var backend = new TestBackend();
        using var first = new DeviceFolder();
        // These outlive the first game's block, because the second start puts its own state into
        // RunModel.Current.
        double gold;
        int heroLevel;
        (int id, int level) carState;
        using (var a = new SyncStart(backend, first))
        {
            a.WaitForStart();
            Assert.True(RunModel.Current.IsGreenHand);
            a.Game.Host.RunSeconds(5);
            // some progress: a map bought, a hero raised, diamonds
            RunModel.Current.UnLockMapID = RunModel.Current.CurrentMapID = 1000002;
            RunModel.Current.CanUnlockMapID = 1000003;
            var shotgun = RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER];
            // Raising the level from whatever it is now, by 6, makes the expected number differ
            // from a new player's, so a second machine that merely started afresh would fail the
            // comparison.
            heroLevel = (int)shotgun["_currentLv"] + 6;
            shotgun["_currentLv"] = heroLevel;
            RunModel.Current.Diamonds = 23;
            var car = RunModel.Current.currentCombatCar[RunModel.Current.CurrentBattleCar];
            int carLevel = (int)car["_currentLv"] + 4;
            car["_currentLv"] = carLevel;
            carState = (RunModel.Current.CurrentBattleCar, carLevel);
            // a medal and a boost, which travel apart from the state
            RunModel.Current.OwnerCardContainer[3] = 2;
            BufferManager.Instance!.AddBuffer((int)BufferType.Damage, 1);

            MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
            KitShown().OnKitClick();
            Assert.False(RunModel.Current.IsGreenHand);
            // The extra tenth of a second carries the game past the kit's delay before the
            // requests are counted.
            a.Game.Host.RunSeconds(MedicalKitCtrl.OldPlayerDelay + 0.1f);
            a.Settle();
            Assert.Single(backend.RequestsOf("setIsNewData"));
            Assert.Equal("0", backend.Player(first.DeviceId)!["isnew"]);
            // Gold is read as late as possible, since it can change while the game runs, but
            // before the quit whose save it is compared with.
            gold = RunModel.Current.Gold;
            a.Game.Scene.FinishQuit();
        }
        // The save holds numbers as text, so the parse names the invariant culture and does not
        // depend on the decimal sign of the machine.
        Assert.Equal(gold, double.Parse(first.ReadSave()!.Gold, System.Globalization.CultureInfo.InvariantCulture));

        // The device id is the one thing handed over from the first folder, and the start source
        // checked below confirms that the state came from the backend.
        using var second = new DeviceFolder(first.DeviceId);
        using var b = new SyncStart(backend, second);
        b.WaitForStart();
        Assert.Equal(StartSource.Backend, b.Gc.StartSource);
        Assert.Equal((gold, 23.0), (SyncStart.Gold, RunModel.Current.Diamonds));
        Assert.Equal((1000002, 1000002, 1000003), (RunModel.Current.CurrentMapID, RunModel.Current.UnLockMapID, RunModel.Current.CanUnlockMapID));
        Assert.Equal(heroLevel, (int)RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER]["_currentLv"]);
        // The first game wrote the level through the combat team alone, yet the owned team has to
        // show it as well.
        Assert.Equal(heroLevel, (int)RunModel.Current.currentOwnTeam[CharacterType.SHOTGUNSOLDIER]["_currentLv"]);
        Assert.Equal(carState.id, RunModel.Current.CurrentBattleCar);
        Assert.Equal(carState.level, (int)RunModel.Current.currentCombatCar[carState.id]["_currentLv"]);
        Assert.Equal(carState.level, (int)RunModel.Current.CurrentOwnCars[carState.id]["_currentLv"]);
        // a task that has not been fought yet keeps the first requirement, so no boss fight starts at once
        Assert.Equal(TaskRules.FirstRequirement, RunModel.Current.Requirement);
        Assert.False(RunModel.Current.IsGreenHand);
        // The key doubles as the failure message, so a missing tutorial flag is named.
        Assert.All(TutorialFlagKeys.ReturningPlayer, k => Assert.True(PlayerPrefs.HasKey(k), k));
        Assert.Equal(2, RunModel.Current.OwnerCardContainer[3]);
        Assert.True(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage));
        b.Game.Host.RunSeconds(3);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
    }

    [Fact]
    public void A_quit_right_after_the_first_kit_still_tells_the_backend_once()
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        using (var s = new SyncStart(backend, folder))
        {
            s.WaitForStart();
            MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
            KitShown().OnKitClick();
            // No game time is run between the click and the quit, so the notice cannot wait for
            // the kit's timer.
            s.Game.Scene.FinishQuit();
        }
        Assert.Single(backend.RequestsOf("setIsNewData"));
        Assert.Equal("0", backend.Player(folder.DeviceId)!["isnew"]);

        // the kit's own timer comes after a save that told already: still once
        using var again = new DeviceFolder();
        using var t = new SyncStart(backend, again);
        t.WaitForStart();
        MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
        KitShown().OnKitClick();
        t.Gc.SaveByBin();
        t.Game.Host.RunSeconds(1);
        t.Settle();
        // The backend is shared by both halves: one request from the first folder and one from
        // this one make 2, and a 3 would mean that the timer told it again.
        Assert.Equal(2, backend.RequestsOf("setIsNewData").Length);
        Assert.Equal("0", backend.Player(again.DeviceId)!["isnew"]);
    }
}
