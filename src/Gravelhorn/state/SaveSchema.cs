using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Gravelhorn.Engine;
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
    private static int _preparing;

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

    /// <summary>
    /// Builds every codec and emits and compiles every body on a worker thread, by a round trip of a sample with
    /// one object of each saved type, so that the first load or save of a session does not pay for it. Once per
    /// process; a load or save that comes first waits for what it needs or builds it itself.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref _preparing, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { Prepare(); }
            catch (Exception e) { Log.Error("The save format cannot be prepared: " + e.Message); }
        }, null);
    }

    /// <summary>The round trip of <see cref="PrepareInBackground"/>; gives the sample as read back.</summary>
    internal static PlayerData Prepare()
    {
        var sample = (PlayerData)Sample(typeof(PlayerData), [])!;
        using var encoded = SaveFormat.Encode(sample);
        return SaveFormat.Read(encoded.Span.ToArray());
    }

    /// <summary>A value of type t: objects with every field filled the same way, maps with one entry.</summary>
    private static object? Sample(Type t, HashSet<Type> within)
    {
        if (t == typeof(string)) return "";
        if (t.IsValueType) return RuntimeHelpers.GetUninitializedObject(t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var map = (System.Collections.IDictionary)Activator.CreateInstance(t)!;
            var args = t.GetGenericArguments();
            map[Sample(args[0], within)!] = Sample(args[1], within);
            return map;
        }
        if (!within.Add(t)) return null; // a type that holds itself ends in none
        var o = RuntimeHelpers.GetUninitializedObject(t);
        foreach (var f in FieldsOf(t)) f.SetValue(o, Sample(f.FieldType, within));
        within.Remove(t);
        return o;
    }

    private static bool IsKey(Type t) => t == typeof(int) || t == typeof(string) || t.IsEnum;

    private static ICodec Make(Type generic, Type arg)
    {
        try { return (ICodec)Activator.CreateInstance(generic.MakeGenericType(arg))!; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>The saved fields of a game type, in declared order.</summary>
    public static FieldInfo[] FieldsOf(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    /// <summary>
    /// The codec of one field, or a message naming the field when its type cannot be saved. For the record bodies,
    /// which are made while <see cref="For"/> holds its lock.
    /// </summary>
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
/// The members of one saved type and its two bodies, emitted once as methods of their own: one writes every field
/// in order, one reads them from a record of any member order, taking the neutral value for members the record
/// lacks. Fields of primitive types go straight to the writer's or reader's method; others through their codec.
/// </summary>
internal sealed class RecordBody<T>
{
    public NrbfClassLayout Layout { get; }
    private readonly string[] _names;
    private readonly FieldInfo[] _fields;
    private readonly ICodec[] _codecs;
    // The emitted methods take the codecs and the neutral values as their bound first argument.
    private readonly object?[] _constants;
    // Emitted at first use: a game that only loads at start-up pays for the reading half only.
    private Action<SaveWriter, T>? _write;
    private Func<SaveReader, NrbfClass, int[], T>? _read;

    public RecordBody(string name)
    {
        _fields = SaveSchema.FieldsOf(typeof(T));
        _codecs = _fields.Select(SaveSchema.ForField).ToArray();
        _names = _fields.Select(f => f.Name).ToArray();
        Layout = new NrbfClassLayout(name, SaveFormat.LibraryId, _names, _codecs.Select(c => c.MemberType).ToArray());
        _constants = _codecs.Cast<object?>().Concat(_codecs.Select(c => c.MissingValue)).ToArray();
    }

    public void WriteFields(SaveWriter w, T value) => (_write ?? MakeWrite())(w, value);

    public T ReadFields(SaveReader r, in NrbfClass c) => (_read ?? MakeRead())(r, c, MemberMap(c.Layout));

    // Out of line: callers are inlined into the emitted bodies of other types, which should stay small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Action<SaveWriter, T> MakeWrite() =>
        _write = (Action<SaveWriter, T>)EmitWrite(_fields, _codecs).CreateDelegate(typeof(Action<SaveWriter, T>), _constants);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Func<SaveReader, NrbfClass, int[], T> MakeRead() =>
        _read = (Func<SaveReader, NrbfClass, int[], T>)EmitRead(_fields, _codecs).CreateDelegate(typeof(Func<SaveReader, NrbfClass, int[], T>), _constants);

    private static DynamicMethod Method(string what, Type result, params Type[] args) =>
        new(typeof(T).Name + what, result, [typeof(object[]), .. args], restrictedSkipVisibility: true);

    /// <summary>(constants, writer, value): each field through its codec, in declared order.</summary>
    private static DynamicMethod EmitWrite(FieldInfo[] fields, ICodec[] codecs)
    {
        var m = Method("Write", typeof(void), typeof(SaveWriter), typeof(T));
        var il = m.GetILGenerator();
        var outField = typeof(SaveWriter).GetField(nameof(SaveWriter.Out))!;
        for (int k = 0; k < fields.Length; k++)
        {
            if (codecs[k].OutWriter is { } direct)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldfld, outField);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldfld, fields[k]);
                il.Emit(OpCodes.Callvirt, direct);
                continue;
            }
            var codecType = codecs[k].GetType();
            LoadConstant(il, k, codecType);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldfld, fields[k]);
            il.Emit(OpCodes.Callvirt, codecType.GetMethod(nameof(Codec<int>.Write))!);
        }
        il.Emit(OpCodes.Ret);
        return m;
    }

    /// <summary>(constants, reader, record, member map): a new object with each field read or given its neutral value.</summary>
    private static DynamicMethod EmitRead(FieldInfo[] fields, ICodec[] codecs)
    {
        var m = Method("Read", typeof(T), typeof(SaveReader), typeof(NrbfClass), typeof(int[]));
        var il = m.GetILGenerator();
        var obj = il.DeclareLocal(typeof(T));
        var at = il.DeclareLocal(typeof(int));
        if (typeof(T).IsValueType)
        {
            il.Emit(OpCodes.Ldloca, obj);
            il.Emit(OpCodes.Initobj, typeof(T));
        }
        else
        {
            // No constructor runs: only what the file holds, or the neutral value, goes in.
            il.Emit(OpCodes.Ldtoken, typeof(T));
            il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
            il.Emit(OpCodes.Call, typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!);
            il.Emit(OpCodes.Castclass, typeof(T));
            il.Emit(OpCodes.Stloc, obj);
        }
        for (int k = 0; k < fields.Length; k++)
        {
            var missing = il.DefineLabel();
            var next = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldc_I4, k);
            il.Emit(OpCodes.Ldelem_I4);
            il.Emit(OpCodes.Stloc, at);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Blt, missing);

            LoadTarget(il, obj);
            if (codecs[k].OwnReader is { } direct)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarga_S, (byte)2);
                il.Emit(OpCodes.Ldloc, at);
                il.Emit(OpCodes.Callvirt, direct);
            }
            else
            {
                var codecType = codecs[k].GetType();
                LoadConstant(il, k, codecType);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarga_S, (byte)2);
                il.Emit(OpCodes.Ldloc, at);
                il.Emit(OpCodes.Callvirt, codecType.GetMethod(nameof(Codec<int>.Read))!);
            }
            il.Emit(OpCodes.Stfld, fields[k]);
            il.Emit(OpCodes.Br, next);

            // A fresh object holds zeros: only a neutral value other than zero needs storing.
            il.MarkLabel(missing);
            if (codecs[k].MissingValue is { } neutral && !IsZero(neutral))
            {
                LoadTarget(il, obj);
                if (neutral is string text) il.Emit(OpCodes.Ldstr, text);
                else
                {
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldc_I4, fields.Length + k);
                    il.Emit(OpCodes.Ldelem_Ref);
                    il.Emit(OpCodes.Unbox_Any, fields[k].FieldType);
                }
                il.Emit(OpCodes.Stfld, fields[k]);
            }
            il.MarkLabel(next);
        }
        il.Emit(OpCodes.Ldloc, obj);
        il.Emit(OpCodes.Ret);
        return m;
    }

    private static bool IsZero(object value) =>
        value.GetType().IsValueType && value.Equals(RuntimeHelpers.GetUninitializedObject(value.GetType()));

    private static void LoadConstant(ILGenerator il, int index, Type type)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Castclass, type);
    }

    /// <summary>The object whose field is stored next: the reference, or the address of a value.</summary>
    private static void LoadTarget(ILGenerator il, LocalBuilder obj) =>
        il.Emit(typeof(T).IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, obj);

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
