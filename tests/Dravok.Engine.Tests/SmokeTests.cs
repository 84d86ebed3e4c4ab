/*
 * Runs one component through four headless frames and compares the exact order of its lifecycle
 * calls, repeating timer and coroutine.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : MonoBehaviour
    {
        public List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        /// <summary>
        /// R0 is noted before the first Update because the routine runs up to its first yield
        /// inside StartCoroutine.
        /// </summary>
        protected override void Start() { Calls.Add("Start"); InvokeRepeating(nameof(Tick), 0.1f, 0.1f); StartCoroutine(Routine()); }
        protected override void Update() => Calls.Add("Update");
        private void Tick() => Calls.Add("Tick");
        private System.Collections.IEnumerator Routine() { Calls.Add("R0"); yield return new WaitForSeconds(0.05f); Calls.Add("R1"); }
    }

    [Fact]
    public void Frames_run_lifecycle_timers_and_routines()
    {
        var scene = new Scene();
        Counter? c = null;
        scene.Load(s => { c = new GameObject("a").AddComponent<Counter>(); });
        var host = new HeadlessHost(scene, 0.05f);
        host.Run(4);
        // Each of the four frames gives one Update. The timer's 0.1 seconds span two frames of
        // 0.05, so Tick follows the second and fourth Update.
        Assert.Equal("Awake Start R0 Update R1 Update Tick Update Update Tick", string.Join(" ", c!.Calls));
    }
}
