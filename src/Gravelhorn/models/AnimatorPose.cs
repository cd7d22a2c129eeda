using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;

namespace Gravelhorn.Models;

/// <summary>Holds an animator below its object in one state (show scenes and menus): sets the bools and plays the state.</summary>
public class AnimatorPose : Component
{
    public string state = "";
    /// <summary>Bool parameters set true every frame (so the controller stays where it was put).</summary>
    public List<string> bools = new();
    /// <summary>Plays the state again whenever the controller has left it (a one-shot action on repeat).</summary>
    public bool repeat = true;

    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        if (_animator == null) { Log.Error($"AnimatorPose on {Owner.Name}: no animator below it"); return; }
        if (state.Length > 0) _animator.Play(state);
    }

    protected override void Update()
    {
        if (_animator == null) return;
        foreach (var b in bools) _animator.SetBool(b, true);
        if (repeat && state.Length > 0 && _animator.CurrentState != state && !_animator.IsInTransition) _animator.Play(state, 0.2f);
    }
}
