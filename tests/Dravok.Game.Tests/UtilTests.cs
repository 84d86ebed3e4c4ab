/*
 * Pins small shared helpers that the rest of the game reads through statics: network state, device
 * id, backend address, record keys and the Global object. The tests that depend on game state
 * first build a GameScene, which supplies the data folder and settings behind those statics.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class UtilTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void NetAvailable_follows_reachability(NetworkReachability r, bool expected)
    {
        using var g = new GameScene();
        Application.ReachabilityOverride = () => r;
        Assert.Equal(expected, Util.NetAvailable);
    }

    [Fact]
    public void The_device_id_lives_in_its_own_file_outlives_the_preferences_and_is_never_logged()
    {
        using var g = new GameScene();
        var id = Util.GetAndroidID();
        Assert.False(string.IsNullOrWhiteSpace(id));
        // Trim allows for white space around the id in the file; the id itself must match exactly.
        Assert.Equal(id, File.ReadAllText(Path.Combine(g.DataDir, SystemInfo.DeviceIdFileName)).Trim());

        PlayerPrefs.DeleteAll();
        Assert.Equal(id, Util.GetAndroidID());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null and blank settings both mean no backend. A missing final slash is added and an existing
    /// one is not doubled, so paths can be appended directly.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    [InlineData("http://127.0.0.1:8816/", "http://127.0.0.1:8816/")]
    [InlineData("http://backend.example:8816", "http://backend.example:8816/")]
    public void The_backend_address_is_the_setting(string? setting, string expected)
    {
        using var g = new GameScene(backendUrl: setting);
        Assert.Equal(expected, AppConst.HttpAddress);
        Assert.Equal(expected.Length > 0, AppConst.HasBackend);
    }

    [Fact]
    public void The_skill_name_keys_keep_their_short_spelling()
    {
        // These strings are compared letter for letter, so "correcting" SkillnamC to match its
        // constant's name fails here.
        Assert.Equal(("SkillnamC", "SkillnamE", "_currentSkillLv"), (AppConst.SkillnameC, AppConst.SkillnameE, AppConst.CurrentSkillLv));
    }

    [Fact]
    public void Global_finds_the_main_camera_and_survives_loads()
    {
        using var g = new GameScene();
        var global = Global.Instance;
        g.Host.Run(1);
        Assert.Same(GameObject.Find("Main Camera")!.GetComponent<Camera>(), global.BuildCamera);
        Assert.True(global.gameObject.KeptAcrossLoads);
    }
}
