using Keepfall.Engine.Art;

namespace Keepfall.Engine;

/// <summary>
/// A model's far form as a picture: the renderer draws each frame's mesh once from a few directions around it
/// and then shows the picture that matches the view on a camera-facing quad.
/// </summary>
/// <param name="Name">Names the pictures (one set per model, type and side).</param>
/// <param name="Frames">The model posed whole, feet on y = 0 facing +z: 0 walking, 1 attacking.</param>
/// <param name="Height">How tall the model stands.</param>
/// <param name="Radius">How far it reaches from its upright axis (weapon and shield included).</param>
public sealed record Impostor(string Name, IReadOnlyList<Mesh> Frames, float Height, float Radius)
{
    public const int Walking = 0, Attacking = 1;
}
