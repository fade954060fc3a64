using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Online;

/// <summary>Makes an online archer's attack visible: arrows in step with its attack loop. They are local and harmless; the damage is its soldier's.</summary>
public sealed class Archer : Behaviour
{
    public Template? arrow;
    public Transform? arrowSpawner;
    public SceneObject? animationArrow;
    Battle.Reload reload;
    bool addArrowForce;
    SceneObject? newArrow;
    Animator? animator;

    public SceneObject? NewArrow => newArrow;

    protected override void OnStart() => animator = GetBehaviour<Animator>();

    protected override void OnFrame()
    {
        if (animator == null) return;
        if (Battle.archer.AtLoosePoint(animator, animationArrow) && !reload.Busy) Shoot();
    }

    public void Shoot()
    {
        reload.Start(Time, 0.5f);
        if (arrow != null && arrowSpawner != null)
        {
            newArrow = Engine.Spawn(arrow, arrowSpawner.Position, arrowSpawner.Rotation);
            if (newArrow.GetBehaviour<Battle.Arrow>() is { } a) a.arrowOwner = Object;
            // The arrow knows the campaign's soldier tags only; this lets it stick in the online sides too.
            newArrow.AddBehaviour<OnlineArrow>().owner = Object;
            addArrowForce = true;
        }
    }

    protected override void OnLateFrame()
    {
        reload.Update(Time);
        if (!addArrowForce || newArrow is not { IsDestroyed: false } || arrowSpawner == null) return;
        Vector3 local = GetBehaviour<Unit>()?.arrowForce ?? Vector3.Zero;
        newArrow.GetBehaviour<PhysicsBody>()?.AddForce(Transform.TransformDirection(local));
        addArrowForce = false;
    }
}

/// <summary>Sticks an online archer's arrow in the first soldier of the other side that it meets (the arrow does no harm).</summary>
public sealed class OnlineArrow : Behaviour
{
    public SceneObject? owner;
    bool stuck;

    public bool IsStuck => stuck;

    protected override void OnTriggerEnter(Collider other)
    {
        if (stuck || owner?.GetBehaviour<Unit>() is not { } archer) return;
        string tag = other.Object.Tag;
        if (tag == owner.Tag || (tag != archer.masterClientUnit && tag != archer.clientUnit)) return;
        stuck = true;
        if (GetBehaviour<PhysicsBody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        Object.SetParent(other.Object, true);
    }
}
