namespace Gravelhorn.Engine;

/// <summary>Frame time in real seconds. The time scale is always 1: the game's pause lives above this layer.</summary>
public static class Time
{
    /// <summary>Seconds of the current frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => InFixedStep ? GameLoop.FixedDeltaTime : _frameDelta;
    /// <summary>Real seconds of the current frame, also inside a physics step.</summary>
    public static float FrameDeltaTime => _frameDelta;
    public static float FixedDeltaTime => GameLoop.FixedDeltaTime;
    /// <summary>Seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)Now;
    public static double Now { get; private set; }
    public static double FixedTime { get; internal set; }
    public static int FrameCount { get; private set; }
    public static bool InFixedStep { get; internal set; }

    private static float _frameDelta;

    internal static void BeginFrame(float dt) { _frameDelta = dt; Now += dt; }
    internal static void EndFrame() => FrameCount++;
    internal static void Reset() { Now = 0; FixedTime = 0; FrameCount = 0; _frameDelta = 0; InFixedStep = false; }
}
