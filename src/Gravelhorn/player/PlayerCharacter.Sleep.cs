using Gravelhorn.Engine;

namespace Gravelhorn;

// Sleeping: the game runs faster and the meters recover at the sleep action's rates.
public partial class PlayerCharacter
{
    /// <summary>The sleep in progress: the meters recover at its hourly rates while <c>is_sleep</c> is set.</summary>
    public ActionSleep? sleep_target;

    public ActionSleep? GetSleepTarget() => sleep_target;
    private bool HasSleepTarget() => sleep_target != null;

    public void Sleep(ActionSleep? target)
    {
        if (is_sleep || !IsMovementEnabled()) return;
        sleep_target = target;
        auto_move = false;
        ClearAttackTarget();
        is_sleep = true;
        var game = TheGame.Get();
        if (game != null && target != null) game.speed_multiplier = target.sleep_speed_mult;
    }

    public void StopSleep()
    {
        if (!is_sleep) return;
        is_sleep = false;
        sleep_target = null;
        var game = TheGame.Get();
        if (game != null) game.speed_multiplier = 1f;
    }
}
