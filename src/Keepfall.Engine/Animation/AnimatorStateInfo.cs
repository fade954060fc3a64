namespace Keepfall.Engine;

/// <summary>Where an animator stands in one state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;

    /// <summary>Position in the clip, 0 to 1: the loop position of a looping state, the clamped time of one that plays once.</summary>
    public float Phase => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0f, 1f);
}
