using System.Numerics;

namespace Gravelhorn.Engine.Animation;

/// <summary>What an animation event tells its listeners.</summary>
public readonly record struct AnimationEvent(string Function, string Argument, string State, float Time);

/// <summary>Components beside an animator that answer its clips' events (sounds from footsteps, hit frames).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the named parts below its object. The game sets named bool, float
/// and trigger parameters; a name that is unknown or of another kind is ignored. A trigger stays set until a
/// transition that tests it is taken. Disabling the component freezes the pose and the state. Poses are applied
/// in the late update, after the frame's parameters were written, as offsets to each part's rest pose.
/// </summary>
public class Animator : Component
{
    public AnimatorController? controller;
    /// <summary>Multiplies the speed of every state (a big horse walks slower than a rabbit).</summary>
    public float speed = 1f;

    /// <summary>Raised for every clip event passed, in time order, after the receivers beside the animator.</summary>
    public event Action<AnimationEvent>? onEvent;

    private AnimatorController? _bound;
    private bool[] _bools = Array.Empty<bool>();
    private float[] _floats = Array.Empty<float>();
    private bool[] _triggers = Array.Empty<bool>();
    private Transform?[] _parts = Array.Empty<Transform?>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _restScale = Array.Empty<Vector3>();
    private float[] _pose = Array.Empty<float>();
    private float[] _from = Array.Empty<float>();
    private readonly List<string> _triggerLog = new();
    private int _state = -1;
    private float _stateTime;
    private float _blendTime, _blendDuration;
    private bool _partsBound;

    static Animator() => AnimatorControllers.EnsureConverter();

    /// <summary>Name of the current state, or "" without a controller.</summary>
    public string CurrentState => _bound != null && _state >= 0 ? _bound.states[_state].name : "";
    /// <summary>Seconds spent in the current state (scaled by its speed).</summary>
    public float StateTime => _stateTime;
    /// <summary>Time in the current state over its clip's length; counts on past 1 for loops.</summary>
    public float NormalizedTime => _bound == null || _state < 0 ? 0f : _stateTime / (_bound.states[_state].Clip?.length ?? 1f);
    public bool IsInTransition => _blendTime < _blendDuration;
    /// <summary>The trigger names accepted, oldest first (the last 64).</summary>
    public IReadOnlyList<string> TriggerLog => _triggerLog;

    protected internal override void Awake() => Bind();

    protected internal override void Start() => BindParts();

    /// <summary>Finds the parts again (after the model below was rebuilt) and takes their current poses as rest poses.</summary>
    public void Rebind() { _partsBound = false; BindParts(); }

    private void Bind()
    {
        if (_bound == controller && _bound != null) return;
        // A controller without states (its file was broken; the load logged why) poses nothing.
        _bound = controller is { states.Count: > 0 } ? controller : null;
        if (_bound == null) return;
        var n = _bound.parameters.Count;
        _bools = new bool[n]; _floats = new float[n]; _triggers = new bool[n];
        for (int i = 0; i < n; i++) { _bools[i] = _bound.parameters[i].default_bool; _floats[i] = _bound.parameters[i].default_float; }
        var parts = _bound.PartNames.Count;
        _pose = new float[parts * 8]; _from = new float[parts * 8];
        _partsBound = false;
        EnterState(_bound.DefaultState, 0f);
    }

    private void BindParts()
    {
        Bind();
        if (_bound == null || _partsBound) return;
        _partsBound = true;
        var names = _bound.PartNames;
        _parts = new Transform?[names.Count];
        _restPos = new Vector3[names.Count]; _restRot = new Quaternion[names.Count]; _restScale = new Vector3[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var t = names[i].Length == 0 ? Transform : FindPart(Transform, names[i]);
            _parts[i] = t;
            if (t == null) continue;
            _restPos[i] = t.LocalPosition; _restRot[i] = t.LocalRotation; _restScale[i] = t.LocalScale;
        }
    }

