using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// Scene lookups that many soldiers need in the same frame (the main camera, the "Mobile" and "Manager"
/// objects, the ray under the pointer), worked out once per frame instead of once per soldier.
/// </summary>
public static class BattleLookups
{
    sealed class PerFrame
    {
        public GameEngine Engine = null!;
        public long Frame = -1;
        public Camera? Camera;
        public bool CameraDone;
        public SceneObject? Mobile, Manager;
        public bool MobileDone, ManagerDone;
        public bool RayDone, RayHit;
        public RaycastHit Hit;
        public SceneObject? Inspector;
        public readonly Dictionary<Template, Character?> Templates = new();
        public readonly List<Character> Soldiers = new();
    }

    static readonly ConditionalWeakTable<GameEngine, PerFrame> Cache = new();

    /// <summary>An object the battle scene must have: its absence is a fault of the scene, said by name.</summary>
    public static SceneObject Need(GameEngine e, string name) =>
        e.Find(name) ?? throw new InvalidOperationException($"the battle scene has no object named \"{name}\"");

    // The table takes a lock on every look-up and every soldier asks each frame: keep the last engine's entry at
    // hand, per thread (battles also run side by side) and weakly (a finished battle must still be collected).
    [ThreadStatic] static WeakReference<PerFrame>? _last;

    static PerFrame Entry(GameEngine e)
    {
        if (_last != null && _last.TryGetTarget(out PerFrame? known) && known.Engine == e) return known;
        PerFrame p = Cache.GetValue(e, static key => new PerFrame { Engine = key });
        if (_last == null) _last = new WeakReference<PerFrame>(p);
        else _last.SetTarget(p);
        return p;
    }

    static PerFrame For(GameEngine e)
    {
        PerFrame p = Entry(e);
        if (p.Frame != e.Time.FrameCount)
        {
            p.Frame = e.Time.FrameCount;
            p.CameraDone = p.MobileDone = p.ManagerDone = p.RayDone = false;
        }
        return p;
    }

    public static Camera? MainCamera(GameEngine e)
    {
        PerFrame p = For(e);
        if (!p.CameraDone || p.Camera is { IsActiveAndEnabled: false })
        {
            p.Camera = Camera.Main(e);
            p.CameraDone = true;
        }
        return p.Camera;
    }

    /// <summary>The object named "Mobile": present only in touch play.</summary>
    public static SceneObject? Mobile(GameEngine e)
    {
        PerFrame p = For(e);
        if (!p.MobileDone)
        {
            p.Mobile = e.Find(Names.Touch.Mobile);
            p.MobileDone = true;
        }
        return p.Mobile;
    }

    public static SceneObject? Manager(GameEngine e)
    {
        PerFrame p = For(e);
        if (!p.ManagerDone || p.Manager is { IsDestroyed: true })
        {
            p.Manager = e.Find(Names.Battle.Manager);
            p.ManagerDone = true;
        }
        return p.Manager;
    }

    /// <summary>The nearest solid hit of the ray from the main camera through the pointer, once per frame.</summary>
    public static bool PointerRay(GameEngine e, out RaycastHit hit)
    {
        PerFrame p = For(e);
        if (!p.RayDone)
        {
            p.RayDone = true;
            Camera? cam = MainCamera(e);
            p.RayHit = cam != null && e.Physics.Raycast(cam.ScreenPointToRay(e.Input.PointerPosition), out p.Hit);
        }
        hit = p.Hit;
        return p.RayHit && p.Hit.Collider != null && !p.Hit.Collider.Object.IsDestroyed;
    }

    /// <summary>Every shown soldier in engine order, in a list reused from call to call: read it before the next call.</summary>
    public static List<Character> Soldiers(GameEngine e) => e.FindBehaviours(Entry(e).Soldiers);

    /// <summary>Shown objects with the tag.</summary>
    public static int CountShown(GameEngine e, string tag)
    {
        IReadOnlyList<SceneObject> list = e.TaggedRaw(tag);
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Active) n++;
        return n;
    }

    /// <summary>
    /// The first <see cref="Character"/> a template builds (its numbers, for the troop buttons), read from a copy
    /// built under a hidden object so that it never takes part in the battle.
    /// </summary>
    public static Character? TemplateCharacter(GameEngine e, Template t)
    {
        PerFrame p = Entry(e);
        if (p.Templates.TryGetValue(t, out Character? known) && known is not { Object.IsDestroyed: true }) return known;
        if (p.Inspector is not { IsDestroyed: false })
        {
            p.Inspector = e.CreateObject("Template inspector");
            p.Inspector.SetActive(false);
        }
        SceneObject copy = e.Spawn(t, Vector3.Zero, Quaternion.Identity, p.Inspector);
        Character? stats = copy.GetBehaviourInChildren<Character>(includeHidden: true);
        p.Templates[t] = stats;
        return stats;
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }
}
