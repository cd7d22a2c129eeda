using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The small animations of interface elements, raised by trigger name: "Gain" pulses the element's scale (an item
/// arrived in a slot), "Hide" shrinks it away, "Solo" pops it in. Unknown triggers are kept and ignored. Runs on
/// real frame time, so it plays while the game is paused.
/// </summary>
public class UIAnimator : Component
{
    public float gain_scale = 1.3f;
    public float gain_duration = 0.35f;
    public float hide_duration = 0.15f;

    /// <summary>How many times each trigger was raised (tests and effects read it).</summary>
    public readonly Dictionary<string, int> trigger_counts = new(StringComparer.Ordinal);
    /// <summary>Named switches the element's look may follow ("Solo": an action menu with one button).</summary>
    public readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    private string _playing = "";
    private float _time;
    private Vector3 _rest = Vector3.One;
    private bool _hasRest;

    public int Count(string trigger) => trigger_counts.TryGetValue(trigger, out var n) ? n : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var b) && b;
    public bool IsPlaying => _playing.Length > 0;

    public void SetTrigger(string name)
    {
        trigger_counts[name] = Count(name) + 1;
        if (name is not ("Gain" or "Hide" or "Solo")) return;
        if (!_hasRest || _playing.Length == 0) { _rest = Transform.LocalScale; _hasRest = true; }
        _playing = name;
        _time = 0f;
    }

    /// <summary>Back to rest at once, every switch off.</summary>
    public void ResetState()
    {
        if (_hasRest) Transform.LocalScale = _rest;
        _playing = "";
        bools.Clear();
    }

    protected override void OnDisable() => ResetState();

    protected override void Update()
    {
        if (_playing.Length == 0) return;
        _time += Time.DeltaTime;
        float k;
        switch (_playing)
        {
            case "Gain":
                var t = Math.Clamp(_time / gain_duration, 0f, 1f);
                // Up fast, settle back with a small overshoot.
                k = 1f + (gain_scale - 1f) * MathF.Sin(t * MathF.PI) * (1f - 0.3f * t);
                if (t >= 1f) { ResetState(); return; }
                break;
            case "Hide":
                var h = Math.Clamp(_time / hide_duration, 0f, 1f);
                k = 1f - h;
                if (h >= 1f) { Transform.LocalScale = _rest * 0.001f; _playing = ""; return; }
                break;
            default:
                var s = Math.Clamp(_time / gain_duration, 0f, 1f);
                k = 1f + 0.15f * MathF.Sin(s * MathF.PI);
                if (s >= 1f) { ResetState(); return; }
                break;
        }
        Transform.LocalScale = _rest * k;
    }
}
