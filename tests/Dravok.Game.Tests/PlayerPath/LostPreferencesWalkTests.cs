using System.Diagnostics;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// A returning player with boosts bought quits; while the game is closed its preferences file is damaged,
/// with or without its copy. The player starts the game again: never the new player's title roll and tutorial.
/// </summary>
public class LostPreferencesWalkTests
{
    public static TheoryData<string, bool> Damage => new()
    {
        { "cut to half", false }, { "emptied", false }, { "zeros", false }, { "a flipped byte", false }, { "a pipe", false },
        // the copy gone as well: only the save's progress says the player is not new
        { "deleted", true }, { "cut to half", true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_player_whose_preferences_are_damaged_goes_on_as_before_and_never_as_a_new_player(string damage, bool copyToo)
    {
        using var p = new Player(past: g =>
        {
            // past the first boss fights, with two boosts bought
            RunModel.Current.TaskNumber = 3;
            RunModel.Current.Task = 4;
            BufferManager.Instance.AddBuffer((int)BufferType.Damage, 1);
            BufferManager.Instance.AddBuffer((int)BufferType.Income, 1);
        });
        p.WaitUntilLoaded();
        p.Wait(3);
        var before = Holdings.Of(p);
        Assert.True(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage));

        p.ExpectedErrors = new[] { "Preferences" };
        p.Restart(TimeSpan.FromMinutes(5), whileClosed: dir =>
        {
            Spoil(Path.Combine(dir, "prefs.json"), damage);
            if (copyToo) Spoil(Path.Combine(dir, "prefs.json.bak"), damage);
        });
        p.WaitUntilLoaded();
        p.Wait(3);

        Assert.False(GuidePanel.Current!.roll!.Running, "the title roll plays again");
        Assert.False(RunModel.Current.IsGreenHand, "the player is taken for a new one");
        var now = Holdings.Of(p);
        if (!copyToo)
        {
            // everything from the copy: the steps and the boosts bought
            now.AssertKeeps(before, "after the damage");
            Assert.True(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage) && RunModel.Current.bufferContainer.ContainsKey(BufferType.Income), "the boosts bought are gone");
        }
        else
        {
            Assert.True(now.Gold >= before.Gold);
            Assert.Equal(before.Heroes, now.Heroes);
            Assert.Equal(before.Cars, now.Cars);
            Assert.Equal(before.UnlockedMap, now.UnlockedMap);
            // the steps a returning player has seen
            Assert.Subset(now.Steps.ToHashSet(), TutorialFlagKeys.ReturningPlayer.ToHashSet());
        }
        // and the next start is the same
        p.Restart(TimeSpan.FromMinutes(1));
        p.WaitUntilLoaded();
        Assert.False(GuidePanel.Current!.roll!.Running);
        Assert.False(RunModel.Current.IsGreenHand);
    }

    private static void Spoil(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut to half": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "emptied": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "zeros": File.WriteAllBytes(path, new byte[bytes.Length]); break;
            case "a flipped byte": bytes[0] ^= 0x20; File.WriteAllBytes(path, bytes); break;
            case "a pipe":
                File.Delete(path);
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) mkfifo.WaitForExit();
                break;
            default: File.Delete(path); break;
        }
    }
}
