namespace Gravelhorn;

// The services the game controller calls, found in the engine's service registry (Services.Get): each is
// registered by whoever provides it, and a missing one means the call does nothing.

/// <summary>The shell around the game: the score report and the interstitial.</summary>
public interface IGameShell
{
    void ReportScore(int score);
    bool IsInsertReady();
    void ShowInsert();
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

/// <summary>The music channels (the scene's audio component).</summary>
public interface IGameMusic
{
    bool IsMusicPlaying(string channel);
    void PlayMusic(string clip, string channel, float volume, bool loop);
}

/// <summary>The weather of the scene, as the light controller sees it.</summary>
public interface IGameWeather
{
    /// <summary>Multiplies the day's and the night's light: 1 leaves it as it is, below 1 darkens it.</summary>
    float GetLightMult();
}
