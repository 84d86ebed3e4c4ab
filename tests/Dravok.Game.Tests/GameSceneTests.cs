/*
 * Checks that an error or a caught exception logged by the game makes the scene's Dispose throw,
 * and that a warning does not. Tests of a failing scene call Dispose inside Record.Exception,
 * since a using statement would let the failure end the test itself. Another test plays a minute
 * from a first start and accepts no warnings.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class GameSceneTests
{
    [Theory]
    // what the test declares, what the game logs → whether the scene fails the test
    [InlineData(null, "broken thing", true)]
    [InlineData("", "broken thing", false)]
    [InlineData("broken", "broken thing", false)]
    [InlineData("other", "broken thing", true)]
    [InlineData(null, null, false)]
    public void A_logged_error_fails_the_test_unless_it_was_expected(string? expected, string? logged, bool fails)
    {
        var g = new GameScene();
        // Null declares nothing, so any error fails; an empty text becomes a call without texts,
        // which allows any error.
        if (expected != null) g.ExpectErrors(expected.Length == 0 ? [] : [expected]);
        g.Host.Run(3);
        if (logged != null) Log.Error(logged);
        Log.Warning("a warning never fails a test");

        var failure = Record.Exception(g.Dispose);
        Assert.Equal(fails, failure != null);
        if (fails) Assert.Contains(logged!, failure!.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_start_and_a_minute_of_play_log_no_warning(bool tutorial)
    {
        // Clearing in Before drops what preparing the scene logged, so only loading and play are
        // judged.
        using var g = new GameScene(new SceneOptions { Tutorial = tutorial, Before = _ => Log.ClearEntries(), Wait = Until.Loaded });
        g.Host.RunSeconds(60);
        Assert.Empty(Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void An_exception_caught_and_logged_by_the_game_fails_the_test()
    {
        var g = new GameScene();
        var probe = new GameObject("Probe").AddComponent<Throws>();
        g.Host.Run(2);
        Assert.True(probe.Ran);
        var failure = Record.Exception(g.Dispose);
        Assert.Contains(nameof(InvalidOperationException), failure?.Message);
    }

    private sealed class Throws : MonoBehaviour
    {
        public bool Ran;
        protected override void Update()
        {
            // Set before the throw, so the test can tell that the update was reached.
            Ran = true;
            throw new InvalidOperationException("update went wrong");
        }
    }
}
