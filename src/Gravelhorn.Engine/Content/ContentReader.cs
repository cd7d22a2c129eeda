/*
 * Turns JSON values into typed .NET values and writes them into fields and properties of existing
 * objects through reflection. Fill walks a JSON object, looks members up with FindMember and
 * converts their values with Read, which calls itself for elements and goes back to Fill for
 * nested objects. Problems in the content are collected in a ContentContext, so one pass can
 * report many. References to scene objects are only queued there; once the tree stands, the caller
 * sets ResolveObject and runs ResolveObjectRefs, which assigns them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gravelhorn.Engine;

/// <summary>A content error: names the file, the object and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>State of reading one content file: where we are, errors, and references to resolve at the end.</summary>
public sealed class ContentContext(string file)
{
    public string File { get; } = file;
    public List<string> Errors { get; } = new();
    /// <summary>
    /// Names the object or component being read. Error uses the value it has at the moment of the
    /// call, so code that moves on to another object has to set it first.
    /// </summary>
    internal string Where = "";
    internal readonly List<PendingRef> ObjectRefs = new();
    /// <summary>Resolves an object path of this file (set by the template builder).</summary>
    internal Func<string, SceneObject?>? ResolveObject;

    /// <summary>
    /// A full message reads like "templates/lamp.json: object 'Lamp' field 'scale': expected 3
    /// numbers".
    /// </summary>
    public void Error(string field, string message) => Errors.Add($"{File}: {Where} field '{field}': {message}");
    public void Error(string message) => Errors.Add($"{File}: {Where}: {message}");

    /// <summary>
    /// Where is copied at the time of queuing, because the context has moved on to other objects
    /// when the reference is resolved.
    /// </summary>
    internal sealed record PendingRef(object Target, MemberInfo Member, Type MemberType, JsonElement Value, string Where);
}

/// <summary>
/// Fills authored fields of components and definitions from JSON by name. Supported field types: numbers,
/// bool, string, enums (name or number), Vector2/3/4, Quaternion (Euler degrees or x,y,z,w), Color ("#RRGGBB"
/// or an array), arrays and lists, nested plain classes, definitions (by id), templates (by path), and scene
/// objects or components of the same file (by path of names).
/// </summary>
public static class ContentReader
{
    /// <summary>Converters for further field types (sprites, meshes, clips), added by the layers that own them.</summary>
    public static readonly Dictionary<Type, Func<JsonElement, ContentContext, string, object?>> Converters = new();

    /// <summary>
    /// Misses are stored too, as null, so an unknown name is searched by reflection once per type.
    /// Access goes through a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> _members = new();

    public static MemberInfo? FindMember(Type t, string name)
    {
        lock (_members)
        {
            if (_members.TryGetValue((t, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Climbs one class at a time, since reflection on a derived type does not return the
            // private members of its bases. A member that fails the tests below does not end the
            // search, and a match on a derived class hides one of the same name further up.
            for (var x = t; x != null && m == null; x = x.BaseType)
            {
                var f = x.GetField(name, flags | BindingFlags.DeclaredOnly);
                // A field must not be readonly, and must be public or marked Authored. Names are
                // matched with case, so "Speed" does not find speed.
                if (f != null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() != null)) { m = f; break; }
                var p = x.GetProperty(name, flags | BindingFlags.DeclaredOnly);
                // A public setter is enough; a property with a non-public setter also needs the
                // Authored mark.
                if (p != null && p.CanWrite && p.GetSetMethod(true) != null && (p.GetSetMethod() != null || p.GetCustomAttribute<AuthoredAttribute>() != null)) m = p;
            }
            _members[(t, name)] = m;
            return m;
        }
    }

    /// <summary>Fills <paramref name="target"/> from the properties of a JSON object, skipping <paramref name="skip"/>.</summary>
    public static void Fill(object target, JsonElement json, ContentContext ctx, params string[] skip)
    {
        if (json.ValueKind != JsonValueKind.Object) { ctx.Error("expected an object"); return; }
        var type = target.GetType();
        foreach (var prop in json.EnumerateObject())
        {
            // The skip list holds names the caller handles itself, such as "enabled" and the class
            // key. Names starting with '$' are passed over without an error.
            if (Array.IndexOf(skip, prop.Name) >= 0 || prop.Name.StartsWith('$')) continue;
            var member = FindMember(type, prop.Name);
            if (member == null) { ctx.Error(prop.Name, $"{type.Name} has no field of that name"); continue; }
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            if (IsObjectRefType(mtype))
            {
                // The object referred to may not be built yet, so the reference waits in the
                // context. The clone stays readable after its JsonDocument is disposed.
                ctx.ObjectRefs.Add(new ContentContext.PendingRef(target, member, mtype, prop.Value.Clone(), ctx.Where));
                continue;
            }
            var before = ctx.Errors.Count;
            var value = Read(mtype, prop.Value, ctx, prop.Name);
            // A null result can be valid, so failure is seen from the error count instead. If it
            // grew, the member keeps the value that its constructor or an earlier entry gave it.
            if (ctx.Errors.Count != before) continue;
            SetMember(target, member, value);
        }
    }

    internal static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static bool IsObjectRefType(Type t)
    {
        // Collections are judged by their element type, so an array of components is deferred as a
        // whole, like a single one.
        var e = ElementType(t) ?? t;
        return e == typeof(SceneObject) || e == typeof(Transform) || typeof(Component).IsAssignableFrom(e);
    }

    /// <summary>
    /// Null means the type is not a supported collection. Only arrays and List itself qualify; a
    /// class derived from List or a field typed as IList does not.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Resolves the same-file object references collected while filling.</summary>
    internal static void ResolveObjectRefs(ContentContext ctx)
    {
        foreach (var r in ctx.ObjectRefs)
        {
            // Puts back the recorded place, so that errors name the object holding the reference.
            ctx.Where = r.Where;
            var field = r.Member.Name;
            var elem = ElementType(r.MemberType);
            if (elem == null)
            {
                // An explicit null leaves the member as it is, and so does a path that fails to
                // resolve.
                if (r.Value.ValueKind == JsonValueKind.Null) continue;
                var v = ResolveOne(r.MemberType, r.Value, ctx, field);
                if (v != null) SetMember(r.Target, r.Member, v);
            }
            else
            {
                if (r.Value.ValueKind != JsonValueKind.Array) { ctx.Error(field, "expected a list of object paths"); continue; }
                var items = new List<object?>();
                // A failed item stays in the collection as null, so later items keep their index:
                // "a", a missing "b" and "c" give three items with null at index 1.
                foreach (var e in r.Value.EnumerateArray()) items.Add(ResolveOne(elem, e, ctx, field));
                SetMember(r.Target, r.Member, MakeCollection(r.MemberType, elem, items));
            }
        }
        // Emptied so that another call with the same context does not assign or report these
        // again.
        ctx.ObjectRefs.Clear();
    }

    private static object? ResolveOne(Type t, JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind != JsonValueKind.String) { ctx.Error(field, "expected an object path"); return null; }
        var path = v.GetString()!;
        var obj = ctx.ResolveObject?.Invoke(path);
        if (obj == null) { ctx.Error(field, $"no object '{path}' in this file"); return null; }
        if (t == typeof(SceneObject)) return obj;
        if (t == typeof(Transform)) return obj.Transform;
        var c = obj.GetComponent(t);
        if (c == null) ctx.Error(field, $"object '{path}' has no {t.Name}");
        return c;
    }

    private static object MakeCollection(Type collection, Type elem, List<object?> items)
    {
        if (collection.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(collection)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>Reads a value of a declared type; on error records it and returns the type's default.</summary>
    public static object? Read(Type t, JsonElement v, ContentContext ctx, string field)
    {
        try
        {
            // Converters match the exact type and come first, so an entry there replaces the
            // built-in handling of that type, including that of null.
            if (Converters.TryGetValue(t, out var conv)) return conv(v, ctx, field);
            var nullable = Nullable.GetUnderlyingType(t);
            if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Read(nullable, v, ctx, field);
            // For value types null is read as the zero value without an error, so null in a float
            // field overwrites its initial value with 0.
            if (v.ValueKind == JsonValueKind.Null)
                return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail(ctx, field, "expected text");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail(ctx, field, "expected true or false");
            // TryGetInt32 refuses fractions and values out of range, so 2.5 and 3000000000 are
            // reported instead of being cut to fit.
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : Fail(ctx, field, "expected an integer");
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : Fail(ctx, field, "expected an integer");
            if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : Fail(ctx, field, "expected a number");
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : Fail(ctx, field, "expected a number");
            if (t == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var b) ? b : Fail(ctx, field, "expected a byte");
            if (t.IsEnum) return ReadEnum(t, v, ctx, field);
            // When Floats returns null it has already recorded the error, which makes Fill drop
            // the default returned here.
            if (t == typeof(Vector2)) { var f = Floats(v, 2, ctx, field); return f == null ? default : new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, ctx, field); return f == null ? default : new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, ctx, field); return f == null ? default : new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion)) return ReadQuaternion(v, ctx, field);
            if (t == typeof(Color)) return ReadColor(v, ctx, field);
            if (typeof(Asset).IsAssignableFrom(t)) return ReadAsset(t, v, ctx, field);
            if (t == typeof(Template)) return ReadTemplate(v, ctx, field);
            var elem = ElementType(t);
            if (elem != null)
            {
                if (v.ValueKind != JsonValueKind.Array) return Fail(ctx, field, "expected a list");
                var items = new List<object?>();
                foreach (var e in v.EnumerateArray()) items.Add(Read(elem, e, ctx, field));
                return MakeCollection(t, elem, items);
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.Object) return Fail(ctx, field, "expected an object");
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                var vt = t.GetGenericArguments()[1];
                // The indexer lets a repeated key replace the earlier one. Errors use a dotted
                // name: entry "fast" of "speeds" is reported as field 'speeds.fast'.
                foreach (var p in v.EnumerateObject()) dict[p.Name] = Read(vt, p.Value, ctx, field + "." + p.Name);
                return dict;
            }
            if ((t.IsClass || (t.IsValueType && !t.IsPrimitive)) && !typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null || t.IsValueType)
            {
                if (v.ValueKind != JsonValueKind.Object) return Fail(ctx, field, "expected an object");
                // A struct stays boxed in inst, so the writes made by Fill land in the same box
                // that is returned.
                var inst = Activator.CreateInstance(t)!;
                var saved = ctx.Where;
                // Errors inside then read like "object 'Lamp' Glow > flicker field 'rate'". The
                // old place is put back afterwards for the fields that follow.
                ctx.Where = saved + " > " + field;
                Fill(inst, v, ctx);
                ctx.Where = saved;
                return inst;
            }
            return Fail(ctx, field, $"fields of type {t.Name} cannot be authored");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // JsonElement getters throw these when a value has the wrong kind or format, which a
            // converter can run into. They become content errors, while other exception types pass
            // on to the caller.
            return Fail(ctx, field, e.Message);
        }
    }

    /// <summary>
    /// Returns null in all cases, so that a caller can record the error and leave in one statement.
    /// </summary>
    private static object? Fail(ContentContext ctx, string field, string message)
    {
        ctx.Error(field, message);
        return null;
    }

    private static object? ReadEnum(Type t, JsonElement v, ContentContext ctx, string field)
    {
        // A number is accepted even if the enum has no name for it, which lets combined flag
        // values through.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(t, n);
        // Names are matched with case. TryParse also takes digits in quotes, so the int test turns
        // "3" away, while a plain 3 is accepted above.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && !int.TryParse(v.GetString(), out _)) return e;
        return Fail(ctx, field, $"'{v}' is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
    }

    private static float[]? Floats(JsonElement v, int n, ContentContext ctx, string field)
    {
        // A single number stands for three equal ones, so a "scale" of 2 becomes (2, 2, 2). Other
        // lengths need an array.
        if (v.ValueKind == JsonValueKind.Number && n == 3)
        {
            var s = (float)v.GetDouble();
            return new[] { s, s, s };
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            ctx.Error(field, $"expected {n} numbers");
            return null;
        }
        return v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
    }

    private static object ReadQuaternion(JsonElement v, ContentContext ctx, string field)
    {
        // Four numbers are taken as x, y, z, w and normalised, so they need not have unit length.
        // Anything else is read as three angles.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            var f = Floats(v, 4, ctx, field);
            return f == null ? Quaternion.Identity : MathX.NormalizeSafe(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        var e = Floats(v, 3, ctx, field);
        return e == null ? Quaternion.Identity : MathX.Euler(e[0], e[1], e[2]);
    }

    private static object ReadColor(JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            ctx.Error(field, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return Color.White;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            // The numbers go to Color without scaling or clamping here. With three of them alpha
            // is 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1).
            var f = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        ctx.Error(field, "expected a colour");
        return Color.White;
    }

    private static object? ReadAsset(Type t, JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind != JsonValueKind.String) return Fail(ctx, field, $"expected the id of a {t.Name}");
        var id = v.GetString()!;
        // An id of length zero means no asset and is not an error.
        if (id.Length == 0) return null;
        var a = Assets.Find(t, id);
        if (a == null) return Fail(ctx, field, $"no {t.Name} with id '{id}'");
        return a;
    }

    private static object? ReadTemplate(JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind != JsonValueKind.String) return Fail(ctx, field, "expected a template path");
        var path = v.GetString()!;
        if (path.Length == 0) return null;
        // Get only parses the file and builds no objects, so a template can name itself in a field
        // without starting a loop.
        var t = Templates.Get(path);
        if (t == null) return Fail(ctx, field, $"no template '{path}'");
        return t;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every system, and "R" gives text that
    /// parses back to the same float.
    /// </summary>
    public static string Format(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>Marks a non-public field or property as authored (filled from content).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;
