using System.Numerics;

namespace Gravelhorn;

/// <summary>Calls from the game into the shell (leaderboard, advertising).</summary>
public interface IGameShell
{
    void ReportScore(int score);
    bool IsInsertReady();
    void ShowInsert();
}

/// <summary>A build without a shell: scores are ignored and no interstitial is ever ready.</summary>
public sealed class NoShell : IGameShell
{
    public void ReportScore(int score) { }
    public bool IsInsertReady() => false;
    public void ShowInsert() { }
}

/// <summary>The panels the game controller drives: game over, new day and the black screen.</summary>
public interface IGameScreens
{
    void ShowGameOver();
    /// <summary>Shows the new-day panel; it pauses scripts until it closes.</summary>
    void ShowNewDay();
    bool IsBlackVisible();
    void ShowBlack(bool instant);
    void HideBlack(bool instant);
}

/// <summary>The music channel.</summary>
public interface IGameMusic
{
    bool IsMusicPlaying(string channel);
    void PlayMusic(string clip, string channel, float volume, bool loop);
}

/// <summary>
/// Where the game controller reaches subsystems that sit above it (camera, interface, audio, exit zones,
/// shell). Each subsystem plugs itself in when it is created; an unset link makes the call do
/// nothing, so the clock, pause and scene flow work without any of them (tests plug in fakes).
/// </summary>
public static class GameLinks
{
    public static IGameShell Shell { get; set; } = new NoShell();
    public static IGameScreens? Screens { get; set; }
    public static IGameMusic? Music { get; set; }
    /// <summary>Places the camera at a target at once.</summary>
    public static Action<Vector3>? MoveCamera { get; set; }
    /// <summary>The exit zone of an entry index: its position and entry offset, or none.</summary>
    public static Func<int, (Vector3 position, Vector3 entry_offset)?>? FindExitZone { get; set; }

    /// <summary>Back to the unplugged state (tests).</summary>
    public static void Reset()
    {
        Shell = new NoShell();
        Screens = null;
        Music = null;
        MoveCamera = null;
        FindExitZone = null;
    }
}
