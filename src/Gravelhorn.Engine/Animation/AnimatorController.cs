using System.Numerics;
using System.Text.Json;

namespace Gravelhorn.Engine.Animation;

public enum AnimatorParameterType { Bool = 0, Float = 1, Trigger = 2 }

/// <summary>A named parameter the game writes and the transitions read.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;
    public bool default_bool;
    public float default_float;
}

/// <summary>
/// One animated value of one part: a constant offset plus a wave over the clip, or a list of keys
/// (normalised time, value) eased between. Rotations are Euler degrees added to the part's rest pose,
/// positions metres added to its rest position, scales factors (0 = unchanged).
/// </summary>
public sealed class AnimationChannel
{
    /// <summary>Name of the part object below the animator; "" is the animator's own object.</summary>
    public string part = "";
    /// <summary>rot_x, rot_y, rot_z, pos_x, pos_y, pos_z, scale, scale_y.</summary>
    public string property = "rot_x";
    public float offset;
    public float amplitude;
    /// <summary>Waves per clip length.</summary>
    public float cycles = 1f;
    /// <summary>Phase in fractions of a wave.</summary>
    public float phase;
    /// <summary>sin, cos, abs (a bounce twice per wave), none.</summary>
    public string wave = "sin";
    /// <summary>When set, (normalised time, value) pairs replace the wave.</summary>
    public List<Vector2> keys = new();

    internal int PartIndex;
    internal int PropertyIndex;

    public float Evaluate(float u)
    {
        if (keys.Count > 0) return offset + EvaluateKeys(u);
        var a = (cycles * u + phase) * MathF.Tau;
        var w = wave switch
        {
            "cos" => MathF.Cos(a),
            "abs" => MathF.Abs(MathF.Sin(a)),
            "none" => 0f,
            _ => MathF.Sin(a),
        };
        return offset + amplitude * w;
    }

    private float EvaluateKeys(float u)
    {
        if (u <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            if (u <= k.X)
            {
                var p = keys[i - 1];
                var span = k.X - p.X;
                var t = span <= 1e-6f ? 1f : (u - p.X) / span;
                t = t * t * (3f - 2f * t);
                return p.Y + (k.Y - p.Y) * t;
            }
        }
        return keys[^1].Y;
    }

    internal static readonly string[] Properties = { "rot_x", "rot_y", "rot_z", "pos_x", "pos_y", "pos_z", "scale", "scale_y" };
}

/// <summary>A call made when a clip passes a set time: <c>function</c> names what the receiver does, <c>argument</c> is its text.</summary>
public sealed class AnimationEventDef
{
    /// <summary>Seconds from the clip's start.</summary>
    public float time;
    public string function = "";
    public string argument = "";
}

/// <summary>A procedural clip: channels posing named parts over <c>length</c> seconds, and events.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public List<AnimationChannel> channels = new();
    public List<AnimationEventDef> events = new();
}

public sealed class AnimatorState
{
    public string name = "";
    public string clip = "";
    public float speed = 1f;
    /// <summary>A float parameter that multiplies the speed (the attack speed), or "".</summary>
    public string speed_param = "";
    /// <summary>Transitions from "any" never leave a locked state (death stays down).</summary>
    public bool locked;

    internal AnimationClip? Clip;
}

/// <summary>A test on one parameter. Mode: "true" or "false" for bools, "greater" or "less" than <c>value</c> for floats, "trigger" for triggers; empty picks "true" or "trigger" by the parameter's kind.</summary>
public sealed class AnimatorCondition
{
    public string param = "";
    public string mode = "";
    public float value;

    internal AnimatorParameterType Kind;
}

public sealed class AnimatorTransition
{
    /// <summary>A state name, several separated by commas, or "any" for every state.</summary>
    public string from = "any";
    public string to = "";
    /// <summary>All must hold.</summary>
    public List<AnimatorCondition> conditions = new();
    /// <summary>Normalised time of the source state from which the transition may be taken; below 0 for none.</summary>
    public float exit_time = -1f;
    /// <summary>Blend time in seconds.</summary>
    public float duration = 0.15f;
    /// <summary>Whether a transition from "any" may restart the state it is already in.</summary>
    public bool allow_self;

    internal int To = -1;
}

