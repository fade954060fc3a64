using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Makes an archer's attack visible: in step with its attack loop it looses an arrow on a lob toward its aim.</summary>
public sealed class archer : Behaviour
{
    public Template? arrow;
    public Transform? arrowSpawner;
    public SceneObject? animationArrow;
    Reload reload;
    bool addArrowForce;
    SceneObject? newArrow;
    float shootingForce;
    Animator? animator;

    Character? character;

    public float ShootingForce => shootingForce;
    public SceneObject? NewArrow => newArrow;

    protected override void OnStart()
    {
        animator = GetBehaviour<Animator>();
        character = GetBehaviour<Character>();
    }

    protected override void OnFrame()
    {
        if (animator == null) return;
        if (AtLoosePoint(animator, animationArrow) && !reload.Busy) Shoot();
    }

    /// <summary>
    /// The attack loop's timing, shared by both kinds of archer: the drawn arrow shows between 25 % and 95 % of the
    /// loop, and the arrow is loosed from 95 % on while "Attacking" holds.
    /// </summary>
    internal static bool AtLoosePoint(Animator animator, SceneObject? animationArrow)
    {
        float t = animator.CurrentState.NormalizedTime;
        float p = t - MathF.Floor(t);
        if (animationArrow != null)
        {
            bool show = p > 0.25f && p < 0.95f;
            if (animationArrow.ActiveSelf != show) animationArrow.SetActive(show);
        }
        return p >= 0.95f && animator.GetBool("Attacking");
    }

    public void Shoot()
    {
        reload.Start(Time, 0.5f);
        if (arrow != null && arrowSpawner != null)
        {
            newArrow = Engine.Spawn(arrow, arrowSpawner.Position, arrowSpawner.Rotation);
            Arrow? a = newArrow.GetBehaviour<Arrow>();
            if (a != null) a.arrowOwner = Object;
            addArrowForce = true;
        }
    }

    protected override void OnLateFrame()
    {
        reload.Update(Time);
        if (!addArrowForce || newArrow is not { IsDestroyed: false } || arrowSpawner == null || character == null) return;
        Vector3 aim = character.currentTarget is { Object.IsDestroyed: false } t ? t.Position : character.castleAttackPosition;
        Vector3 pos = Transform.Position;
        float d = Vector3.Distance(pos, aim);
        shootingForce = d;
        Vector3 local = LaunchForce(d, aim.Y - pos.Y);
        newArrow.GetBehaviour<PhysicsBody>()?.AddForce(Transform.TransformDirection(local));
        addArrowForce = false;
    }

    /// <summary>The launch force in the archer's own axes: a lob that rises more for far and for higher aims.</summary>
    public static Vector3 LaunchForce(float distance, float heightAbove) =>
        new(0, 12 * distance + 45 * heightAbove, 55 * distance);
}
