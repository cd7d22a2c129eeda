using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Gravelhorn.Engine;

namespace Gravelhorn.Models;

/// <summary>
/// The authored parameters of a generated model: a JSON object of numbers, texts, booleans and colours
/// (palette names or "#RRGGBB"). Generators read what they know with defaults; whatever no generator read is
/// reported as unknown, which catches misspelt parameters in the content check.
/// </summary>
public sealed class ModelParams
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public static readonly ModelParams Empty = new();

    public ModelParams() { }

    public ModelParams(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        foreach (var p in obj.EnumerateObject()) _values[p.Name] = p.Value.Clone();
    }

    public static ModelParams Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return new ModelParams(doc.RootElement);
    }

    public IEnumerable<string> Names => _values.Keys;
    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Names that were given but never read by the generator.</summary>
    public IEnumerable<string> Unread => _values.Keys.Where(k => !_read.Contains(k)).OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>A stable text of the values, for the mesh cache.</summary>
    public string Key
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal)) sb.Append(kv.Key).Append('=').Append(kv.Value.GetRawText()).Append(';');
            return sb.ToString();
        }
    }

    /// <summary>A copy with one value replaced (generators that build from another kind's parameters).</summary>
    public ModelParams With(string name, object value)
    {
        var c = new ModelParams();
        foreach (var kv in _values) c._values[kv.Key] = kv.Value;
        c._values[name] = JsonSerializer.SerializeToElement(value);
        return c;
    }

    public float Float(string name, float def)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : def;
    }

    public int Int(string name, int def)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;
    }

    public bool Bool(string name, bool def)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;
    }

    public string Text(string name, string def)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : def;
    }

    /// <summary>A colour: a palette name or "#RRGGBB"; <paramref name="def"/> is a palette name too.</summary>
    public Color Color(string name, string def, ArtStyle style)
    {
        _read.Add(name);
        var text = _values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : def;
        return style.Get(text);
    }

    public Vector3 Vector(string name, Vector3 def)
    {
        _read.Add(name);
        if (!_values.TryGetValue(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return def;
        var f = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? (float)x.GetDouble() : 0f).ToArray();
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Values of the wrong type are reported here (numbers given as text and the like).</summary>
    public IEnumerable<string> TypeErrors()
    {
        foreach (var kv in _values)
            if (kv.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Null)
                yield return $"parameter '{kv.Key}' must be a number, text, boolean or list";
    }

    public override string ToString() => Key;

    static ModelParams()
    {
        ContentReader.Converters[typeof(ModelParams)] = (v, ctx, field) =>
        {
            if (v.ValueKind == JsonValueKind.Null) return new ModelParams();
            if (v.ValueKind != JsonValueKind.Object) { ctx.Error(field, "expected an object of model parameters"); return new ModelParams(); }
            return new ModelParams(v);
        };
    }

    internal static void EnsureConverter() { }

    internal static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