/// <summary>
/// An animation controller: parameters, procedural clips, states playing them and transitions between them.
/// Authored as a content file (see <see cref="AnimatorControllers"/>); shared read-only by every animator using it.
/// </summary>
public sealed class AnimatorController
{
    public List<AnimatorParameter> parameters = new();
    public string default_state = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public List<AnimationClip> clips = new();
    /// <summary>
    /// Another controller file (without ".json") this one starts from: its parameters, states and transitions are
    /// used when this file declares none of them, and its clips are added to this file's (this file's win by name).
    /// A species with other proportions overrides a clip or two and keeps the rest.
    /// </summary>
    public string @base = "";

    public string Path { get; internal set; } = "";
    public List<string> Errors { get; } = new();

    internal readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    internal readonly List<string> PartNames = new();
    internal int DefaultState;
    internal List<AnimatorTransition> AnyTransitions = new();
    internal List<AnimatorTransition>[] StateTransitions = Array.Empty<List<AnimatorTransition>>();

    public AnimatorParameter? FindParameter(string name) => ParamIndex.TryGetValue(name, out var i) ? parameters[i] : null;
    public AnimatorState? FindState(string name) => StateIndex.TryGetValue(name, out var i) ? states[i] : null;
    public AnimationClip? FindClip(string name) => clips.FirstOrDefault(c => c.name == name);

    /// <summary>Checks every reference and prepares the look-up tables; problems go to <see cref="Errors"/>.</summary>
    internal void Prepare()
    {
        var where = Path + ".json";
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p.name.Length == 0) { Errors.Add($"{where}: parameter {i} has no name"); continue; }
            if (!ParamIndex.TryAdd(p.name, i)) Errors.Add($"{where}: parameter '{p.name}' is declared twice");
        }
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            if (!clipNames.Add(c.name)) Errors.Add($"{where}: clip '{c.name}' is declared twice");
            if (!(c.length > 0.001f)) { Errors.Add($"{where}: clip '{c.name}' needs a length above 0"); c.length = 1f; }
            foreach (var ch in c.channels)
            {
                ch.PropertyIndex = Array.IndexOf(AnimationChannel.Properties, ch.property);
                if (ch.PropertyIndex < 0) Errors.Add($"{where}: clip '{c.name}': unknown property '{ch.property}' ({string.Join(", ", AnimationChannel.Properties)})");
                if (ch.wave is not ("sin" or "cos" or "abs" or "none")) Errors.Add($"{where}: clip '{c.name}': unknown wave '{ch.wave}'");
                for (int k = 1; k < ch.keys.Count; k++)
                    if (ch.keys[k].X < ch.keys[k - 1].X) Errors.Add($"{where}: clip '{c.name}': keys of part '{ch.part}' must be in time order");
                var pi = PartNames.IndexOf(ch.part);
                if (pi < 0) { pi = PartNames.Count; PartNames.Add(ch.part); }
                ch.PartIndex = pi;
            }
            foreach (var e in c.events)
                if (e.time < 0 || e.time > c.length) Errors.Add($"{where}: clip '{c.name}': event '{e.function}' at {e.time} s lies outside the clip");
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!StateIndex.TryAdd(s.name, i)) Errors.Add($"{where}: state '{s.name}' is declared twice");
            s.Clip = FindClip(s.clip);
            if (s.Clip == null) Errors.Add($"{where}: state '{s.name}' plays the unknown clip '{s.clip}'");
            if (s.speed_param.Length > 0 && FindParameter(s.speed_param)?.type != AnimatorParameterType.Float)
                Errors.Add($"{where}: state '{s.name}': speed parameter '{s.speed_param}' is not a float parameter");
        }
        if (states.Count == 0) Errors.Add($"{where}: a controller needs at least one state");
        DefaultState = default_state.Length == 0 ? 0 : StateIndex.GetValueOrDefault(default_state, -1);
        if (DefaultState < 0) { Errors.Add($"{where}: default state '{default_state}' does not exist"); DefaultState = 0; }

        StateTransitions = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < states.Count; i++) StateTransitions[i] = new List<AnimatorTransition>();
        foreach (var t in transitions)
        {
            if (!StateIndex.TryGetValue(t.to, out t.To)) { Errors.Add($"{where}: transition to the unknown state '{t.to}'"); continue; }
            var ok = true;
            foreach (var c in t.conditions)
            {
                var p = FindParameter(c.param);
                if (p == null) { Errors.Add($"{where}: transition to '{t.to}' tests the unknown parameter '{c.param}'"); ok = false; continue; }
                c.Kind = p.type;
                if (c.mode.Length == 0) c.mode = p.type == AnimatorParameterType.Trigger ? "trigger" : "true";
                var fits = p.type switch
                {
                    AnimatorParameterType.Bool => c.mode is "true" or "false",
                    AnimatorParameterType.Float => c.mode is "greater" or "less",
                    _ => c.mode == "trigger",
                };
                if (!fits) { Errors.Add($"{where}: transition to '{t.to}': mode '{c.mode}' does not suit the {p.type} parameter '{c.param}'"); ok = false; }
            }
            if (!ok) continue;
            if (t.from == "any") AnyTransitions.Add(t);
            else
                foreach (var from in t.from.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (StateIndex.TryGetValue(from, out var fi)) StateTransitions[fi].Add(t);
                    else Errors.Add($"{where}: transition from the unknown state '{from}'");
                }
            if (t.conditions.Count == 0 && t.exit_time < 0) Errors.Add($"{where}: transition '{t.from}' to '{t.to}' has neither conditions nor an exit time");
        }
    }
}

