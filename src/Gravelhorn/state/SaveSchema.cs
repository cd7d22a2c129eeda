using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>A codec whose fields are found once every codec of its type exists (record types may refer to each other).</summary>
internal interface IRecordCodec
{
    void Build();
}

/// <summary>Writes the body of an object written by reference, once its turn in the queue comes.</summary>
internal interface IBodyWriter
{
    void WriteBody(SaveWriter w, object obj, int id);
}

/// <summary>
/// The codecs of the saved types, made from the types themselves at first use: the members of a game class or value
/// type are its public instance fields in declared order (the order of the file, so fields are only ever added at
/// the end), each field's codec follows from its type. A type the save format cannot hold fails the first save or
/// load with a message naming the field.
/// </summary>
internal static class SaveSchema
{
    private static readonly Dictionary<Type, ICodec> Codecs = new();
    private static ClassCodec<PlayerData>? _root;

    /// <summary>The codec of the world-state record, the root of every save.</summary>
    public static ClassCodec<PlayerData> Root => _root ??= (ClassCodec<PlayerData>)For(typeof(PlayerData));

    /// <summary>The codec of values of type t, made on first use.</summary>
    public static ICodec For(Type t)
    {
        lock (Codecs) return ForLocked(t);
    }

    private static ICodec ForLocked(Type t)
    {
        if (Codecs.TryGetValue(t, out var codec)) return codec;
        codec = Create(t);
        Codecs[t] = codec;
        if (codec is IRecordCodec record)
        {
            try { record.Build(); }
            catch { Codecs.Remove(t); throw; }
        }
        return codec;
    }

    private static ICodec Create(Type t)
    {
        if (t == typeof(int)) return Int32Codec.I;
        if (t == typeof(float)) return SingleCodec.I;
        if (t == typeof(bool)) return BooleanCodec.I;
        if (t == typeof(string)) return StringCodec.I;
        if (t == typeof(DateTime)) return DateTimeCodec.I;
        if (t.IsEnum) return Make(typeof(EnumCodec<>), t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (!IsKey(args[0])) throw new InvalidOperationException("a saved map cannot have keys of type " + args[0].Name);
            return (ICodec)Activator.CreateInstance(typeof(MapCodec<,>).MakeGenericType(args), ForLocked(args[0]), ForLocked(args[1]))!;
        }
        if (t.IsPrimitive || t.IsArray || t.IsPointer || t.IsGenericType || t.IsAbstract || t.IsInterface || t == typeof(object))
            throw new InvalidOperationException("save files cannot hold a value of type " + t.Name);
        return Make(t.IsValueType ? typeof(ValueRecordCodec<>) : typeof(ClassCodec<>), t);
    }

    private static bool IsKey(Type t) => t == typeof(int) || t == typeof(string) || t.IsEnum;

    private static ICodec Make(Type generic, Type arg)
    {
        try { return (ICodec)Activator.CreateInstance(generic.MakeGenericType(arg))!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    /// <summary>The saved fields of a game type, in declared order.</summary>
    public static FieldInfo[] FieldsOf(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    /// <summary>The codec of one field, or a message naming the field when its type cannot be saved.</summary>
    public static ICodec ForField(FieldInfo f)
    {
        if (f.IsInitOnly) throw new InvalidOperationException("the saved field " + f.DeclaringType!.Name + "." + f.Name + " is read-only");
        try { return ForLocked(f.FieldType); }
        catch (InvalidOperationException e) when (!e.Message.StartsWith("the saved field ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the saved field " + f.DeclaringType!.Name + "." + f.Name + ": " + e.Message, e);
        }
    }
}

/// <summary>
/// The members of one saved type and its compiled bodies: one method writes every field in order, one reads them
/// from a record of any member order, taking the neutral value for members the record lacks.
/// </summary>
internal sealed class RecordBody<T>
{
    public NrbfClassLayout Layout { get; }
    private readonly string[] _names;
    private readonly Action<SaveWriter, T> _write;
    private readonly Func<SaveReader, NrbfClass, int[], T> _read;

    public RecordBody(string name)
    {
        var fields = SaveSchema.FieldsOf(typeof(T));
        var codecs = fields.Select(SaveSchema.ForField).ToArray();
        _names = fields.Select(f => f.Name).ToArray();
        Layout = new NrbfClassLayout(name, SaveFormat.LibraryId, _names, codecs.Select(c => c.MemberType).ToArray());

        var w = Expression.Parameter(typeof(SaveWriter), "w");
        var o = Expression.Parameter(typeof(T), "o");
        Expression write = fields.Length == 0 ? Expression.Empty()
            : Expression.Block(fields.Select((f, k) => codecs[k].WriteExpression(w, Expression.Field(o, f))));
        _write = Expression.Lambda<Action<SaveWriter, T>>(write, w, o).Compile();

        var r = Expression.Parameter(typeof(SaveReader), "r");
        var c = Expression.Parameter(typeof(NrbfClass), "c");
        var map = Expression.Parameter(typeof(int[]), "map");
        var obj = Expression.Variable(typeof(T), "obj");
        var at = Expression.Variable(typeof(int), "at");
        var body = new List<Expression>
        {
            Expression.Assign(obj, typeof(T).IsValueType
                ? Expression.Default(typeof(T))
                : Expression.Convert(Expression.Call(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!, Expression.Constant(typeof(T))), typeof(T))),
        };
        for (int k = 0; k < fields.Length; k++)
        {
            body.Add(Expression.Assign(at, Expression.ArrayIndex(map, Expression.Constant(k))));
            body.Add(Expression.Assign(Expression.Field(obj, fields[k]),
                Expression.Condition(Expression.LessThan(at, Expression.Constant(0)), codecs[k].MissingExpression, codecs[k].ReadExpression(r, c, at))));
        }
        body.Add(obj);
        _read = Expression.Lambda<Func<SaveReader, NrbfClass, int[], T>>(Expression.Block([obj, at], body), r, c, map).Compile();
    }

    public void WriteFields(SaveWriter w, T value) => _write(w, value);

    public T ReadFields(SaveReader r, in NrbfClass c) => _read(r, c, MemberMap(c.Layout));

    // Records of one class share their metadata: their member names are mapped to fields once. One object, so a
    // reader never pairs the map of one layout with another layout.
    private sealed record Mapping(NrbfClassLayout Layout, int[] Members);
    private Mapping? _mapping;

    /// <summary>For each field, the index of its member in records of that layout, or -1 when they lack it.</summary>
    private int[] MemberMap(NrbfClassLayout layout)
    {
        var m = _mapping;
        if (m != null && ReferenceEquals(m.Layout, layout)) return m.Members;
        var members = new int[_names.Length];
        for (int k = 0; k < members.Length; k++) members[k] = layout.IndexOf(_names[k]);
        _mapping = new Mapping(layout, members);
        return members;
    }
}
