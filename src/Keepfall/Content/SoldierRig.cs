using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>A soldier's moving parts: its path-finding agent, its animator and its posable body.</summary>
public static class SoldierRig
{
    static readonly Dictionary<SoldierKind, AnimatorController> Controllers = new();

    /// <summary>The attack loop's length: an archer's arrow goes once per loop.</summary>
    public static float AttackLength(SoldierKind kind) => kind switch
    {
        SoldierKind.Archer => 1.3f,
        SoldierKind.Crossbowman => 1.8f,
        SoldierKind.Giant => 1.6f,
        SoldierKind.Wizard => 1.4f,
        SoldierKind.Skeleton => 0.8f,
        _ => 1f,
    };

    static AnimatorController ControllerFor(SoldierKind kind)
    {
        lock (Controllers)
        {
            if (!Controllers.TryGetValue(kind, out AnimatorController? c))
                Controllers[kind] = c = SoldierAnimations.Machine(attackLength: AttackLength(kind), runLength: kind == SoldierKind.Giant ? 1.1f : 0.7f);
            return c;
        }
    }

    /// <summary>Added before the soldier's other behaviours, so the frame's walk happens before any soldier looks around.</summary>
    public static PathAgent AddAgent(SceneObject root, float speed, float stoppingDistance, float radius)
    {
        var a = root.AddBehaviour<PathAgent>();
        a.Speed = speed;
        a.StoppingDistance = stoppingDistance;
        a.Radius = radius;
        a.AngularSpeed = 360;
        a.Acceleration = 12;
        return a;
    }

    public static void AddBody(SceneObject root, SoldierModel model, SoldierKind kind, bool player)
    {
        GameEngine e = root.Engine;
        var animator = root.AddBehaviour<Animator>();
        animator.Controller = ControllerFor(kind);

        SceneObject holder = e.CreateObject("Model", root);
        Transform Part(string name, Mesh mesh, Vector3 pivot, Mesh? low, Transform? parent = null)
        {
            SceneObject o = e.CreateObject(name, parent?.Object ?? holder);
            o.Transform.LocalPosition = pivot;
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = mesh;
            r.LodMesh = low ?? MeshRenderer.EmptyMesh;
            r.LodOrigin = root.Transform;
            r.LodHeight = model.Height;
            if (name == "body")
            {
                r.Impostor = Meshes.SoldierImpostor(kind, player);
                r.Shadow = true;
                r.ShadowRadius = kind == SoldierKind.Giant ? 1.1f : 0.5f;
            }
            return o.Transform;
        }
        // Without a window nothing shows the limbs and no rule reads them: thousands of soldiers need no poser then.
        SoldierPose? pose = e.HasView ? root.AddBehaviour<SoldierPose>() : null;
        Transform body = Part("body", model.Body, Vector3.Zero, Meshes.SoldierLow(kind, player));
        Transform legL = Part("legL", model.LegL, model.HipL, null);
        Transform legR = Part("legR", model.LegR, model.HipR, null);
        // arms hang from the body, so they lean with it
        Transform armL = Part("armL", model.ArmL, model.ShoulderL, null, body);
        Transform armR = Part("armR", model.ArmR, model.ShoulderR, null, body);
        if (pose != null) (pose.kind, pose.body, pose.legL, pose.legR, pose.armL, pose.armR) = (kind, body, legL, legR, armL, armR);
    }
}
