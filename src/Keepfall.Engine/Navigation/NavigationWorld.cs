using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Path finding of one engine: the walkable grid, built when first needed after a scene loads from the colliders
/// of the ground (tag <see cref="GroundTag"/>) and the colliders marked as obstacles, kept up to date as
/// obstacles come, go or move; and the stepping of every agent, once per frame in game time.
/// </summary>
public sealed class NavigationWorld
{
    readonly GameEngine _e;
    readonly PhysicsWorld _physics;
    readonly List<PathAgent> _agents = new();
    readonly HashSet<Collider> _obstacles = new();
    readonly List<Collider> _ground = new();
    readonly List<Bounds> _dirty = new();
    readonly Queue<PathAgent> _searches = new();
    readonly PathFinder _finder = new();
    bool _fullDirty = true;
    long _lastFrame = -1;
    int _version, _frameIndex;

    // per-step working arrays
    Vector3[] _pos = new Vector3[64];
    Vector2[] _push = new Vector2[64];
    // Each agent's radius and stop, copied once a step: the neighbour loop reads them many times per agent.
    float[] _radius = new float[64], _speed = new float[64];
    bool[] _stoppedAt = new bool[64];
    int[] _cellOf = new int[64], _order = new int[64], _cellStart = new int[65], _fill = new int[64];

    internal NavigationWorld(GameEngine e, PhysicsWorld physics)
    {
        _e = e;
        _physics = physics;
        e.SceneLoaded += _ => _fullDirty = true;
    }

    /// <summary>Tag of the colliders that make the walkable ground (rebuild after changing it).</summary>
    public string GroundTag = "Battle ground";
    /// <summary>Cell size of the grid (applies at the next full build).</summary>
    public float CellSize = 0.5f;
    /// <summary>How far agents keep from obstacles: obstacles are grown by it when cells are worked out (rebuild after changing it).</summary>
    public float AgentRadius = 0.35f;
    /// <summary>Height of the space an agent needs; obstacles entirely above it do not block (rebuild after changing it).</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Grid cells a frame may spend on full path searches; the rest wait for the next frame.</summary>
    public int SearchBudget = 6_000;
    /// <summary>How fast crowds spread: share of the overlap between neighbours undone per second.</summary>
    public float SeparationRate = 8f;

    /// <summary>The walkable grid, or null when the scene has no ground (agents then walk straight lines).</summary>
    public NavGrid? Grid
    {
        get
        {
            Refresh();
            return _grid;
        }
    }

    NavGrid? _grid;

    public IReadOnlyList<PathAgent> Agents => _agents;

    /// <summary>Plans made since the start: straight lines, moved path ends and full searches.</summary>
    public long PlanCount { get; private set; }
    /// <summary>Full grid searches run since the start.</summary>
    public long SearchCount { get; private set; }

    /// <summary>Builds the grid anew from the scene's ground and obstacles.</summary>
    public void Rebuild() => _fullDirty = true;

    /// <summary>Works the cells under a box out again from the colliders standing there now (e.g. after a wall fell).</summary>
    public void RebuildRegion(Vector3 min, Vector3 max) => Dirty(new Bounds(Vector3.Min(min, max), Vector3.Max(min, max)));

    /// <summary>A straight walk from a to b stays on walkable cells.</summary>
    public bool IsClear(Vector3 a, Vector3 b) => Grid?.IsClear(a, b) ?? true;

