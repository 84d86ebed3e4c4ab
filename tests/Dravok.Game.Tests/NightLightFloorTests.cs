/*
 * Instantiates every template loaded from each of five resource folders in a live scene and
 * compares the `lightFloor` of all its mesh renderers, inactive ones included, with
 * `Build.ActorLightFloor` or 0.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class NightLightFloorTests
{
    [Theory]
    [InlineData("Character", true)]
    [InlineData("CarPrefabs", true)]
    [InlineData("Monster", true)]
    [InlineData("Reward", true)]
    [InlineData("Env", false)]
    public void Actors_and_pickups_keep_a_light_floor_at_night_and_the_road_does_not(string folder, bool floored)
    {
        using var g = new GameScene();
        var templates = Resources.LoadAll<Template>(folder);
        Assert.NotEmpty(templates);
        foreach (var template in templates)
        {
            var go = EngineObject.Instantiate(template);
            var renderers = go.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // An object without renderers would otherwise pass, since the loop below would have
            // nothing to check.
            Assert.NotEmpty(renderers);
            foreach (var r in renderers)
                Assert.True(r.lightFloor == (floored ? Build.ActorLightFloor : 0f), $"{folder}/{template.Name}: {r.gameObject.name} has {r.lightFloor}");
            EngineObject.DestroyImmediate(go);
        }
    }
}
