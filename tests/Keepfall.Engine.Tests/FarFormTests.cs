using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class FarFormTests
{
    // 720 pixels high, a 52 degree field of view: pixels one unit covers at a distance of one.
    static readonly float PixelsPerUnit = 720f / (2f * MathF.Tan(26f * MathX.Deg2Rad));

    static MeshRenderer Soldier(GameEngine e)
    {
        var r = e.CreateObject("soldier").AddBehaviour<MeshRenderer>();
        r.LodMesh = MeshRenderer.EmptyMesh;
        r.LodHeight = 1.8f;
        return r;
    }

    /// <summary>Distance at which the soldier stands <paramref name="pixels"/> tall on screen.</summary>
    static float At(float pixels) => 1.8f * PixelsPerUnit / pixels;

    // The main view walks the soldier along distances (given as its height on screen) and sees these forms.
    public static TheoryData<float[], bool[]> Walks => new()
    {
        // far and near of the threshold of 32 pixels
        { [20, 60], [true, false] },
        // just under the threshold it stays full until it drops below the band, then stays far until above it
        { [40, 30, 28, 26, 30, 35, 38], [false, false, false, true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_far_form_follows_the_height_on_screen_with_a_band_that_stops_flicker(float[] pixels, bool[] far)
    {
        var e = new GameEngine();
        MeshRenderer r = Soldier(e);
        Assert.Null(r.ShowsFarForm);
        for (int i = 0; i < pixels.Length; i++)
        {
            Assert.Equal(far[i], r.FarFor(new Vector3(0, 0, -At(pixels[i])), PixelsPerUnit, false, 1f, remember: true));
            Assert.Equal(far[i], r.ShowsFarForm);
        }
    }

    [Fact]
    public void Quality_moves_the_threshold_other_views_do_not_move_the_main_views_choice_and_plain_meshes_never_switch()
    {
        var e = new GameEngine();
        MeshRenderer r = Soldier(e);
        Vector3 eye = new(0, 0, -At(40));
        Assert.True(r.FarFor(eye, PixelsPerUnit, false, lodBias: 0.6f, remember: true));   // Low wants 53 pixels
        Assert.False(r.FarFor(eye, PixelsPerUnit, false, lodBias: 1.5f, remember: false)); // High 21
        Assert.True(r.ShowsFarForm);
        // A map seen from above: the same height everywhere, a few pixels.
        Assert.True(r.FarFor(new Vector3(0, 80, 0), pixelsPerUnit: 2f, orthographic: true, 1f, remember: false));
        Assert.True(r.ShowsFarForm);

        var wall = e.CreateObject("wall").AddBehaviour<MeshRenderer>();
        Assert.False(wall.FarFor(new Vector3(0, 0, -1000), PixelsPerUnit, false, 1f, remember: true));
    }
}
