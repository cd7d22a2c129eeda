using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The home scene's menu: continue the last save, or start a new game on the authored map or on a
/// generated one. The interface gives it buttons; its operations are what they call.
/// </summary>
public class HomeMenu : Component
{
    public string authored_scene = "LargeMap";
    public string generated_scene = "WorldGenMap";

    /// <summary>Whether there is a save to continue.</summary>
    public bool CanContinue() => PlayerData.HasLastSave();

    public bool Continue()
    {
        if (!CanContinue()) return false;
        TheGame.Load();
        return true;
    }

    public bool NewGameAuthored() => TheGame.NewGame(PlayerData.GetLastSave(), authored_scene);

    public bool NewGameGenerated() => TheGame.NewGame(PlayerData.GetLastSave(), generated_scene);
}
