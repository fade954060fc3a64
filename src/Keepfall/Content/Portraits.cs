using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>
/// The troop list with a portrait of each soldier: every troop stands in a little studio far off the field, where
/// a camera draws it into the picture its button shows.
/// </summary>
public static class Portraits
{
    static readonly Vector3 StudioOrigin = new(4000, 0, 4000);

    /// <summary>The troops with portraits in the player's colours, or in the other side's when <paramref name="player"/> is false.</summary>
    public static List<Troop> Troops(GameEngine e, bool player = true)
    {
        var list = new List<Troop>();
        SceneObject studio = e.CreateObject("Portrait studio");
        studio.Transform.Position = StudioOrigin;
        for (int i = 0; i < ContentTables.PlayerTroops.Length; i++)
        {
            SoldierStats s = ContentTables.PlayerTroops[i];
            list.Add(new Troop
            {
                deployableTroops = e.Templates.Get(s.Name),
                troopCosts = s.Price,
                buttonImage = Portrait(e, studio, i, s.Kind, player),
            });
        }
        return list;
    }

    static Picture Portrait(GameEngine e, SceneObject studio, int i, SoldierKind kind, bool player)
    {
        SoldierModel model = Meshes.Soldier(kind, player);
        var at = new Vector3(i * 12, 0, 0);
        SceneObject figure = e.CreateObject("Sitter " + kind, studio);
        figure.Transform.LocalPosition = at;
        figure.Transform.LocalRotation = MathX.Euler(0, 200, 0);
        figure.AddBehaviour<MeshRenderer>().Mesh = Meshes.Get($"rest.{kind}.{player}", model.RestPose);

        var target = new RenderTarget(160, 104);
        SceneObject camObject = e.CreateObject("Portrait camera " + kind, studio);
        float h = model.Height;
        camObject.Transform.LocalPosition = at + new Vector3(0, h * 0.72f, -h * 1.35f);
        camObject.Transform.LookAt(studio.Transform.TransformPoint(at + new Vector3(0, h * 0.6f, 0)));
        var cam = camObject.AddBehaviour<Camera>();
        cam.FieldOfView = 40;
        cam.Near = 0.1f;
        cam.Far = 12;
        cam.TargetTexture = target;
        cam.ClearColor = Color.FromHex("#D9C7A0");
        cam.Depth = -2;
        return Picture.FromTarget((player ? "portrait " : "portrait other side ") + kind, target);
    }
}
