using Gravelhorn.Engine;

namespace Gravelhorn.Tests.Spine;

/// <summary>Records the calls the controller makes into the panels and the shell.</summary>
public sealed class FakeScreens : IGameScreens, IGameShell
{
    public readonly List<string> Calls = new();
    public bool BlackVisible;
    public bool InsertReady;

    public void ShowGameOver() => Calls.Add("game over");
    public void ShowNewDay() => Calls.Add("new day");
    public bool IsBlackVisible() => BlackVisible;
    public void ShowBlack(bool instant) { BlackVisible = true; Calls.Add(instant ? "black now" : "black fade"); }
    public void HideBlack(bool instant) { BlackVisible = false; Calls.Add("unblack"); }
    public void ReportScore(int score) => Calls.Add("score " + score);
    public bool IsInsertReady() => InsertReady;
    public void ShowInsert() => Calls.Add("insert");
}

/// <summary>Saves kept in memory, counting reads: stands in for save files.</summary>
public sealed class MemorySaves : ISaveStorage
{
    public readonly Dictionary<string, PlayerData> Files = new();
    public int Reads;
    public string Last = "";

    public PlayerData? LoadFile(string filename) { Reads++; return Files.GetValueOrDefault(filename); }
    public SaveJob SaveFile(string filename, PlayerData data) { Files[filename] = data; return SaveJob.Finished(filename, true); }
    public void DeleteFile(string filename) => Files.Remove(filename);
    public bool DoesFileExist(string filename) => Files.ContainsKey(filename);
    public void SetLastSave(string filename) => Last = filename;
    public string GetLastSave() => Last;
    public bool IsValidFilename(string filename) => SaveNames.IsValid(filename);
}

/// <summary>The host's clean engine with fake panels and shell registered as the scene's services.</summary>
public abstract class SpineFixture : HostedTest
{
    protected List<string> Logged => Host.Logged;
    protected readonly FakeScreens Screens = new();
    /// <summary>Error lines logged since the test began.</summary>
    protected int NewErrors => Host.NewErrors;

    protected SpineFixture()
    {
        Services.Register<IGameScreens>(Screens);
        Services.Register<IGameShell>(Screens);
    }

    /// <summary>
    /// Puts the fake panels back in front of the scene's own interface controller, which registers itself as the
    /// screens service when its scene loads.
    /// </summary>
    protected void UseFakeScreens() => Services.Register<IGameScreens>(Screens);

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) GameLoop.Frame(dt);
    }

    /// <summary>A map scene like the authored ones, with a player at a start position and any extra objects.</summary>
    protected static void RegisterMap(string name, string extraObjects = "", string playerPos = "[3, 0, 4]")
    {
        Scenes.Register(name, $$"""
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Player", "position": {{playerPos}}, "components": [ { "type": "PlayerCharacter" }, { "type": "PlayerCharacterCombat" } ] }
            {{(extraObjects.Length > 0 ? "," + extraObjects : "")}}
        ] }
        """);
    }

    protected static TheGame Game => TheGame.Get()!;
    protected static PlayerData Record => PlayerData.Get()!;
    protected static PlayerCharacter Player => PlayerCharacter.GetFirst()!;
}
