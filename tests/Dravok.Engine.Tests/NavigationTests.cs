/*
 * Lets agents walk on a scene stepped at a fixed frame length and checks where they end up, how
 * fast they move and when they refuse to. Goals are world points, so some cases put the agent
 * under a parent that scrolls during the walk. Expected values follow from speed times simulated
 * time.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>Moves its object by <see cref="velocity"/> every Update, like the scrolling road.</summary>
public sealed class Scroller : MonoBehaviour
{
    public Vector3 velocity;
    protected override void Update() => transform.position += velocity * Time.deltaTime;
}

public sealed class NavigationTests : SceneTest
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// An acceleration of 0 means full speed from the first frame, not an agent that cannot move.
    /// </summary>
    private sealed record Case(Vector3 Scroll, float Stopping, float Acceleration, Vector3 Goal, float Seconds);

    /// <summary>
    /// The seconds leave time to arrive: the first goal is 5 away, under 1.7 s at speed 3, and gets
    /// 3 s.
    /// </summary>
    private static readonly Dictionary<string, Case> s_arrivals = new()
    {
        ["arrives at the destination"] = new(Vector3.Zero, 0, 0, new Vector3(3, 0, 4), 3),
        ["stops at the stopping distance"] = new(Vector3.Zero, 2, 8, new Vector3(0, 0, 8), 5),
        ["keeps a world point while its parent scrolls away"] = new(new Vector3(0, 0, -1), 1.5f, 8, new Vector3(0, 0, 6), 6),
        ["keeps a world point while its parent scrolls sideways"] = new(new Vector3(1, 0, 0), 1.5f, 0, new Vector3(0, 0, 6), 6),
    };

    public static TheoryData<string> Arrivals => new(s_arrivals.Keys);

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void An_agent_walks_to_a_world_point_and_stops_short_by_its_stopping_distance(string name)
    {
        var c = s_arrivals[name];
        var road = new GameObject("road");
        road.AddComponent<Scroller>().velocity = c.Scroll;
        var monster = new GameObject("monster");
        monster.transform.SetParent(road.transform, false);
        var agent = monster.AddComponent<NavMeshAgent>();
        agent.speed = 3;
        agent.stoppingDistance = c.Stopping;
        agent.acceleration = c.Acceleration;
        agent.SetDestination(c.Goal);

        new HeadlessHost(Scene, Frame).RunSeconds(c.Seconds);

        var p = monster.transform.position;
        Assert.Equal(0f, p.Y, 4);
        // Measured in world space, so an agent carried off by its parent would miss the distance.
        Assert.Equal(c.Stopping, Vector3.Distance(p, c.Goal), 2);
        Assert.Equal(c.Stopping, agent.remainingDistance, 2);
        // arrived: only the scrolling moves it now, and the agent takes it back
        Scene.Step(Frame);
        // One more frame scrolls the parent again, and the distance must still hold.
        Assert.Equal(c.Stopping, Vector3.Distance(monster.transform.position, c.Goal), 2);
        Assert.True(agent.hasPath);
    }

    [Fact]
    public void Speed_stop_resume_and_turning()
    {
        var go = new GameObject("m");
        var agent = go.AddComponent<NavMeshAgent>();
        // With no ramp, half a second gives 2 × 0.5 = 1 unit of travel and 90 × 0.5 = 45 degrees
        // of turn.
        agent.speed = 2; agent.acceleration = 0; agent.angularSpeed = 90;
        agent.SetDestination(new Vector3(100, 0, 0));
        var host = new HeadlessHost(Scene, Frame);

        host.RunSeconds(0.5f);
        Assert.Equal(1f, go.transform.position.X, 3);
        Assert.Equal(45f, go.transform.eulerAngles.Y, 1); // turning toward +x at 90°/s
        Assert.Equal(new Vector3(2, 0, 0), agent.velocity);

        agent.isStopped = true;
        host.RunSeconds(1f);
        Assert.Equal(1f, go.transform.position.X, 3);
        Assert.Equal(Vector3.Zero, agent.velocity);

        // No new destination is set: stopping kept the old one, and the agent walks on from x = 1
        // to 2.
        agent.Resume();
        host.RunSeconds(0.5f);
        Assert.Equal(2f, go.transform.position.X, 3);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 1);

        Scene.Time.timeScale = 0;
        host.RunSeconds(1f);
        Assert.Equal(2f, go.transform.position.X, 3);

        Scene.Time.timeScale = 1;
        // The clock runs again here, so it is the disabled agent itself that stays put.
        agent.enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(2f, go.transform.position.X, 3);
    }

    [Fact]
    public void Acceleration_ramps_the_speed_up()
    {
        var go = new GameObject("m");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 4; agent.acceleration = 4;
        agent.SetDestination(new Vector3(0, 0, 100));
        new HeadlessHost(Scene, 0.02f).RunSeconds(0.5f);
        Assert.Equal(2f, agent.velocity.Length(), 1);
        // A new host continues the same scene. After 1.5 s a ramp of 4 per second would reach 6,
        // so 4 shows the cap at speed.
        new HeadlessHost(Scene, 0.02f).RunSeconds(1f);
        Assert.Equal(4f, agent.velocity.Length(), 3);
    }

    [Fact]
    public void An_inactive_agent_refuses_a_destination_with_a_warning()
    {
        var go = new GameObject("m");
        var agent = go.AddComponent<NavMeshAgent>();
        // Hidden after the agent was added, so the agent exists but is inactive: the call returns
        // false, sets no path and logs a warning.
        go.SetActive(false);
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.False(agent.hasPath);
        Assert.True(Log.Contains("SetDestination", LogLevel.Warning));
    }
}
