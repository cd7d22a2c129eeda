using System.Runtime.ExceptionServices;
using Gravelhorn.Engine;

namespace Cindervale;

/// <summary>
/// Makes a scene on a thread of its own, so that the window opens meanwhile. Until it is joined nothing else may touch
/// the game's state; joined, it rethrows whatever escaped the load, as the load on the main thread would have.
/// </summary>
internal sealed class SceneLoad
{
    // Scene trees nest templates in templates: as much stack as the main thread has.
    private const int StackBytes = 8 << 20;
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;

    private SceneLoad(string scene)
    {
        _thread = new Thread(() =>
        {
            try { Scenes.LoadNow(scene); StartupClock.Mark("scene made"); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        }, StackBytes) { Name = "Scene load", IsBackground = true };
    }

    public static SceneLoad Start(string scene)
    {
        var load = new SceneLoad(scene);
        load._thread.Start();
        return load;
    }

    /// <summary>Whether the load ended within <paramref name="milliseconds"/>.</summary>
    public bool Wait(int milliseconds) => _thread.Join(milliseconds);

    /// <summary>Waits for the load to end; the game's state is this thread's again.</summary>
    public void Finish()
    {
        _thread.Join();
        _failure?.Throw();
    }
}