/// <summary>
/// Animation controllers are content files under content/ (by convention content/animation/NAME.json) holding one
/// <see cref="AnimatorController"/>. Loaded on first use and shared.
/// </summary>
public static class AnimatorControllers
{
    private static readonly Dictionary<string, AnimatorController?> _cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);

    /// <summary>The controller at a content-relative path ("animation/humanoid"), or none when missing or malformed (logged).</summary>
    public static AnimatorController? Get(string path)
    {
        path = Normalize(path);
        if (_cache.TryGetValue(path, out var c)) return c;
        c = Load(path);
        _cache[path] = c;
        if (c != null) foreach (var e in c.Errors) Log.Error(e);
        return c;
    }

    /// <summary>Registers a controller from JSON text (tests).</summary>
    public static AnimatorController? Register(string path, string json)
    {
        path = Normalize(path);
        _registered[path] = json;
        _cache.Remove(path);
        return Get(path);
    }

    public static void ClearCache() { _cache.Clear(); }

    private static string Normalize(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        return path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;
    }

    private static JsonElement? ReadJson(string path, List<string> errors)
    {
        string? text = _registered.GetValueOrDefault(path);
        if (text == null)
        {
            var full = ContentPaths.Resolve(path + ".json");
            if (full == null || !File.Exists(full)) { errors.Add($"no animation controller file '{path}.json'"); return null; }
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{path}.json: cannot be read: {e.Message}"); return null; }
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { errors.Add($"{path}.json: expected one JSON object"); return null; }
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { errors.Add($"{path}.json: malformed: {e.Message}"); return null; }
    }

    private static AnimatorController? Load(string path)
    {
        var errors = new List<string>();
        var json = ReadJson(path, errors);
        if (json == null) { foreach (var e in errors) Log.Error(e); return null; }
        var ctx = new ContentContext(path + ".json") { };
        var c = new AnimatorController { Path = path };
        ContentReader.Fill(c, json.Value, ctx);
        c.Errors.AddRange(ctx.Errors);
        if (c.@base.Length > 0) MergeBase(c, Normalize(c.@base), new HashSet<string>(StringComparer.Ordinal) { path }, c.Errors);
        c.Prepare();
        return c;
    }

    private static void MergeBase(AnimatorController c, string basePath, HashSet<string> seen, List<string> errors)
    {
        if (!seen.Add(basePath)) { errors.Add($"{c.Path}.json: base '{basePath}' includes itself"); return; }
        var json = ReadJson(basePath, errors);
        if (json == null) return;
        var b = new AnimatorController { Path = basePath };
        var ctx = new ContentContext(basePath + ".json");
        ContentReader.Fill(b, json.Value, ctx);
        errors.AddRange(ctx.Errors);
        if (b.@base.Length > 0) MergeBase(b, Normalize(b.@base), seen, errors);
        if (c.parameters.Count == 0) c.parameters = b.parameters;
        if (c.states.Count == 0) c.states = b.states;
        if (c.transitions.Count == 0) c.transitions = b.transitions;
        if (c.default_state.Length == 0) c.default_state = b.default_state;
        foreach (var clip in b.clips) if (c.FindClip(clip.name) == null) c.clips.Add(clip);
    }

    static AnimatorControllers()
    {
        ContentReader.Converters[typeof(AnimatorController)] = (v, ctx, field) =>
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) { ctx.Error(field, "expected the path of an animation controller"); return null; }
            var p = v.GetString()!;
            if (p.Length == 0) return null;
            var c = Get(p);
            if (c == null) ctx.Error(field, $"no animation controller '{p}'");
            return c;
        };
    }

    /// <summary>Makes sure content fields of type <see cref="AnimatorController"/> can be read.</summary>
    internal static void EnsureConverter() { }
}
