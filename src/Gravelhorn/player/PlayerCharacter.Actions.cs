using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// The timed busy state that actions, crafting and fishing run through.
public partial class PlayerCharacter
{
    public void TriggerAnim(string anim, Vector3 face_at, float duration = 0f)
    {
        FaceTorward(face_at);
        RaiseTriggerAnim(anim, duration);
    }

    /// <summary>Busy for duration seconds, then the callback. Ignored while another action runs.</summary>
    public void TriggerAction(float duration, Action? callback = null)
    {
        if (is_action) return;
        StartActionRoutine(duration, callback);
        can_cancel_action = false;
    }

    /// <summary>Like <see cref="TriggerAction"/>, with a progress indicator, and cancelled by moving.</summary>
    public void TriggerProgressAction(float duration, Action? callback = null)
    {
        if (is_action) return;
        if (duration > 0.1f)
        {
            var template = GetActionProgressTemplate();
            if (template != null)
            {
                action_progress = template.Instantiate(Transform.Position, Quaternion.Identity, Transform);
                SetProgressDuration(action_progress, duration);
            }
        }
        StartActionRoutine(duration, callback);
        can_cancel_action = true;
        StopMove();
    }

    /// <summary>
    /// A timed action shown with the crafting motion (cooking at a fire): the motion lasts until the action ends or
    /// is cancelled.
    /// </summary>
    public void TriggerCraftMotion(float duration, Vector3 face_at, Action? callback = null)
    {
        if (is_action) return;
        FaceTorward(face_at);
        TriggerProgressAction(duration, callback);
        is_craft_motion = is_action;
    }

    /// <summary>Stops the running action; its callback never runs.</summary>
    public void CancelAction()
    {
        if (action_routine != null) StopRoutine(action_routine);
        action_routine = null;
        if (action_progress.Exists()) Destroy(action_progress);
        action_progress = null;
        is_action = false;
        is_fishing = false;
        is_craft_motion = false;
    }

    public void SetDoingAction(bool flag)
    {
        is_action = flag;
        can_cancel_action = false;
    }

    private void StartActionRoutine(float duration, Action? callback)
    {
        // The flag is set before the routine's first step so that a nested trigger in the same frame is refused.
        is_action = true;
        action_routine = StartRoutine(RunAction(duration, callback));
    }

    private IEnumerator<object?> RunAction(float duration, Action? callback)
    {
        is_action = true;
        yield return Wait.Seconds(duration);
        is_action = false;
        is_craft_motion = false;
        if (action_progress.Exists()) Destroy(action_progress);
        action_progress = null;
        action_routine = null;
        callback?.Invoke();
    }
}

// Fishing: a short cast, then three seconds of standing still for one catch.
public partial class PlayerCharacter
{
    /// <summary>Seconds of the cast before the line is out.</summary>
    public const float FishCastTime = 0.4f;
    /// <summary>Seconds of standing still, once the line is out, for one catch.</summary>
    public const float FishWaitTime = 3f;

    /// <summary>
    /// Fishes at a source: nothing when it holds no item or the character is busy. After the cast and
    /// <see cref="FishWaitTime"/> seconds of standing still, <paramref name="on_catch"/> takes the catch out of the
    /// source; moving meanwhile loses it.
    /// </summary>
    internal void Fish(Vector3 source_pos, Func<bool> has_item, Action on_catch)
    {
        // A busy character cannot cast: it would be left fishing with nothing running.
        if (!has_item() || is_action) return;
        is_fishing = true;
        FaceTorward(source_pos);
        TriggerAction(FishCastTime, () =>
        {
            // The cast may have been cut short meanwhile (a cancel clears the flag).
            action_routine = StartRoutine(FishRoutine(on_catch));
        });
    }

    private IEnumerator<object?> FishRoutine(Action on_catch)
    {
        is_fishing = true;
        // Frame by frame on the frame's own time: a wait shorter than a frame would last a whole frame.
        var timer = 0f;
        while (is_fishing && timer < FishWaitTime)
        {
            yield return Wait.Frame;
            timer += Time.DeltaTime;
            if (IsMoving()) is_fishing = false;
        }
        if (is_fishing) on_catch();
        is_fishing = false;
        action_routine = null;
    }
}
