using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>The engine's scene loading, as the game uses it.</summary>
public static class SceneNav
{
    public static string GetCurrentScene() => Scenes.ActiveName;
    public static bool DoSceneExist(string scene) => Scenes.Exists(scene);
    /// <summary>Replaces the current scene at the end of the frame.</summary>
    public static void GoTo(string scene) => Scenes.Load(scene);
    public static void RestartLevel() => Scenes.Load(Scenes.ActiveName);
}