    /// <summary>The nearest walkable place to a point within <paramref name="maxDistance"/>, at ground height.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onGround)
    {
        onGround = p;
        NavGrid? g = Grid;
        if (g == null) return true;
        var (x, z) = g.CellOf(p);
        int i = g.NearestWalkable(Math.Clamp(x, 0, g.Width - 1), Math.Clamp(z, 0, g.Height - 1), 0, (int)MathF.Ceiling(maxDistance / g.CellSize) + 1);
        if (i < 0) return false;
        Vector3 c = g.IsWalkable(x, z) ? new Vector3(p.X, g.HeightAt(p), p.Z) : g.CellCenter(i);
        if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z)) > maxDistance) return false;
        onGround = c;
        return true;
    }

    /// <summary>A path now (no frame budget) as corners after <paramref name="from"/>; false when the goal cannot be reached at all.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Refresh();
        var plan = new Plan();
        if (!Prepare(from, to, ref plan)) return false;
        if (plan.Straight)
        {
            corners.Add(plan.Goal);
            return true;
        }
        SearchCount++;
        return _finder.Find(_grid!, from, plan.StartCell, plan.GoalCell, plan.Goal, corners);
    }

    // ------------------------------------------------------------------ colliders and the grid

    internal void ColliderChanged(Collider c)
    {
        bool registered = c.World != null;
        if (!c.IsObstacle && !c.NavKnown && !c.NavGround && (c.IsTrigger || !c.Object.CompareTag(GroundTag))) return;
        bool ground = registered && !c.IsTrigger && c.Object.CompareTag(GroundTag);
        if (ground || c.NavGround)
        {
            c.NavGround = ground;
            _fullDirty = true;
        }
        bool obstacle = registered && c.IsObstacle && !ground;
        if (c.NavKnown)
        {
            Dirty(c.NavBounds);
            if (!obstacle)
            {
                _obstacles.Remove(c);
                c.NavKnown = false;
            }
        }
        if (obstacle)
        {
            _obstacles.Add(c);
            c.NavKnown = true;
            c.NavBounds = c.Shape.Bounds;
            Dirty(c.NavBounds);
        }
    }

    void Dirty(Bounds b)
    {
        if (!_fullDirty && _grid != null) _dirty.Add(b);
    }

    /// <summary>Applies pending changes of ground and obstacles to the grid.</summary>
    void Refresh()
    {
        _physics.EnsureSynced();
        if (_fullDirty)
        {
            _fullDirty = false;
            _dirty.Clear();
            Build();
            return;
        }
        if (_dirty.Count == 0 || _grid == null) return;
        foreach (Bounds b in _dirty)
        {
            var (x0, z0, x1, z1) = _grid.CellRange(b, AgentRadius + _grid.CellSize);
            if (x0 <= x1 && z0 <= z1) Fill(_grid, x0, z0, x1, z1);
        }
        _dirty.Clear();
        _grid.LabelComponents();
        _grid.Version++;
        _version++;
    }

    void Build()
    {
        _version++;
        _ground.Clear();
        _obstacles.Clear();
        foreach (Collider c in _physics.Colliders)
        {
            c.NavGround = !c.IsTrigger && c.Object.CompareTag(GroundTag);
            c.NavKnown = !c.NavGround && c.IsObstacle;
            if (c.NavGround) _ground.Add(c);
            if (c.NavKnown)
            {
                _obstacles.Add(c);
                c.NavBounds = c.Shape.Bounds;
            }
        }
        if (_ground.Count == 0)
        {
            _grid = null;
            return;
        }
        Bounds all = _ground[0].Shape.Bounds;
        foreach (Collider g in _ground) all = all.Encapsulate(g.Shape.Bounds);
        float cs = CellSize > 0.05f && float.IsFinite(CellSize) ? CellSize : 0.5f;
        float w = all.Size.X, h = all.Size.Z;
        if (!float.IsFinite(w * h))
        {
            _e.Log("navigation: the ground has no finite size; agents walk straight lines");
            _grid = null;
            return;
        }
        // Keep the grid to a few million cells however large the ground is.
        while ((double)(w / cs) * (h / cs) > 4_000_000) cs *= 2;
        int width = Math.Max(1, (int)MathF.Ceiling(w / cs)), height = Math.Max(1, (int)MathF.Ceiling(h / cs));
        var grid = new NavGrid(all.Min.X, all.Min.Z, width, height, cs);
        Fill(grid, 0, 0, width - 1, height - 1);
        grid.LabelComponents();
        grid.Version = _version;
        _grid = grid;
    }

    void Fill(NavGrid grid, int x0, int z0, int x1, int z1)
    {
        grid.Clear(x0, z0, x1, z1);
        var region = new Bounds(
            new Vector3(grid.MinX + x0 * grid.CellSize, float.NegativeInfinity, grid.MinZ + z0 * grid.CellSize),
            new Vector3(grid.MinX + (x1 + 1) * grid.CellSize, float.PositiveInfinity, grid.MinZ + (z1 + 1) * grid.CellSize));
        float top = float.NegativeInfinity;
        foreach (Collider g in _ground) top = MathF.Max(top, g.Shape.Bounds.Max.Y);
        top += 1f;
        foreach (Collider g in _ground)
        {
            if (!g.Shape.Bounds.Intersects(region)) continue;
            var (a0, b0, a1, b1) = grid.CellRange(g.Shape.Bounds, 0);
            grid.RasterizeGround(g.Shape, top, Math.Max(x0, a0), Math.Max(z0, b0), Math.Min(x1, a1), Math.Min(z1, b1));
        }
        foreach (Collider o in _obstacles)
        {
            Bounds ob = o.Shape.Bounds;
            if (!ob.Expand(AgentRadius).Intersects(region)) continue;
            var (a0, b0, a1, b1) = grid.CellRange(ob, AgentRadius);
            grid.RasterizeObstacle(o.Shape, AgentRadius, AgentHeight, Math.Max(x0, a0), Math.Max(z0, b0), Math.Min(x1, a1), Math.Min(z1, b1));
        }
    }

    // ------------------------------------------------------------------ planning

    struct Plan
    {
        public int StartCell, GoalCell;
        public Vector3 Goal;
        public bool Straight;
    }

    /// <summary>Finds start and goal cells (the goal pulled to the nearest reachable cell) and whether a straight line does.</summary>
    bool Prepare(Vector3 from, Vector3 to, ref Plan plan)
    {
        NavGrid? g = _grid;
        if (g == null)
        {
            plan.Goal = to;
            plan.Straight = true;
            return true;
        }
        var (sx, sz) = g.CellOf(from);
        int start = g.NearestWalkable(Math.Clamp(sx, 0, g.Width - 1), Math.Clamp(sz, 0, g.Height - 1), 0, 40);
        if (start < 0) return false;
        int area = g.Component[start];
        var (gx, gz) = g.CellOf(to);
        int goal = g.IndexOf(to);
        Vector3 goalPoint;
        if (goal >= 0 && g.Walkable(goal) && g.Component[goal] == area)
        {
            goalPoint = new Vector3(to.X, g.HeightAt(to), to.Z);
        }
        else
        {
            goal = g.NearestWalkable(Math.Clamp(gx, 0, g.Width - 1), Math.Clamp(gz, 0, g.Height - 1), area, Math.Max(g.Width, g.Height));
            if (goal < 0) return false;
            goalPoint = g.CellCenter(goal);
        }
        plan.StartCell = start;
        plan.GoalCell = goal;
        plan.Goal = goalPoint;
        plan.Straight = g.IsClear(from, goalPoint, ignoreStart: true);
        return true;
    }

    /// <summary>Cheap re-plan; false when a full search is needed.</summary>
    bool PlanNow(PathAgent a, Vector3 from)
    {
        PlanCount++;
        bool gridSame = a.PlannedVersion == _version;
        a.NeedsPlan = false;
        a.PlannedFor = a.Destination;
        a.PlannedVersion = _version;
        var plan = new Plan();
        if (!Prepare(from, a.Destination, ref plan))
        {
            a.Corners.Clear();
            a.CornerIndex = 0;
            a.Unreachable = true;
            return true;
        }
        bool hadWay = gridSame && !a.Unreachable && a.Corners.Count >= 2 && a.GoalCell >= 0 && _grid != null
            && _grid.Component[a.GoalCell] == _grid.Component[plan.GoalCell];
        a.Unreachable = false;
        a.GoalCell = plan.GoalCell;
        a.StartCell = plan.StartCell;
        if (plan.Straight)
        {
            a.Corners.Clear();
            a.Corners.Add(plan.Goal);
            a.CornerIndex = 0;
            return true;
        }
        // A chased target usually stays in sight of the last corner of the way round: keep the way, move its end.
        if (hadWay && _grid!.IsClear(a.Corners[^2], plan.Goal, ignoreStart: true))
        {
            a.Corners[^1] = plan.Goal;
            a.CornerIndex = Math.Min(a.CornerIndex, a.Corners.Count - 1);
            return true;
        }
        a.CornerIndex = 0;
        a.PendingGoal = plan.Goal;
        return false;
    }

    /// <summary>A small move of the destination shifts the path's end without planning (when it stays in the same area).</summary>
    internal void TrackGoal(PathAgent a)
    {
        if (a.Corners.Count == 0 || a.Unreachable) return;
        Vector3 d = a.Destination;
        NavGrid? g = _grid;
        if (g == null)
        {
            a.Corners[^1] = d;
            return;
        }
        int i = g.IndexOf(d);
        if (i < 0 || !g.Walkable(i) || a.GoalCell < 0 || g.Component[i] != g.Component[a.GoalCell]) return;
        a.Corners[^1] = new Vector3(d.X, g.HeightAt(d), d.Z);
    }

    void Search(PathAgent a)
    {
        SearchCount++;
        NavGrid g = _grid!;
        Vector3 from = a.Transform.Position;
        if (a.PlannedVersion != _version || !g.Walkable(a.StartCell) || !g.Walkable(a.GoalCell))
        {
            // The grid changed while it waited: plan again from scratch.
            if (PlanNow(a, from)) return;
        }
        if (!_finder.Find(g, from, a.StartCell, a.GoalCell, a.PendingGoal, a.Corners))
        {
            a.Corners.Clear();
            a.Unreachable = true;
        }
        a.CornerIndex = 0;
    }

    // ------------------------------------------------------------------ agents

    internal void Register(PathAgent a)
    {
        if (a.World == this && a.Index >= 0 && a.Index < _agents.Count && _agents[a.Index] == a) return;
        a.Queued = false;
        a.World = this;
        a.Index = _agents.Count;
        _agents.Add(a);
        if (a.HasDestination) a.NeedsPlan = true;
    }

    internal void Unregister(PathAgent a)
    {
        if (a.World != this || a.Index < 0 || a.Index >= _agents.Count || _agents[a.Index] != a) return;
        int i = a.Index;
        PathAgent last = _agents[^1];
        _agents[i] = last;
        last.Index = i;
        _agents.RemoveAt(_agents.Count - 1);
        a.Index = -1;
        a.World = null;
        a.Queued = false;
    }

    /// <summary>Called by every agent's frame step; the first call of a frame moves them all.</summary>
    internal void FrameStep()
    {
        long frame = _e.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Step(_e.Time.Delta);
    }

    /// <summary>Moves every agent by <paramref name="dt"/> seconds of game time (nothing when it is 0).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Refresh();
        _frameIndex++;
        int n = _agents.Count;
        if (n == 0) return;
        if (_pos.Length < n) Grow(n);
        for (int i = 0; i < n; i++) _pos[i] = _agents[i].Transform.Position;

        // Plans: straight lines at once, full searches in order within the frame's budget.
        NavGrid? g = _grid;
        for (int i = 0; i < n; i++)
        {
            PathAgent a = _agents[i];
            if (!a.HasDestination || a.Queued) continue;
            bool replan = a.NeedsPlan || a.PlannedVersion != _version;
            if (!replan && g != null && a.Corners.Count > 0 && (i + _frameIndex) % 30 == 0)
                replan = !g.IsClear(_pos[i], a.Corners[a.CornerIndex], ignoreStart: true); // pushed off its way
            if (!replan) continue;
            if (!PlanNow(a, _pos[i]))
            {
                a.Queued = true;
                _searches.Enqueue(a);
            }
        }
        int budget = SearchBudget;
        while (_searches.Count > 0 && budget > 0)
        {
            PathAgent a = _searches.Dequeue();
            if (a.World != this || !a.Queued) continue;
            a.Queued = false;
            if (!a.HasDestination) continue;
            Search(a);
            budget -= Math.Max(1, _finder.Expanded);
        }

        Separate(n, dt);
        for (int i = 0; i < n; i++) Move(_agents[i], i, dt, g);
    }

    void Grow(int n)
    {
        int size = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _push, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _speed, size);
        Array.Resize(ref _stoppedAt, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _order, size);
    }

    /// <summary>Pushes overlapping neighbours apart, found through a hash of agent positions built for this step.</summary>
    void Separate(int n, float dt)
    {
        float maxR = 0.1f, minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            PathAgent agent = _agents[i];
            _radius[i] = agent.Radius;
            _speed[i] = agent.Speed;
            _stoppedAt[i] = agent.IsStopped;
            maxR = MathF.Max(maxR, agent.Radius);
            Vector3 p = _pos[i];
            if (!float.IsFinite(p.X + p.Z)) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            _push[i] = Vector2.Zero;
        }
        if (!(minX <= maxX)) return;
        float cs = 2 * maxR;
        while ((double)((maxX - minX) / cs + 1) * ((maxZ - minZ) / cs + 1) > 1 << 18) cs *= 2;
        int cw = (int)((maxX - minX) / cs) + 1, ch = (int)((maxZ - minZ) / cs) + 1;
        int cells = cw * ch;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
            _fill = new int[_cellStart.Length];
        }
        Array.Clear(_cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _pos[i];
            int c = float.IsFinite(p.X + p.Z) ? Math.Clamp((int)((p.Z - minZ) / cs), 0, ch - 1) * cw + Math.Clamp((int)((p.X - minX) / cs), 0, cw - 1) : -1;
            _cellOf[i] = c;
            if (c >= 0) _cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        Array.Copy(_cellStart, _fill, cells);
        for (int i = 0; i < n; i++)
            if (_cellOf[i] >= 0) _order[_fill[_cellOf[i]]++] = i;

        float rate = MathF.Min(1f, dt * SeparationRate);
        for (int i = 0; i < n; i++)
        {
            int ci = _cellOf[i];
            if (_stoppedAt[i] || ci < 0) continue;
            int cx = ci % cw, cz = ci / cw, seen = 0;
            Vector3 pi = _pos[i];
            float ri = _radius[i];
            Vector2 push = Vector2.Zero;
            for (int z = Math.Max(0, cz - 1); z <= Math.Min(ch - 1, cz + 1) && seen < 12; z++)
            {
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(cw - 1, cx + 1) && seen < 12; x++)
                {
                    int c = z * cw + x;
                    for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                    {
                        int j = _order[k];
                        if (j == i) continue;
                        Vector3 pj = _pos[j];
                        float dx = pi.X - pj.X, dz = pi.Z - pj.Z;
                        float rr = ri + _radius[j], d2 = dx * dx + dz * dz;
                        if (d2 >= rr * rr) continue;
                        float d = MathF.Sqrt(d2);
                        Vector2 dir;
                        if (d > 1e-4f) dir = new Vector2(dx / d, dz / d);
                        else
                        {
                            // Standing on the same spot: part them along a direction fixed by the pair.
                            float angle = ((Math.Min(i, j) * 7919 + Math.Max(i, j) * 104729) & 1023) * (MathF.Tau / 1024f);
                            dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i < j ? 1f : -1f);
                        }
                        push += dir * ((rr - d) * (_stoppedAt[j] ? 1f : 0.5f));
                        if (++seen >= 12) break;
                    }
                }
            }
            push *= rate;
            float cap = MathF.Max(_speed[i], 1f) * dt;
            float len = push.Length();
            if (len > cap) push *= cap / len;
            _push[i] = push;
        }
    }

    void Move(PathAgent a, int i, float dt, NavGrid? g)
    {
        Vector3 p = _pos[i];
        if (!float.IsFinite(p.X + p.Y + p.Z)) return;
        Vector2 dir = Vector2.Zero;
        float targetSpeed = 0, speed = new Vector2(a.Velocity.X, a.Velocity.Z).Length();
        float toFinal = float.PositiveInfinity;
        bool last = false;
        if (a.IsStopped)
        {
            a.Velocity = Vector3.Zero;
            speed = 0;
        }
        else if (a.HasDestination && a.Corners.Count > 0)
        {
            List<Vector3> cs = a.Corners;
            float reach = MathF.Max(0.15f, a.Speed * dt * 1.5f);
            while (a.CornerIndex < cs.Count - 1 && Flat(cs[a.CornerIndex] - p).Length() <= reach) a.CornerIndex++;
            last = a.CornerIndex == cs.Count - 1;
            Vector2 to = Flat(cs[a.CornerIndex] - p);
            float len = to.Length();
            float remaining = a.RemainingFrom(p);
            if (last) toFinal = len;
            if (remaining > a.StoppingDistance + 1e-3f && len > 1e-5f)
            {
                dir = to / len;
                float stopAt = MathF.Max(0f, a.StoppingDistance - 0.05f);
                float brake = MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * MathF.Max(0f, remaining - stopAt));
                targetSpeed = MathF.Min(MathF.Max(a.Speed, 0f), brake);
            }
        }
        if (dir == Vector2.Zero && speed > 1e-5f) dir = new Vector2(a.Velocity.X, a.Velocity.Z) / speed;
        float accel = MathF.Max(a.Acceleration, 0.01f) * dt;
        speed = targetSpeed > speed ? MathF.Min(targetSpeed, speed + accel) : MathF.Max(targetSpeed, speed - accel);
        if (a.IsStopped) speed = 0;
        Vector2 move = dir * (speed * dt);
        if (last && move.Length() > toFinal) move = dir * toFinal;
        a.Velocity = new Vector3(dir.X * speed, 0, dir.Y * speed);

        Vector2 step = move + _push[i];
        Vector3 np = new(p.X + step.X, p.Y, p.Z + step.Y);
        if (g != null && step != Vector2.Zero && g.IsWalkable(p) && !g.IsWalkable(np))
        {
            // Slide along the blocked cells instead of walking into them.
            var alongX = new Vector3(np.X, p.Y, p.Z);
            var alongZ = new Vector3(p.X, p.Y, np.Z);
            np = g.IsWalkable(alongX) ? alongX : g.IsWalkable(alongZ) ? alongZ : p;
        }
        if (g != null)
        {
            float h = g.HeightAt(np);
            if (float.IsFinite(h)) np.Y = h + a.BaseOffset;
        }
        Transform t = a.Transform;
        if (Vector3.DistanceSquared(np, p) > 1e-12f) t.Position = np;

        if (a.UpdateRotation && speed > 0.1f && dir != Vector2.Zero)
        {
            Vector3 f = t.Forward;
            float current = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, target = MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;
            float delta = MathX.DeltaAngle(current, target);
            if (MathF.Abs(delta) > 0.01f)
            {
                float maxTurn = MathF.Max(a.AngularSpeed, 0f) * dt;
                float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
            }
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
