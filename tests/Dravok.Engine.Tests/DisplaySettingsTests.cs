/*
 * Checks the display values each scene keeps for itself, reached both through scene.Display and
 * through the static Screen and Application, which act on the active scene. Building a scene makes
 * it the active one.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public class DisplaySettingsTests
{
    [Theory]
    [InlineData(0.6667f, 0.6667f, 720, 1280)]
    [InlineData(2f, 1f, 1080, 1920)]
    [InlineData(0.01f, 0.25f, 270, 480)]
    [InlineData(float.NaN, 0.5f, 540, 960)]
    [InlineData(float.PositiveInfinity, 0.5f, 540, 960)]
    public void The_world_scale_stays_between_a_quarter_and_full_and_ignores_non_numbers(float asked, float kept, int width, int height)
    {
        var scene = new Scene();
        // Starting from 0.5 shows a refused value: NaN leaves 0.5, while 2 becomes 1 and 0.01
        // becomes 0.25.
        scene.Display.WorldScale = 0.5f;
        Screen.worldRenderScale = asked;
        Assert.Equal(kept, scene.Display.WorldScale, 4);
        Assert.Equal(kept < 1f, scene.Display.WorldScaled);
        Assert.Equal((width, height), DisplaySettings.WorldPictureSize(1080, 1920, scene.Display.WorldScale));
    }

    [Fact]
    public void Each_scene_starts_at_full_scale_and_the_default_frame_rate()
    {
        var first = new Scene();
        first.Display.WorldScale = 0.5f;
        Application.targetFrameRate = 60;
        Assert.Equal(1f, new Scene().Display.WorldScale);
        Assert.Equal(1f, Screen.worldRenderScale);
        Assert.Equal(DisplaySettings.DefaultFrameRate, Application.targetFrameRate);
        // A quarter of one pixel would leave an empty picture, so each side is at least 1.
        Assert.Equal((1, 1), DisplaySettings.WorldPictureSize(1, 1, 0.25f));
        // the game's ask stays with its scene
        Scene.Active = first;
        Assert.Equal(60, Application.targetFrameRate);
    }
}
