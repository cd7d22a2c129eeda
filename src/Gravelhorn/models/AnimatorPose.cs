using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;

namespace Gravelhorn.Models;

/// <summary>Holds an animator below its object in one state (show scenes and menus): sets the parameters and plays the state.</summary>
public class AnimatorPose : Component
{
    public string state = "";
    /// <summary>Bool parameters set true every frame (so the controller stays where it was put).</summary>
    public List<string> bools = new();
    /// <summary>Float parameters set every frame (the walking speed a walk plays at).</summary>
    public Dictionary<string, float> floats = new(StringComparer.Ordinal);
    /// <summary>Plays the state again whenever the controller has left it (a one-shot action on repeat).</summary>
    public bool repeat = true;
    /// <summary>Seconds into the state at which the pose stops, frozen (a swing shown at its height); below 0 plays on.</summary>
    public float hold = -1f;

    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        if (_animator == null) { Log.Error($"AnimatorPose on {Owner.Name}: no animator below it"); return; }
        if (state.Length > 0) _animator.Play(state);
    }

    protected override void Update()
    {
        if (_animator == null || !_animator.Enabled) return;
        foreach (var b in bools) _animator.SetBool(b, true);
        foreach (var (name, value) in floats) _animator.SetFloat(name, value);
        if (hold >= 0f && _animator.CurrentState == state && _animator.StateTime + Time.DeltaTime >= hold)
        {
            _animator.Enabled = false;
            return;
        }
        if (repeat && state.Length > 0 && _animator.CurrentState != state && !_animator.IsInTransition) _animator.Play(state, 0.2f);
    }
}