    private static Transform? FindPart(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Owner.Name == name) return c;
            var r = FindPart(c, name);
            if (r != null) return r;
        }
        return null;
    }

    private bool TryParam(string name, AnimatorParameterType kind, out int index)
    {
        index = -1;
        if (_bound == null && controller != null) Bind();
        if (_bound == null || name == null || !_bound.ParamIndex.TryGetValue(name, out index)) return false;
        return _bound.parameters[index].type == kind;
    }

    public void SetBool(string name, bool value) { if (TryParam(name, AnimatorParameterType.Bool, out var i)) _bools[i] = value; }
    public void SetFloat(string name, float value) { if (TryParam(name, AnimatorParameterType.Float, out var i) && float.IsFinite(value)) _floats[i] = value; }

    public void SetTrigger(string name)
    {
        if (!TryParam(name, AnimatorParameterType.Trigger, out var i)) return;
        _triggers[i] = true;
        if (_triggerLog.Count >= 64) _triggerLog.RemoveAt(0);
        _triggerLog.Add(name);
    }

    public void ResetTrigger(string name) { if (TryParam(name, AnimatorParameterType.Trigger, out var i)) _triggers[i] = false; }

    public bool GetBool(string name) => TryParam(name, AnimatorParameterType.Bool, out var i) && _bools[i];
    public float GetFloat(string name) => TryParam(name, AnimatorParameterType.Float, out var i) ? _floats[i] : 0f;
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => TryParam(name, AnimatorParameterType.Trigger, out var i) && _triggers[i];
    public bool HasParameter(string name, AnimatorParameterType kind) => TryParam(name, kind, out _);

    /// <summary>Back to the default state at its start, triggers cleared (menus reset their animation when shown).</summary>
    public void ResetState()
    {
        Bind();
        if (_bound == null) return;
        Array.Clear(_triggers);
        EnterState(_bound.DefaultState, 0f);
        Array.Clear(_from);
        Evaluate(0f, false);
    }

    /// <summary>Jumps to a state by name with a blend (unknown names are ignored).</summary>
    public void Play(string state, float blend = 0f)
    {
        Bind();
        if (_bound == null || !_bound.StateIndex.TryGetValue(state, out var i)) return;
        Array.Copy(_pose, _from, _pose.Length);
        EnterState(i, blend);
    }

    private void EnterState(int state, float blend)
    {
        _state = state;
        _stateTime = 0f;
        _blendTime = 0f;
        _blendDuration = Math.Max(0f, blend);
        if (_blendDuration <= 0f) _blendTime = 1f;
    }

    protected internal override void LateUpdate()
    {
        if (controller != _bound && controller is { states.Count: > 0 }) { Bind(); _partsBound = false; }
        if (_bound == null) return;
        BindParts();
        Evaluate(Time.DeltaTime, true);
    }

    /// <summary>Advances by dt seconds: transitions, time, events, then the pose.</summary>
    internal void Evaluate(float dt, bool transitions)
    {
        var c = _bound!;
        if (_state < 0) return;
        var taken = transitions ? FindTransition(c) : null;
        if (taken != null)
        {
            foreach (var cond in taken.conditions)
                if (cond.Kind == AnimatorParameterType.Trigger) _triggers[c.ParamIndex[cond.param]] = false;
            Array.Copy(_pose, _from, _pose.Length);
            EnterState(taken.To, taken.duration);
        }

        var st = c.states[_state];
        var clip = st.Clip;
        var rate = st.speed * speed;
        if (st.speed_param.Length > 0 && c.ParamIndex.TryGetValue(st.speed_param, out var sp)) rate *= _floats[sp];
        if (!(rate > 0f)) rate = 0f;
        var before = _stateTime;
        _stateTime += dt * rate;
        if (_blendTime < _blendDuration) _blendTime += dt;
        if (clip == null) return;
        if (clip.events.Count > 0 && _stateTime > before) FireEvents(clip, st, before, _stateTime);

        var u = ClipPhase(clip, _stateTime);
        Array.Clear(_pose);
        foreach (var ch in clip.channels)
            if (ch.PropertyIndex >= 0) _pose[ch.PartIndex * 8 + ch.PropertyIndex] += ch.Evaluate(u);
        if (_blendTime < _blendDuration)
        {
            var w = _blendTime / _blendDuration;
            w = w * w * (3f - 2f * w);
            for (int i = 0; i < _pose.Length; i++) _pose[i] = _from[i] + (_pose[i] - _from[i]) * w;
        }
        Apply();
    }

    private static float ClipPhase(AnimationClip clip, float time)
    {
        var u = time / clip.length;
        if (clip.loop) return u - MathF.Floor(u);
        return Math.Min(u, 1f);
    }

    private AnimatorTransition? FindTransition(AnimatorController c)
    {
        var st = c.states[_state];
        if (!st.locked)
            foreach (var t in c.AnyTransitions)
                if ((t.To != _state || t.allow_self) && Holds(t)) return t;
        foreach (var t in c.StateTransitions[_state])
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.exit_time >= 0f && NormalizedTime < t.exit_time) return false;
        foreach (var cond in t.conditions)
        {
            var i = _bound!.ParamIndex[cond.param];
            var ok = cond.mode switch
            {
                "true" => _bools[i],
                "false" => !_bools[i],
                "greater" => _floats[i] > cond.value,
                "less" => _floats[i] < cond.value,
                _ => _triggers[i],
            };
            if (!ok) return false;
        }
        return true;
    }

    private void FireEvents(AnimationClip clip, AnimatorState st, float from, float to)
    {
        // Times in clip seconds; a loop passes each event once per lap, a one-shot clip only once.
        var len = clip.length;
        var end = clip.loop ? to : Math.Min(to, len);
        if (end <= from) return;
        var lap = clip.loop ? MathF.Floor(from / len) : 0f;
        for (; lap * len < end; lap++)
        {
            foreach (var e in clip.events)
            {
                var at = lap * len + e.time;
                var fires = at > from && at <= end || (from == 0f && at == 0f && lap == 0f);
                if (!fires) continue;
                var ev = new AnimationEvent(e.function, e.argument, st.name, e.time);
                foreach (var r in Owner.GetComponents<IAnimationEventReceiver>())
                {
                    try { r.OnAnimationEvent(ev); }
                    catch (Exception x) { Log.Error($"Animation event '{e.function}' on {Owner.Name} failed: {x}"); }
                }
                try { onEvent?.Invoke(ev); }
                catch (Exception x) { Log.Error($"Animation event '{e.function}' on {Owner.Name} failed: {x}"); }
            }
            if (!clip.loop) break;
        }
    }

    private void Apply()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (t == null || !t.Owner.IsAlive) continue;
            var o = i * 8;
            var rot = _restRot[i];
            if (_pose[o] != 0f || _pose[o + 1] != 0f || _pose[o + 2] != 0f) rot *= MathX.Euler(_pose[o], _pose[o + 1], _pose[o + 2]);
            t.LocalRotation = rot;
            t.LocalPosition = _restPos[i] + new Vector3(_pose[o + 3], _pose[o + 4], _pose[o + 5]);
            var s = 1f + _pose[o + 6];
            t.LocalScale = new Vector3(_restScale[i].X * s, _restScale[i].Y * s * (1f + _pose[o + 7]), _restScale[i].Z * s);
        }
    }
}
