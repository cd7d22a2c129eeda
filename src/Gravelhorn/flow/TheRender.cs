using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The scene's render controller. Every <c>optim_refresh_rate</c> seconds of real time, paused or not, it runs the
/// sleep pass: from a point <c>optim_facing_offset</c> ahead of the camera's focus, selectables beyond
/// <c>optim_distance_multiplier</c> times their active range go to sleep and nearer ones wake (so far-away objects
/// cost neither their scripts nor the nearest queries). Without the game's camera there is no pass.
/// </summary>
public class TheRender : Component
{
    public float update_timer;

    protected override void Update()
    {
        var data = GameData.Get() ?? Defaults;
        update_timer += Time.DeltaTime;
        if (update_timer <= data.optim_refresh_rate) return;
        update_timer = 0f;
        SleepPass(data);
    }

    private static readonly GameData Defaults = new();

    /// <summary>One sleep pass with those settings, from ahead of the game camera's focus; nothing without the camera.</summary>
    public static void SleepPass(GameData data)
    {
        var cam = TheCamera.Get();
        if (cam == null) return;
        Selectable.OptimizeAll(cam.GetTargetPosOffsetFace(data.optim_facing_offset), data.optim_distance_multiplier, data.optim_turn_off_gameobjects);
    }
}
