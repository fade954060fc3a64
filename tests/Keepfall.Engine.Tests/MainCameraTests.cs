using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>The engine keeps its main camera; every change that could make another camera the main one is seen.</summary>
public class MainCameraTests
{
    [Fact]
    public void The_main_camera_follows_tags_showing_enabling_render_targets_and_removal()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        Camera Make(string name)
        {
            SceneObject o = e.CreateObject(name);
            return o.AddBehaviour<Camera>();
        }
        Assert.Null(Camera.Main(e));
        Camera first = Make("first"), tagged = Make("tagged");
        Assert.Same(first, Camera.Main(e)); // no tag yet: the first camera that draws to the screen
        tagged.Object.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main(e));
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main(e));
        tagged.Enabled = true;
        tagged.Object.SetActive(false);
        Assert.Same(first, Camera.Main(e));
        first.TargetTexture = new RenderTarget(64, 64);
        Assert.Null(Camera.Main(e));
        tagged.Object.SetActive(true);
        Assert.Same(tagged, Camera.Main(e));
        e.Destroy(tagged.Object);
        e.Frame();
        first.TargetTexture = null;
        Assert.Same(first, Camera.Main(e));
        Camera late = Make("late");
        late.Object.Tag = "MainCamera";
        Assert.Same(late, Camera.Main(e));
    }
}
