using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The physics of one engine: colliders filed in a spatial hash, ray casts, overlap tests, trigger entries and
/// simple bodies, stepped at a fixed 0.02 s of game time (so not at all while time is frozen).
/// </summary>
public sealed class PhysicsWorld
{
    readonly GameEngine _e;
    readonly List<Collider> _colliders = new();
    readonly List<PhysicsBody> _bodies = new();
    readonly ColliderGrid _solids = new(), _triggers = new();
    readonly List<Collider> _candidates = new();
    HashSet<long> _pairs = new(), _pairsBefore = new();
    HashSet<long> _contacts = new(), _contactsBefore = new();
    readonly List<Entry> _entries = new();
    readonly List<(Collider A, Collider B)> _contactEntries = new();
    readonly List<Behaviour> _recipients = new();
    int _nextId, _stamp, _epoch = -1;
    bool _structureDirty;
    NavigationWorld? _navigation;

    internal PhysicsWorld(GameEngine e) => _e = e;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Colliders taking part now (shown and enabled); the order changes as colliders leave.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal NavigationWorld Navigation => _navigation ??= new NavigationWorld(_e, this);
    internal NavigationWorld? NavigationOrNull => _navigation;

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Nearest solid collider along the ray within <paramref name="maxDistance"/>. Triggers are passed through, and so
    /// is a collider the ray starts inside.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) => Raycast(ray, out hit, maxDistance, null);

    /// <summary>Nearest solid collider along the ray that <paramref name="accept"/> lets through.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, Func<Collider, bool>? accept)
    {
        hit = default;
        if (!Prepare(ray, maxDistance, out Vector3 d)) return false;
        var v = new NearestVisitor { O = ray.Origin, D = d, InvD = Inverse(d), Stamp = ++_stamp, Accept = accept };
        float maxT = maxDistance;
        foreach (Collider c in _solids.Big) v.Visit(c, ref maxT);
        _solids.Ray(ray.Origin, d, ref maxT, ref v);
        if (v.Best == null) return false;
        hit = new RaycastHit { Collider = v.Best, Point = ray.Origin + d * v.T, Normal = v.Normal, Distance = v.T };
        return true;
    }

