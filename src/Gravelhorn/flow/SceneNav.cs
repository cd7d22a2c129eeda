using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>The engine's scene loading, as the game uses it.</summary>
public static class SceneNav
{
    public static string GetCurrentScene() => Scenes.ActiveName;
    public static bool DoSceneExist(string scene) => Scenes.Exists(scene);
    /// <summary>
    /// Replaces the current scene at the end of the frame; <paramref name="onSwitch"/> runs between the old scene's end
    /// and the new one's creation. False (and logged) for an unknown scene.
    /// </summary>
    public static bool GoTo(string scene, Action? onSwitch = null) => Scenes.Load(scene, onSwitch);
    public static void RestartLevel() => Scenes.Load(Scenes.ActiveName);
}
