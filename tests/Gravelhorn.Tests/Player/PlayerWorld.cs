using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Tests.Player;

/// <summary>
/// The player test scene run headless on the test host: ground, walls, slopes, a bush, the player and the camera.
/// Input goes through the same snapshot the window fills, so clicks travel camera ray → pointer controls → character.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public PlayerCharacter Player { get; }
    public TheCamera Camera { get; }
    public PlayerControlsMouse Mouse { get; }

    public TestHost Host { get; } = new();

    public PlayerWorld(bool touch, string scene = "PlayerTest")
    {
        TouchControls.Override = touch;
        Input.Simulated.mouse_position = new Vector2(640, 360);
        Scenes.LoadNow(scene);
        Player = PlayerCharacter.GetFirst()!;
        Camera = TheCamera.Get()!;
        Mouse = PlayerControlsMouse.Get()!;
        Frames(5);
    }

    /// <summary>Puts the character somewhere and the camera straight behind it.</summary>
    public void Teleport(Vector3 pos)
    {
        Player.Transform.Position = pos;
        Player.prev_pos = pos;
        Camera.MoveToTarget(pos);
        Frames(3);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool Until(Func<bool> condition, float max_seconds)
    {
        for (int i = 0; i < (int)(max_seconds / Dt); i++)
        {
            if (condition()) return true;
            GameLoop.Frame(Dt);
        }
        return condition();
    }

    /// <summary>Window pixels (top-left origin, y down, as the device layer reports them) of a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = TheCamera.GetCamera()!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    public void PointAt(Vector3 world) => Input.Simulated.mouse_position = ScreenOf(world);
    public void PointAtPixels(Vector2 top_left) => Input.Simulated.mouse_position = top_left;

    public void Press() { Input.Simulated.mouse_held[0] = true; }
    public void Release() { Input.Simulated.mouse_held[0] = false; }

    public void Click(Vector3 world)
    {
        PointAt(world);
        Frames(1);
        Press(); Frames(1);
        Release(); Frames(1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A screen canvas with one image over the whole screen: every pointer position is over the interface.</summary>
public static class UiBlocker
{
    public static void Cover()
    {
        var o = new SceneObject("Blocker");
        var canvas = o.AddComponent<Gravelhorn.Engine.UI.Canvas>();
        var child = new SceneObject("Panel", o.Transform);
        var rect = child.AddComponent<Gravelhorn.Engine.UI.RectTransform>();
        rect.anchor_min = Vector2.Zero;
        rect.anchor_max = Vector2.One;
        rect.size_delta = Vector2.Zero;
        child.AddComponent<Gravelhorn.Engine.UI.Image>();
        _ = canvas;
    }
}
