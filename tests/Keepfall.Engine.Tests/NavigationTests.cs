/*
 * Checks path finding and the walking of agents against real ground and wall colliders. NewField,
 * Wall and Agent set up the scene, the tests set destinations and run the engine for a time, and
 * then they look at positions, paths or the NavigationWorld that Navigation.For returns for the
 * engine. Some tests work on the grid and on path requests directly, without agents. The last
 * class uses WatchAgent probes to pin down when, within a frame, the agents are moved.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// The ground box is 1 high and its centre lies half a unit below groundTop, so its upper face
    /// is exactly at groundTop. With the default size it reaches from -20 to 20 on x and z.
    /// </summary>
    static GameEngine NewField(float groundTop = 0, float size = 40)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 1f / 50f, RethrowErrors = true });
        SceneObject ground = e.CreateObject("ground");
        ground.Tag = "Battle ground";
        ground.Transform.Position = new Vector3(0, groundTop - 0.5f, 0);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(size, 1, size);
        return e;
    }

    static SceneObject Wall(GameEngine e, Vector3 center, Vector3 size)
    {
        SceneObject w = e.CreateObject("wall");
        w.Transform.Position = center;
        var c = w.AddBehaviour<BoxCollider>();
        c.Size = size;
        // Marks the collider as something to walk round. The ground's own collider leaves this
        // unset.
        c.IsObstacle = true;
        return w;
    }

    static PathAgent Agent(GameEngine e, Vector3 at, float radius = 0.4f)
    {
        SceneObject o = e.CreateObject("soldier");
        o.Transform.Position = at;
        var a = o.AddBehaviour<PathAgent>();
        a.Radius = radius;
        return a;
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored, so how high an agent stands does not affect
    /// the result.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void An_agent_slows_and_stops_within_its_stopping_distance(float stopping)
    {
        var e = NewField();
        PathAgent a = Agent(e, new Vector3(-10, 0, 0));
        a.StoppingDistance = stopping;
        var goal = new Vector3(10, 0, 0);
        a.Destination = goal;
        e.RunFor(10, 0.02f);

        float d = Flat(a.Transform.Position, goal);
        // The agent may stop slightly inside the ring but hardly short of it: for 2.5 the distance
        // must be between 2.35 and 2.51. For 0 the lower limit is cut off at 0, as a distance
        // cannot be negative.
        Assert.InRange(d, Math.Max(0, stopping - 0.15f), stopping + 0.01f);
        Assert.True(a.Velocity.Length() < 0.01f, $"still walking at {a.Velocity}");
        Assert.True(a.RemainingDistance <= stopping + 0.01f);
    }

    [Fact]
    public void A_clear_way_is_a_straight_line_and_a_wall_is_walked_round()
    {
        var e = NewField();
        // Walks at z = 10, four units beyond the wall's end at z = 6, so the wall must not affect
        // its path.
        PathAgent straight = Agent(e, new Vector3(-6, 0, 10));
        straight.Destination = new Vector3(6, 0, 10);
        Wall(e, new Vector3(0, 1, -2), new Vector3(1, 2, 16)); // from z -10 to 6
        PathAgent round = Agent(e, new Vector3(-6, 0, 0));
        round.Speed = 5;
        round.Destination = new Vector3(6, 0, 0);
        e.Frame();

        // A path leaves out the starting point and ends with the destination, so a clear way is a
        // single entry.
        Assert.Equal(new[] { new Vector3(6, 0, 10) }, straight.Path);
        Assert.True(round.Path.Count >= 2, "the way round has corners");
        for (int i = 0; i < 600; i++)
        {
            e.Frame();
            Vector3 p = round.Transform.Position;
            // The wall is 1 thick, so its faces are at x = -0.5 and 0.5. The agent's centre must
            // stay a further 0.2 away, which is less than its radius of 0.4 and leaves room for
            // cutting corners closely.
            Assert.False(MathF.Abs(p.X) < 0.5f + 0.2f && p.Z > -10.2f && p.Z < 6.2f, $"walked into the wall at {p}");
        }
        Assert.True(Flat(round.Transform.Position, new Vector3(6, 0, 0)) < 0.2f, $"ended at {round.Transform.Position}");
    }

    [Fact]
    public void A_stopped_agent_stands_but_keeps_its_destination()
    {
        var e = NewField();
        PathAgent a = Agent(e, new Vector3(-10, 0, 0));
        a.Destination = new Vector3(10, 0, 0);
        e.RunFor(1, 0.02f);
        a.IsStopped = true;
        Vector3 held = a.Transform.Position;
        e.RunFor(1, 0.02f);
        // Compared exactly, without a tolerance: a stopped agent may not drift or slide to a halt.
        Assert.Equal(held, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(new Vector3(10, 0, 0), a.Destination);

        // The destination is not set again, so going on proves that the old one was kept.
        a.IsStopped = false;
        e.RunFor(1, 0.02f);
        Assert.True(a.Transform.Position.X > held.X + 1);
    }

    [Fact]
    public void Switched_off_agents_and_frozen_time_move_nothing()
    {
        var e = NewField();
        PathAgent off = Agent(e, new Vector3(-10, 0, 0));
        PathAgent on = Agent(e, new Vector3(-10, 0, 5));
        off.Destination = new Vector3(10, 0, 0);
        on.Destination = new Vector3(10, 0, 5);
        off.Enabled = false;
        // Time is frozen for both agents, so the first check covers the enabled one; the
        // switched-off one is checked once time runs again.
        e.Time.Scale = 0;
        e.RunFor(1, 0.02f);
        Assert.Equal(new Vector3(-10, 0, 5), on.Transform.Position);

        e.Time.Scale = 1;
        e.RunFor(1, 0.02f);
        Assert.Equal(new Vector3(-10, 0, 0), off.Transform.Position);
        Assert.True(on.Transform.Position.X > -9);
        // moved by hand while switched off (a follower of a remote stream), it stays where it is put
        off.Transform.Position = new Vector3(3, 0, 3);
        e.RunFor(0.5f, 0.02f);
        Assert.Equal(new Vector3(3, 0, 3), off.Transform.Position);
    }

    [Fact]
    public void Small_moves_of_the_destination_shift_the_path_end_and_only_real_moves_plan_again()
    {
        var e = NewField();
        NavigationWorld nav = Navigation.For(e);
        PathAgent a = Agent(e, new Vector3(-10, 0, 0));
        var target = new Vector3(10, 0, 0);
        a.Destination = target;
        e.Frame();
        // Taken after the first frame, so the plan for the original destination is already
        // counted.
        long plans = nav.PlanCount;

        for (int k = 1; k <= 3; k++)
        {
            a.Destination = target + new Vector3(0, 0, 0.1f * k);
            e.Frame();
        }
        Assert.Equal(plans, nav.PlanCount);
        // The end of the path follows the destination although no new plan was made.
        Assert.Equal(target.Z + 0.3f, a.Path[^1].Z, 4);

        // Just 0.1 beyond the last destination, yet it triggers a plan, because the shift is
        // measured from where the last plan was made: 0.3 is still tolerated and 0.4 is not. Small
        // moves therefore cannot add up unnoticed.
        a.Destination = target + new Vector3(0, 0, 0.4f);
        e.Frame();
        Assert.Equal(plans + 1, nav.PlanCount);
    }

    [Fact]
    public void Agents_stay_on_the_ground_and_turn_toward_where_they_walk()
    {
        var e = NewField(groundTop: 2);
        // Starts three units above the ground and must be brought down to its surface at y = 2.
        PathAgent a = Agent(e, new Vector3(0, 5, 0));
        a.Destination = new Vector3(10, 2, 0);
        e.RunFor(1.5f, 0.02f);
        Assert.Equal(2f, a.Transform.Position.Y, 4);
        Vector3 f = a.Transform.Forward;
        Assert.True(f.X > 0.99f, $"facing {f}");
    }

    [Fact]
    public void Crowds_on_one_spot_spread_apart()
    {
        var e = NewField();
        // All eight start on the very same point and have no destination, so the spreading must
        // work without any direction between them to begin with and without a walk.
        var agents = Enumerable.Range(0, 8).Select(_ => Agent(e, new Vector3(1, 0, 1), radius: 0.4f)).ToList();
        e.RunFor(3, 0.02f);
        float closest = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        // Two agents of radius 0.4 touch at 0.8, so a little overlap is accepted.
        Assert.True(closest > 0.6f, $"closest pair {closest}");
    }

    [Fact]
    public void A_wall_across_the_field_stops_agents_until_it_is_destroyed()
    {
        var e = NewField();
        // As long as the field is wide, from z = -20 to 20, so there is no way round and the
        // destination cannot be reached.
        SceneObject wall = Wall(e, new Vector3(0, 1, 0), new Vector3(2, 2, 40));
        PathAgent a = Agent(e, new Vector3(-8, 0, 3));
        a.Destination = new Vector3(8, 0, 3);
        e.RunFor(6, 0.02f);
        // The near face is at x = -1. An agent without a full path still walks as close as it can
        // instead of staying at its start.
        Assert.InRange(a.Transform.Position.X, -2.2f, -1f); // pressed against its near side

        // Nothing else is told about the removal: the grid must open by itself, and the agent must
        // go on to its old destination.
        e.Destroy(wall);
        e.RunFor(6, 0.02f);
        Assert.True(Flat(a.Transform.Position, new Vector3(8, 0, 3)) < 0.2f, $"ended at {a.Transform.Position}");
        Assert.True(Navigation.For(e).Grid!.IsWalkable(new Vector3(0, 0, 3)));
    }

    [Fact]
    public void Freed_cells_stay_open_until_their_region_is_worked_out_again()
    {
        var e = NewField();
        Wall(e, new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        NavigationWorld nav = Navigation.For(e);
        NavGrid grid = nav.Grid!;
        Assert.False(grid.IsWalkable(Vector3.Zero));
        // Opens the cells in the grid while the wall's collider is still in place.
        grid.FreeCells(new Vector3(-2, 0, -2), new Vector3(2, 0, 2));
        Assert.True(grid.IsWalkable(Vector3.Zero));
        // Works the region out from the colliders again, so the wall blocks its cells once more.
        // The cell at x = 3, two units from its face, stays open.
        nav.RebuildRegion(new Vector3(-2, 0, -2), new Vector3(2, 0, 2));
        Assert.False(nav.Grid!.IsWalkable(Vector3.Zero));
        Assert.True(nav.Grid.IsWalkable(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Paths_found_on_request_avoid_obstacles_and_without_ground_are_straight()
    {
        var e = NewField();
        Wall(e, new Vector3(0, 1, 0), new Vector3(1, 2, 10));
        var corners = new List<Vector3>();
        NavigationWorld nav = Navigation.For(e);
        Assert.True(nav.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), corners));
        // The corners leave out the starting point, so the first leg must be measured from it.
        Vector3 from = new(-5, 0, 0);
        foreach (Vector3 c in corners)
        {
            Assert.True(nav.IsClear(from, c), $"leg {from} to {c} crosses the wall");
            from = c;
        }
        Assert.Equal(new Vector3(5, 0, 0), corners[^1]);
        float length = 0;
        from = new Vector3(-5, 0, 0);
        foreach (Vector3 c in corners) { length += Vector3.Distance(from, c); from = c; }
        // The shortest way bends at an end of the wall, near (0, 0, 5) or (0, 0, -5), giving two
        // legs of about 7.07 and 14.14 in all. Up to 2 more is allowed for keeping clear of the
        // wall.
        Assert.InRange(length, 2 * MathF.Sqrt(25 + 25), 2 * MathF.Sqrt(25 + 25) + 2f); // round an end of the wall, smoothed

        var bare = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        Assert.Null(Navigation.For(bare).Grid);
        // Reuses the list that still holds the earlier corners, so the exact comparison below also
        // shows that FindPath empties it first.
        Assert.True(Navigation.For(bare).FindPath(Vector3.Zero, new Vector3(3, 1, 4), corners));
        Assert.Equal(new[] { new Vector3(3, 1, 4) }, corners);
    }
}

/// <summary>Notes where an agent stands each time its frame step comes.</summary>
sealed class WatchAgent : Behaviour
{
    /// <summary>
    /// Must be set before the first frame, as the frame step reads it without a null check.
    /// </summary>
    public PathAgent? Agent;
    public readonly List<float> Seen = new();
    protected override void OnFrame() => Seen.Add(Agent!.Transform.Position.X);
}

/// <summary>
/// Agents do not move at their own turns: one walk moves them all, at the turn of the leading
/// agent. What a behaviour sees of any agent's position therefore depends on whether it was made
/// before or after that leader.
/// </summary>
public class AgentStepOrderTests
{
    [Fact]
    public void The_walk_comes_at_the_turn_of_the_first_agent_that_can_step_in_creation_order()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 1f / 50f, RethrowErrors = true });
        SceneObject Make(string name) => e.CreateObject(name);
        WatchAgent before = Make("before").AddBehaviour<WatchAgent>();
        PathAgent first = Make("first").AddBehaviour<PathAgent>();
        WatchAgent between = Make("between").AddBehaviour<WatchAgent>();
        PathAgent second = Make("second").AddBehaviour<PathAgent>();
        WatchAgent after = Make("after").AddBehaviour<WatchAgent>();
        // All three watch the second agent, so any difference between them comes from when they
        // look and not from whom they look at.
        foreach (WatchAgent w in new[] { before, between, after }) w.Agent = second;
        first.Destination = new Vector3(-50, 0, 0);
        // Far enough away that the agent is still walking when the positions are compared, with x
        // growing in each frame, so a smaller x means an older position.
        second.Destination = new Vector3(50, 0, 0);
        e.RunFrames(5);
        // the first agent leads: only what was made before it sees the places of the frame before
        Assert.True(before.Seen[^1] < between.Seen[^1]);
        Assert.Equal(between.Seen[^1], after.Seen[^1]);
        first.Enabled = false;
        e.RunFrames(3);
        // now the second leads, and what stands between the two sees the frame before too
        Assert.Equal(before.Seen[^1], between.Seen[^1]);
        // The last watcher was made after the new leader and so sees this frame's position, one
        // step ahead of the other two.
        Assert.True(between.Seen[^1] < after.Seen[^1]);
    }
}
