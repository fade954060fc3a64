/*
 * Checks that portraits, prices and scenery match the side they stand for, on both devices. The
 * tests only read scene objects once the battle has begun; nothing is deployed or fought.
 */
using System.Globalization;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Each side's colours and prices on the field and the troop buttons, on both devices.</summary>
public class OnlineLookTests
{
    [Fact]
    public void Troop_buttons_show_the_own_sides_soldiers_and_their_prices()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.Frames(2);
        foreach (var p in new[] { rig.A, rig.B })
        {
            CastleMultiplayer own = p.Own!;
            bool masterSide = p == rig.A;
            for (int i = 0; i < own.troops.Length; i++)
            {
                SceneObject button = own.troops[i].button!;
                Picture portrait = button.Find(Names.Parts.Portrait)!.GetBehaviour<Image>()!.Picture!;
                // Pictures with "other side" in their name belong to the master's soldiers.
                // Comparing with masterSide tests both directions: A must see them and B must not.
                Assert.Equal(masterSide, portrait.Name.Contains("other side"));
                Assert.Equal(own.troops[i].troopCosts.ToString(CultureInfo.InvariantCulture), button.FindPath("Price tag/Price")!.GetBehaviour<Label>()!.Text);
            }
        }
    }

    [Fact]
    public void Banners_and_tents_wear_the_colours_of_the_side_whose_half_they_stand_on()
    {
        using var rig = new OnlineTestRig().Meet();
        foreach (var p in new[] { rig.A, rig.B })
        {
            p.E.MakeCurrent();
            var props = p.E.Find(Names.Battle.Scenery)!.Children.Where(o => o.Name is "Banner" or "Tent").ToList();
            // An empty list would let the loop below pass without checking anything.
            Assert.NotEmpty(props);
            foreach (SceneObject o in props)
            {
                bool clientHalf = o.Transform.Position.X > 0; // the master's castle stands at negative x, in red
                Mesh expected = o.Name == "Banner" ? Meshes.Banner(clientHalf) : Meshes.Tent(clientHalf);
                // Same compares references, so the test relies on Meshes handing out one shared
                // mesh per kind and colour; an equal copy would fail.
                Assert.Same(expected, o.GetBehaviour<MeshRenderer>()!.Mesh);
            }
        }
    }
}