    /// <summary>Every solid collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every solid hit, nearest first; returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        results.Clear();
        if (!Prepare(ray, maxDistance, out Vector3 d)) return 0;
        var v = new AllVisitor { O = ray.Origin, D = d, InvD = Inverse(d), Stamp = ++_stamp, Hits = results };
        float maxT = maxDistance;
        foreach (Collider c in _solids.Big) v.Visit(c, ref maxT);
        _solids.Ray(ray.Origin, d, ref maxT, ref v);
        results.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return results.Count;
    }

    /// <summary>The ray from the main camera through the pointer, or null without a main camera.</summary>
    public Ray? PointerRay()
    {
        Camera? cam = Camera.Main(_e);
        return cam?.ScreenPointToRay(_e.Input.PointerPosition);
    }

    /// <summary>Ray cast from the main camera through the pointer; false without a camera or a hit.</summary>
    public bool RaycastFromPointer(out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return PointerRay() is Ray r && Raycast(r, out hit, maxDistance);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that touch the sphere, in the order they
    /// joined the world; returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        if (!float.IsFinite(center.X + center.Y + center.Z) || !(radius >= 0)) return 0;
        EnsureSynced();
        WorldShape probe = WorldShape.Capsule(center, center, radius);
        Collect(probe.Bounds, solids: true, triggers: includeTriggers);
        foreach (Collider c in _candidates)
            if (Geometry.Overlap(probe, c.Shape)) results.Add(c);
        results.Sort((a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, includeTriggers);
        return list;
    }

    bool Prepare(Ray ray, float maxDistance, out Vector3 d)
    {
        d = ray.Direction;
        float len = d.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z)) return false;
        d /= len;
        EnsureSynced();
        return true;
    }

    static Vector3 Inverse(Vector3 d) => Geometry.SafeInverse(d);

    /// <summary>Candidates under a box from the chosen grids, each once, into <see cref="_candidates"/>.</summary>
    void Collect(Bounds b, bool solids, bool triggers)
    {
        _candidates.Clear();
        var v = new CollectVisitor { Box = b, Stamp = ++_stamp, Into = _candidates };
        float none = 0;
        if (solids)
        {
            foreach (Collider c in _solids.Big) v.Visit(c, ref none);
            _solids.Query(b, ref v);
        }
        if (triggers)
        {
            foreach (Collider c in _triggers.Big) v.Visit(c, ref none);
            _triggers.Query(b, ref v);
        }
    }

    struct NearestVisitor : IColliderVisitor
    {
        public Vector3 O, D, InvD, Normal;
        public int Stamp;
        public float T;
        public Collider? Best;
        public Func<Collider, bool>? Accept;

        public void Visit(Collider c, ref float maxT)
        {
            if (c.Stamp == Stamp) return;
            c.Stamp = Stamp;
            if (!Geometry.RayAabb(c.Shape.Bounds, O, InvD, maxT)) return;
            if (!Geometry.Ray(c.Shape, O, D, maxT, 0, false, out float t, out Vector3 n)) return;
            if (Best != null && !(t < maxT)) return;
            if (Accept != null && !Accept(c)) return;
            Best = c;
            T = maxT = t;
            Normal = n;
        }
    }

    struct AllVisitor : IColliderVisitor
    {
        public Vector3 O, D, InvD;
        public int Stamp;
        public List<RaycastHit> Hits;

        public void Visit(Collider c, ref float maxT)
        {
            if (c.Stamp == Stamp) return;
            c.Stamp = Stamp;
            if (!Geometry.RayAabb(c.Shape.Bounds, O, InvD, maxT)) return;
            if (Geometry.Ray(c.Shape, O, D, maxT, 0, false, out float t, out Vector3 n))
                Hits.Add(new RaycastHit { Collider = c, Point = O + D * t, Normal = n, Distance = t });
        }
    }

    struct CollectVisitor : IColliderVisitor
    {
        public Bounds Box;
        public int Stamp;
        public List<Collider> Into;

        public void Visit(Collider c, ref float maxT)
        {
            if (c.Stamp == Stamp) return;
            c.Stamp = Stamp;
            if (c.Shape.Bounds.Intersects(Box)) Into.Add(c);
        }
    }

    // ------------------------------------------------------------------ registration and sync

    internal void Register(Collider c)
    {
        if (c.World == this && c.ListIndex >= 0 && c.ListIndex < _colliders.Count && _colliders[c.ListIndex] == c) return;
        // A copy made by cloning a live object carries its original's working state: start it afresh.
        c.World = null;
        c.Body = null;
        c.BodyIndex = -1;
        c.InGrid = c.InBig = c.NavKnown = c.NavGround = false;
        c.World = this;
        c.Id = ++_nextId;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        Transform t = c.Object.Transform;
        c.ComputeShape(t, out c.Shape);
        c.SeenVersion = t.Version;
        c.ShapeDirty = false;
        c.SeenParent = c.Object.Parent;
        c.GridIsTrigger = c.IsTrigger;
        GridOf(c).Insert(c);
        c.PrevCenter = c.Shape.Center;
        ResolveBody(c);
        _navigation?.ColliderChanged(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this || c.ListIndex < 0 || c.ListIndex >= _colliders.Count || _colliders[c.ListIndex] != c) return;
        GridOf(c).Remove(c);
        int i = c.ListIndex;
        Collider last = _colliders[^1];
        _colliders[i] = last;
        last.ListIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.ListIndex = -1;
        Detach(c);
        c.World = null;
        _navigation?.ColliderChanged(c);
    }

    internal void Register(PhysicsBody b)
    {
        if (Owns(b)) return;
        // A clone's list names colliders that were never attached to it.
        foreach (Collider c in b.Colliders)
            if (c.Body == b) { c.Body = null; c.BodyIndex = -1; }
        b.Colliders.Clear();
        b.World = this;
        b.ListIndex = _bodies.Count;
        _bodies.Add(b);
        ResolveBodiesBelow(b.Object);
    }

    internal void Unregister(PhysicsBody b)
    {
        if (!Owns(b)) return;
        int i = b.ListIndex;
        PhysicsBody last = _bodies[^1];
        _bodies[i] = last;
        last.ListIndex = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.ListIndex = -1;
        b.World = null;
        // a working copy (resolving takes each out of the list), not a new array for every body that goes
        _resolving.AddRange(b.Colliders);
        foreach (Collider c in _resolving) ResolveBody(c);
        _resolving.Clear();
    }

    readonly List<Collider> _resolving = new();

    bool Owns(PhysicsBody b) => b.World == this && b.ListIndex >= 0 && b.ListIndex < _bodies.Count && _bodies[b.ListIndex] == b;

    void ResolveBodiesBelow(SceneObject o)
    {
        // the lists themselves: the read-only views would make an enumerator for every body that comes
        foreach (Behaviour b in o._behaviours)
            if (b is Collider { World: not null } c) ResolveBody(c);
        foreach (SceneObject child in o.ChildList) ResolveBodiesBelow(child);
    }

    void ResolveBody(Collider c)
    {
        PhysicsBody? body = c.Object.GetBehaviourInParent<PhysicsBody>();
        if (body != null && !Owns(body)) body = null;
        if (body == c.Body) return;
        Detach(c);
        if (body == null) return;
        c.Body = body;
        c.BodyIndex = body.Colliders.Count;
        body.Colliders.Add(c);
        c.PrevCenter = c.Shape.Center;
    }

    static void Detach(Collider c)
    {
        if (c.Body == null) return;
        List<Collider> list = c.Body.Colliders;
        int i = c.BodyIndex;
        Collider last = list[^1];
        list[i] = last;
        last.BodyIndex = i;
        list.RemoveAt(list.Count - 1);
        c.Body = null;
        c.BodyIndex = -1;
    }

    ColliderGrid GridOf(Collider c) => c.GridIsTrigger ? _triggers : _solids;

    internal void MarkStructureChanged() => _structureDirty = true;

    /// <summary>Brings every collider's world shape up to date with its object's placement.</summary>
    public void SyncTransforms()
    {
        _structureDirty = false;
        for (int i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);
        _epoch = Transform.ChangeEpoch;
    }

    /// <summary>Syncs only when some placement changed since the last sync (static scenes cost nothing).</summary>
    internal void EnsureSynced()
    {
        if (_epoch != Transform.ChangeEpoch || _structureDirty) SyncTransforms();
    }

    void Refresh(Collider c)
    {
        Transform t = c.Transform;
        _ = t.Position; // brings the cached world placement (and its version) up to date
        // through the placement's parent: most colliders are on soldiers at the top, and their objects stay unvisited
        if (t.Parent?.Object != c.SeenParent)
        {
            c.SeenParent = c.Object.Parent;
            ResolveBody(c);
        }
        if (t.Version == c.SeenVersion && !c.ShapeDirty) return;
        c.SeenVersion = t.Version;
        c.ShapeDirty = false;
        c.ComputeShape(t, out c.Shape);
        Refile(c);
        _navigation?.ColliderChanged(c);
    }

    void Refile(Collider c)
    {
        if (c.IsTrigger != c.GridIsTrigger)
        {
            GridOf(c).Remove(c);
            c.GridIsTrigger = c.IsTrigger;
            GridOf(c).Insert(c);
        }
        else GridOf(c).Update(c);
    }

    void RefreshBody(PhysicsBody b)
    {
        foreach (Collider c in b.Colliders) Refresh(c);
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One physics step: bodies move, then contact and trigger entries are reported.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        EnsureSynced();
        MoveBodies(dt);
        RaiseContacts();
        FindEntries();
        RaiseEntries();
        EnsureSynced();
        foreach (PhysicsBody b in _bodies)
            foreach (Collider c in b.Colliders)
                c.PrevCenter = c.Shape.Center;
        (_pairs, _pairsBefore) = (_pairsBefore, _pairs);
        (_contacts, _contactsBefore) = (_contactsBefore, _contacts);
    }

    void MoveBodies(float dt)
    {
        _contacts.Clear();
        _contactEntries.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            Transform t = b.Transform;
            Vector3 p0 = t.Position;
            b.StepStart = b.StepEnd = p0;
            if (b.IsKinematic || !b.IsActiveAndEnabled)
            {
                b.PendingForce = b.PendingAcceleration = Vector3.Zero;
                continue;
            }
            Vector3 acc = b.PendingForce / b.EffectiveMass + b.PendingAcceleration;
            if (b.UseGravity) acc += Gravity;
            b.PendingForce = b.PendingAcceleration = Vector3.Zero;
            Vector3 v = b.Velocity + acc * dt;
            if (b.Drag > 0) v *= MathF.Max(0f, 1f - b.Drag * dt);
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
            b.Velocity = v;
            Vector3 delta = v * dt;
            float spin = b.AngularVelocity.Length();
            if (delta == Vector3.Zero && !(spin > 1e-4f) && !HasSolid(b)) continue;

            bool synced = IsSynced;
            Collider? lead = null;
            foreach (Collider c in b.Colliders)
                if (!c.IsTrigger) { lead = c; break; }
            if (lead != null && delta != Vector3.Zero)
            {
                // A fast solid body could pass a thin wall within one step: follow its centre and stop at the wall.
                float len = delta.Length();
                if (len > lead.Shape.InnerRadius * 0.5f)
                {
                    Vector3 dir = delta / len;
                    _sweeping = b;
                    bool hitWall = Raycast(new Ray(lead.Shape.Center, dir), out RaycastHit hit, len, _notSweeping);
                    _sweeping = null;
                    if (hitWall)
                    {
                        delta = dir * MathF.Max(0f, hit.Distance - 1e-3f);
                        Bounce(b, ref v, hit.Normal);
                        NoteContact(lead, hit.Collider);
                    }
                }
            }
            if (delta != Vector3.Zero) t.Position = p0 + delta;
            if (spin > 1e-4f) t.Rotation = Quaternion.CreateFromAxisAngle(b.AngularVelocity / spin, spin * dt * MathX.Deg2Rad) * t.Rotation;
            b.Velocity = v;
            RefreshBody(b);
            if (lead != null) ResolveContacts(b, t);
            b.StepEnd = t.Position;
            if (synced) _epoch = Transform.ChangeEpoch;
        }
    }

    PhysicsBody? _sweeping;
    Func<Collider, bool>? _notSweepingCache;
    Func<Collider, bool> _notSweeping => _notSweepingCache ??= c => c.Body != _sweeping;

    bool IsSynced => _epoch == Transform.ChangeEpoch && !_structureDirty;

    static bool HasSolid(PhysicsBody b)
    {
        foreach (Collider c in b.Colliders)
            if (!c.IsTrigger) return true;
        return false;
    }

    /// <summary>Moves a body's object and re-places its colliders, without making the whole world re-sync.</summary>
    void PlaceBody(PhysicsBody b, Vector3 position)
    {
        bool synced = IsSynced;
        b.Object.Transform.Position = position;
        RefreshBody(b);
        if (synced) _epoch = Transform.ChangeEpoch;
    }

    void ResolveContacts(PhysicsBody b, Transform t)
    {
        Vector3 v = b.Velocity;
        for (int iteration = 0; iteration < 3; iteration++)
        {
            bool pushed = false;
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                Collider c = b.Colliders[k];
                if (c.IsTrigger) continue;
                Collect(c.Shape.Bounds, solids: true, triggers: false);
                foreach (Collider o in _candidates)
                {
                    if (o.Body == b || !Geometry.Contact(c.Shape, o.Shape, out Vector3 n, out float depth)) continue;
                    NoteContact(c, o);
                    if (depth <= 1e-5f) continue;
                    Vector3 push = n * depth;
                    foreach (Collider own in b.Colliders) own.Shape.Translate(push);
                    t.Position += push;
                    Bounce(b, ref v, n);
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
        b.Velocity = v;
        RefreshBody(b);
    }

    static void Bounce(PhysicsBody b, ref Vector3 v, Vector3 n)
    {
        float vn = Vector3.Dot(v, n);
        if (vn >= 0) return;
        // Slow impacts do not bounce, so bodies come to rest instead of jittering.
        float e = vn < -1f ? Math.Clamp(b.Bounciness, 0f, 1f) : 0f;
        v -= n * (vn * (1f + e));
        Vector3 slide = v - n * Vector3.Dot(v, n);
        v -= slide * Math.Clamp(b.Friction, 0f, 1f);
        b.AngularVelocity *= 0.7f;
    }

    void NoteContact(Collider a, Collider b)
    {
        long key = PairKey(a.Id, b.Id);
        if (_contacts.Add(key) && !_contactsBefore.Contains(key)) _contactEntries.Add((a, b));
    }

    void RaiseContacts()
    {
        foreach (var (a, b) in _contactEntries)
        {
            if (a.World == null || b.World == null) continue;
            Tell(a, b, contact: true);
            Tell(b, a, contact: true);
        }
    }

    readonly List<Entry> _raising = new();

    readonly record struct Entry(Collider Mover, Collider Other, PhysicsBody Body, int Order, float Toi, int Index);

    void FindEntries()
    {
        _pairs.Clear();
        _entries.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            for (int k = 0; k < body.Colliders.Count; k++)
            {
                Collider c = body.Colliders[k];
                Vector3 cur = c.Shape.Center, prev = c.PrevCenter, move = cur - prev;
                float len = move.Length();
                bool swept = len > 1e-4f;
                float inner = c.Shape.InnerRadius;
                Bounds q = c.Shape.Bounds;
                if (swept) q = q.Encapsulate(new Bounds(prev - new Vector3(inner), prev + new Vector3(inner)));
                Collect(q, solids: c.IsTrigger, triggers: true);
                foreach (Collider o in _candidates)
                {
                    if (o == c || o.Body == body || (!c.IsTrigger && !o.IsTrigger)) continue;
                    bool overlap = Geometry.Overlap(c.Shape, o.Shape);
                    float sweepT = 1f;
                    bool sweptHit = swept && Geometry.Ray(o.Shape, prev, move / len, len, inner, true, out sweepT, out _);
                    if (!overlap && !sweptHit) continue;
                    // Most candidates touch nothing: the pair is looked up only for those that do (and the
                    // second body of a pair finds it there).
                    long key = PairKey(c.Id, o.Id);
                    if (!_pairs.Add(key) || _pairsBefore.Contains(key)) continue;
                    _entries.Add(new Entry(c, o, body, i, sweptHit ? sweepT / len : 1f, _entries.Count));
                }
            }
        }
    }

    void RaiseEntries()
    {
        if (_entries.Count == 0) return;
        _entries.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Toi != b.Toi ? a.Toi.CompareTo(b.Toi) : a.Index.CompareTo(b.Index));
        // a copy: what the behaviours do when told may add entries
        _raising.Clear();
        _raising.AddRange(_entries);
        PhysicsBody? current = null;
        bool stopped = false;
        for (int i = 0; i < _raising.Count; i++)
        {
            Entry en = _raising[i];
            if (en.Body != current)
            {
                current = en.Body;
                stopped = false;
            }
            long key = PairKey(en.Mover.Id, en.Other.Id);
            if (stopped || en.Mover.World == null || en.Other.World == null)
            {
                _pairs.Remove(key);
                continue;
            }
            PhysicsBody b = en.Body;
            bool rewind = b.World != null && b.StepEnd != b.StepStart && en.Toi < 1f;
            Vector3 v = b.Velocity;
            bool kinematic = b.IsKinematic;
            // Report the entry where it happened, so what sticks stays there and what ends vanishes there.
            if (rewind) PlaceBody(b, Vector3.Lerp(b.StepStart, b.StepEnd, en.Toi));
            Tell(en.Mover, en.Other, contact: false);
            Tell(en.Other, en.Mover, contact: false);
            if (!rewind) continue;
            if (b.World == null || b.IsKinematic != kinematic || b.Velocity != v || b.Object.IsDestroyPending || b.Object.IsDestroyed)
                stopped = true; // later entries of this step did not happen
            else PlaceBody(b, b.StepEnd);
        }
    }

    /// <summary>Tells the behaviours of a collider's object (and of its body's object) about the other collider.</summary>
    void Tell(Collider self, Collider other, bool contact)
    {
        _recipients.Clear();
        Gather(self.Object);
        if (self.Body != null && self.Body.Object != self.Object) Gather(self.Body.Object);
        for (int i = 0; i < _recipients.Count; i++)
        {
            Behaviour r = _recipients[i];
            if (!r.IsActiveAndEnabled) continue;
            if (contact) r.RaiseContact(other);
            else r.RaiseTriggerEnter(other);
        }
    }

    void Gather(SceneObject o)
    {
        List<Behaviour> all = o._behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is not Collider and not PhysicsBody) _recipients.Add(all[i]);
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
