using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>An arrow in flight: turns along its path, sticks in the first opposing soldier it meets, vanishes on the ground.</summary>
public sealed class Arrow : Behaviour
{
    public SceneObject? arrowOwner;
    /// <summary>Played when the arrow sticks in a soldier.</summary>
    public AudioClip? hitAudio;
    string archerTag = "";
    PhysicsBody? rb;
    bool stuck;

    public bool IsStuck => stuck;

    protected override void OnStart()
    {
        if (arrowOwner != null) archerTag = arrowOwner.Tag;
        rb = GetBehaviour<PhysicsBody>();
        Destroy(Object, 5f);
    }

    protected override void OnFrame()
    {
        if (rb == null || stuck) return;
        Vector3 v = rb.Velocity;
        if (v.LengthSquared() > 1e-8f) Transform.LookAt(Transform.Position + v);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Once in a soldier it stays there: later touches must not move it to another.
        if (stuck) return;
        string tag = other.Object.Tag;
        if ((tag == Character.EnemyTag || tag == Character.PlayerTag) && tag != archerTag)
        {
            stuck = true;
            if (rb != null)
            {
                rb.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
            Object.SetParent(other.Object, true);
            if (hitAudio != null) GetBehaviour<SoundSource>()?.PlayOneShot(hitAudio);
        }
        else if (tag == Character.GroundTag)
        {
            Destroy(Object);
        }
    }
}
