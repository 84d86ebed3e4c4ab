/*
 * Checks how input reported between frames is turned into what a frame sees. Changes are queued
 * with QueueMouseButton or QueueKey, and the next BeginFrame calls hand them out so that a press
 * and its release land in separate frames; with nothing queued, the held state passed to
 * BeginFrame decides. One test watches this through a running scene, the others ask InputState
 * directly.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Desktop.Tests;

/// <summary>The engine's input as a scene sees it, frame by frame, fed the way the window feeds it.</summary>
public class InputQueueTests
{
    private static readonly KeyCode[] None = Array.Empty<KeyCode>();

    [Fact]
    public void A_click_inside_one_frame_begins_in_one_frame_and_ends_in_the_next()
    {
        var scene = new Scene();
        var seen = new List<string>();
        var host = new HeadlessHost(scene, 1f / 30f);
        var go = new GameObject("Watcher");
        // The component writes to the test's own list, so it must be set before the first Run.
        go.AddComponent<Watcher>().Seen = seen;

        scene.Input.BeginFrame(Vector2.Zero, false, false, None);
        host.Run(1);
        // pressed and released between two frames: what is held at the frame says nothing
        scene.Input.QueueMouseButton(0, true);
        scene.Input.QueueMouseButton(0, false);
        // Three frames cover the press, the release and a quiet frame, which proves the queue is
        // used up. With the idle frame before them, that makes the four entries expected.
        for (int i = 0; i < 3; i++)
        {
            scene.Input.BeginFrame(new Vector2(5, 7), false, false, None);
            host.Run(1);
        }

        Assert.Equal(new[] { "-", "down Began", "up Ended", "-" }, seen);
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_goes_down_then_up_and_repeats_change_nothing()
    {
        var input = new InputState();
        input.BeginFrame(Vector2.Zero, false, false, None);
        input.QueueKey(KeyCode.Space, true);
        // If this repeat counted as a change of its own, the release could slip past the next
        // frame, where GetKeyUp is expected.
        input.QueueKey(KeyCode.Space, true); // a second press report while held
        input.QueueKey(KeyCode.Space, false);

        input.BeginFrame(Vector2.Zero, false, false, None);
        Assert.True(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        input.BeginFrame(Vector2.Zero, false, false, None);
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.False(input.GetKey(KeyCode.Space));
        input.BeginFrame(Vector2.Zero, false, false, None);
        Assert.False(input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void Without_queued_changes_the_held_state_decides_as_before()
    {
        var input = new InputState();
        input.BeginFrame(Vector2.Zero, true, false, new[] { KeyCode.A });
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetKeyDown(KeyCode.A));
        Assert.Equal(TouchPhase.Began, input.touches[0].phase);
        // The button stays held while the position goes from (0, 0) to (1, 0), so the touch reads
        // Moved, and the key, still held, no longer counts as newly down.
        input.BeginFrame(new Vector2(1, 0), true, false, new[] { KeyCode.A });
        Assert.Equal(TouchPhase.Moved, input.touches[0].phase);
        Assert.False(input.GetKeyDown(KeyCode.A));
        input.BeginFrame(new Vector2(1, 0), false, false, None);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyUp(KeyCode.A));
        Assert.Equal(TouchPhase.Ended, input.touches[0].phase);
    }

    private sealed class Watcher : MonoBehaviour
    {
        public List<string> Seen = new();

        protected override void Update()
        {
            // Down is asked first, so a frame reporting both would be logged as "down" alone.
            string s = Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : "-";
            if (Input.touchCount > 0) s += " " + Input.GetTouch(0).phase;
            Seen.Add(s);
        }
    }
}
