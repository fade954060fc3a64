using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>One destructible part of a castle; the castle's strength is the sum of its parts' lives.</summary>
public sealed class Castle : Behaviour
{
    public float lives;
    /// <summary>The part's radius, added to a soldier's castle stopping distance.</summary>
    public float size;
    /// <summary>The broken form spawned when the part falls; may be empty.</summary>
    public Template? fracture;

    public const string PlayerTag = "Player Castle";
    public const string EnemyTag = "Enemy Castle";
    public const string GateName = "Castle gate";

    protected override void OnFrame()
    {
        if (lives > 0 || Object.IsDestroyPending) return;
        lives = 0;
        if (fracture != null)
        {
            // Gates (and parts named "1") are modelled upright in world axes; others keep only their heading.
            Quaternion rot = Name is GateName or "1" ? Quaternion.Identity : YawOnly(Transform.Rotation);
            Engine.Spawn(fracture, Transform.Position, rot);
        }
        Destroy(Object);
    }

    internal static Quaternion YawOnly(Quaternion q) => MathX.Euler(0, MathX.ToEuler(q).Y, 0);
}
