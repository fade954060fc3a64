using System.Numerics;
using Keepfall.Engine.Art;

namespace Keepfall.Engine;

/// <summary>
/// Draws a mesh from the art library at its object's placement. <see cref="Color"/> is the material colour: it
/// multiplies the mesh's face colours, and an alpha below 1 draws it see-through (fading debris).
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>A mesh with nothing in it: as <see cref="LodMesh"/> it hides a detail at a distance.</summary>
    public static readonly Mesh EmptyMesh = new("empty", [], [], [], []);

    public Mesh? Mesh;
    public Color Color = Color.White;
    /// <summary>Ignores light: glowing things (a staff's tip, magic).</summary>
    public bool Unlit;
    /// <summary>A soft blob shadow on the ground plane under it (fainter and wider the higher it is).</summary>
    public bool Shadow;
    /// <summary>Radius of the blob shadow; 0 takes it from the mesh's footprint.</summary>
    public float ShadowRadius;
    /// <summary>The simpler form drawn beyond <see cref="LodDistance"/> (times the quality's bias); null keeps the mesh.</summary>
    public Mesh? LodMesh;
    public float LodDistance = 35f;
    /// <summary>Where the distance for the simpler form is measured from; set every part of a model to its root so all switch together.</summary>
    public Transform? LodOrigin;

    /// <summary>The mesh to draw for a camera at <paramref name="cameraPosition"/>.</summary>
    public Mesh? MeshFor(Vector3 cameraPosition, float lodBias)
    {
        if (LodMesh == null) return Mesh;
        Vector3 from = (LodOrigin ?? Transform).Position;
        float d = LodDistance * lodBias;
        return Vector3.DistanceSquared(from, cameraPosition) > d * d ? LodMesh : Mesh;
    }

    /// <summary>
    /// Centre of the blob shadow, on the ground plane at <paramref name="groundHeight"/> straight under the
    /// object, and its radius.
    /// </summary>
    public (Vector3 Center, float Radius) ShadowPlacement(float groundHeight)
    {
        Vector3 p = Transform.Position;
        float radius = ShadowRadius;
        if (radius <= 0 && Mesh is { VertexCount: > 0 } m)
        {
            Vector3 scale = Transform.LossyScale;
            radius = 0.6f * MathF.Max(m.Size.X * MathF.Abs(scale.X), m.Size.Z * MathF.Abs(scale.Z));
        }
        return (new Vector3(p.X, groundHeight, p.Z), radius);
    }
}
