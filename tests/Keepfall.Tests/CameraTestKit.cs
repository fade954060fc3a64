/*
 * Sets up an engine that holds a single scene, fills it with small objects and compares results
 * within a tolerance. NewEngine loads the scene before it returns, so the build callback has
 * already run when the caller goes on. Callbacks create their objects with the helpers here, and
 * Hold then plays key presses over a number of frames.
 */
using System.Numerics;
using Keepfall.CameraControls;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;

namespace Keepfall.Tests;

/// <summary>Small scenes for the camera, touch, screen and settings tests: an engine with a fixed step and one scene.</summary>
internal static class CameraTestKit
{
    /// <summary>
    /// The screen size is set before the scene loads, so the build callback already sees the final
    /// width and height.
    /// </summary>
    public static GameEngine NewEngine(Action<GameEngine> build, int width = 1280, int height = 720, PreferenceStore? prefs = null)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true, Preferences = prefs });
        e.Screen.Width = width;
        e.Screen.Height = height;
        e.Scenes.Add("test", build);
        e.LoadSceneNow("test");
        return e;
    }

    /// <summary>The main camera at a point, looking along a direction.</summary>
    public static SceneObject MainCamera(GameEngine e, Vector3 at, Vector3 look)
    {
        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.Transform.Rotation = MathX.LookRotation(look);
        cam.AddBehaviour<Camera>();
        return cam;
    }

    public static SceneObject Canvas(GameEngine e, string name = "Canvas")
    {
        SceneObject c = e.CreateObject(name);
        c.AddBehaviour<Canvas>();
        c.AddBehaviour<UiRect>().Stretch();
        return c;
    }

    public static void AssertNear(Vector3 want, Vector3 have, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(want, have) <= eps, $"expected {want}, got {have}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute dot product.
    /// That product is the cosine of half the angle between the two, so the default eps allows
    /// about 5 degrees.
    /// </summary>
    public static void AssertSameRotation(Quaternion want, Quaternion have, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(want), Quaternion.Normalize(have))) >= 1 - eps, $"expected {want}, got {have}");

    /// <summary>Holds keys for a number of frames.</summary>
    public static void Hold(GameEngine e, int frames, params Key[] keys)
    {
        foreach (Key k in keys) e.Input.Frame.KeysDown.Add(k);
        e.RunFrames(frames);
        foreach (Key k in keys) e.Input.Frame.KeysDown.Remove(k);
        // One more frame runs with the keys up, so the engine sees the release; a call advances
        // frames + 1 frames in total.
        e.Frame();
    }
}
