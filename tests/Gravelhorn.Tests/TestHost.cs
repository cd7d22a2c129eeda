using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit.Sdk;

[assembly: Gravelhorn.Tests.SeedFromTestName]

namespace Gravelhorn.Tests;

/// <summary>
/// The one headless host of every test that runs the engine. Created, it boots the game's content once per
/// process and starts from a clean slate: no scene objects, routines or services, a neutral input simulation, no
/// current world record, saves that go nowhere, a fresh settings folder, the default touch setting, and the shared
/// random generator seeded from the running test's name (so a failure reproduces). Disposed, it tears all of that
/// down again, forgets the scenes and definitions the test registered, and then fails the test when anything is
/// left behind: a live component or scene object still held by a class-wide reference or list, a service, a
/// routine, or a class-wide callback the test added and did not remove.
/// </summary>
public sealed class TestHost : IDisposable
{
    /// <summary>The test running now (set before its body runs, after its class was constructed); none between tests.</summary>
    public static string? CurrentTest { get; private set; }

    /// <summary>The host of the test running now, or none.</summary>
    public static TestHost? Current { get; private set; }

    /// <summary>Every log line since the host was created.</summary>
    public List<string> Logged { get; } = new();
    /// <summary>Error lines logged since the host was created.</summary>
    public int NewErrors => Log.ErrorCount - _errorsAtStart;
    /// <summary>The data folder of this test (saves, settings); made only when something writes there.</summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "cv-host-" + Guid.NewGuid().ToString("N"));

    private readonly HashSet<string> _scenesAtStart;
    private readonly int _assetsAtStart;
    private readonly int _errorsAtStart;
    private readonly Action<string> _listener;
    private bool _disposed;

    public TestHost()
    {
        StaticState.Boot();
        ResetWorld();
        App.DataFolder = DataDir;
        Settings.ResetForTests();
        // The registries hold the content's definitions only; a scene's data component fills them again.
        TheData.LoadRegistries("");
        Seed(CurrentTest ?? "test class set-up");
        _scenesAtStart = new HashSet<string>(Scenes.RegisteredNames, StringComparer.Ordinal);
        _assetsAtStart = Assets.AddedCount;
        _listener = l => { lock (Logged) Logged.Add(l); };
        TestLog.Line += _listener;
        _errorsAtStart = Log.ErrorCount;
        Current = this;
    }

    /// <summary>Runs frames of dt real seconds.</summary>
    public static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) GameLoop.Frame(dt);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Current == this) Current = null;
        TestLog.Line -= _listener;
        ResetWorld();
        foreach (var name in Scenes.RegisteredNames.Where(n => !_scenesAtStart.Contains(n)).ToList()) Scenes.Unregister(name);
        Assets.ForgetAddedAfter(_assetsAtStart);
        App.ResetForTests();
        Settings.ResetForTests();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        var leaks = StaticState.FindLeaks();
        if (leaks.Count == 0) return;
        StaticState.ClearLeaks();
        throw new InvalidOperationException("The test left state behind that the host's reset does not clear:\n  " + string.Join("\n  ", leaks));
    }

    /// <summary>Everything that lives in the engine and the game's class-wide state, back to the state after boot.</summary>
    private static void ResetWorld()
    {
        // Saves still being written go into this test's folder, before it is deleted.
        SaveSystem.FinishWrites();
        GameLoop.Reset(); // objects, routines, services, input, sound channels, physics, time
        Input.Source = null;
        Sound.Device = null;
        RenderSettings.Reset();
        TextMetrics.Current = FallbackTextMeasurer.Instance;
        App.ClearQuit();
        PlayerData.Unload();
        PlayerData.Storage = new NoSaveFiles();
        TouchControls.Override = null;
    }

    internal static void BeginTest(string name)
    {
        CurrentTest = name;
        Seed(name);
    }

    internal static void EndTest() => CurrentTest = null;

    private static void Seed(string name)
    {
        // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var ch in name) { h ^= ch; h *= 16777619u; }
        GameRandom.Shared.InitState((int)h);
    }
}

/// <summary>
/// The engine's log lines for test fixtures. It listens to the log once for the whole run, so that fixtures which
/// outlive a host by a moment (disposed after it) do not count as callbacks a test left on the engine.
/// </summary>
public static class TestLog
{
    public static event Action<string>? Line;

    // From the moment the test assembly loads, whether or not a host was made yet.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Listen() => Log.Line += line => Line?.Invoke(line);
}

/// <summary>A test class whose every test runs on its own <see cref="TestHost"/>, made before the class's own constructor runs.</summary>
public abstract class HostedTest : IDisposable
{
    protected TestHost Host { get; } = new();
    public virtual void Dispose() => Host.Dispose();
}

/// <summary>Tells the host which test runs, so that its random sequence follows from the test's name.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class SeedFromTestNameAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestHost.BeginTest(methodUnderTest.DeclaringType?.FullName + "." + methodUnderTest.Name);
    public override void After(MethodInfo methodUnderTest) => TestHost.EndTest();
}

/// <summary>
/// The class-wide state of the engine and the game, found by reflection so that a new registry is watched
/// without being listed here: every static reference to a component or scene object, every static collection
/// whose elements hold them, and every static callback field (events included).
/// </summary>
internal static class StaticState
{
    private static bool _booted;
    private static readonly List<FieldInfo> _refs = new(), _collections = new(), _callbacks = new(), _callbackLists = new();
    private static readonly Dictionary<FieldInfo, object?> _baseline = new();

    public static void Boot()
    {
        if (_booted) return;
        _booted = true;
        Log.Console = false;
        GameBoot.Init();
        TypeRegistry.Register(typeof(TestHost).Assembly);
        foreach (var asm in new[] { typeof(GameLoop).Assembly, typeof(GameBoot).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                // Class constructors run now, so that what they subscribe counts as the starting state.
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    var t = f.FieldType;
                    if (typeof(Delegate).IsAssignableFrom(t)) { if (!f.IsInitOnly) _callbacks.Add(f); }
                    else if (IsSceneType(t)) _refs.Add(f);
                    else if (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string)) _collections.Add(f);
                }
            }
        // Collections of callbacks (the loop's after-update hooks) keep the length they had after boot.
        foreach (var f in _collections.ToArray())
            if (f.GetValue(null) is IList list && ElementTypes(list.GetType()).Any(e => typeof(Delegate).IsAssignableFrom(e)))
            {
                _collections.Remove(f);
                _callbackLists.Add(f);
                _baseline[f] = list.Count;
            }
        foreach (var f in _callbacks) _baseline[f] = f.GetValue(null);
    }

    public static List<string> FindLeaks()
    {
        var leaks = new List<string>();
        if (GameLoop.Roots.Count > 0) leaks.Add($"{GameLoop.Roots.Count} scene objects");
        if (Routines.Count > 0) leaks.Add($"{Routines.Count} routines");
        if (Services.Count > 0) leaks.Add("services: " + string.Join(", ", Services.RegisteredTypes.Select(t => t.Name)));
        foreach (var f in _refs)
            if (f.GetValue(null) is { } v && IsAlive(v)) leaks.Add($"{Name(f)} still holds {v}");
        foreach (var f in _collections)
            if (f.GetValue(null) is IEnumerable e && HoldsSceneTypes(e) && e.Cast<object?>().Any()) leaks.Add($"{Name(f)} is not empty");
        foreach (var f in _callbacks)
            if (!Equals(f.GetValue(null), _baseline[f])) leaks.Add($"{Name(f)} was changed and not put back");
        foreach (var f in _callbackLists)
            if (f.GetValue(null) is IList l && l.Count != (int)_baseline[f]!) leaks.Add($"{Name(f)} holds {l.Count} callbacks instead of {_baseline[f]}");
        return leaks;
    }

    /// <summary>Puts everything found by <see cref="FindLeaks"/> back, so that the next test starts clean.</summary>
    public static void ClearLeaks()
    {
        GameLoop.Reset();
        foreach (var f in _refs)
            if (!f.IsInitOnly && f.GetValue(null) is { } v && IsAlive(v)) f.SetValue(null, null);
        foreach (var f in _collections)
            switch (f.GetValue(null))
            {
                case IDictionary d when HoldsSceneTypes(d): d.Clear(); break;
                case IList l when HoldsSceneTypes(l): l.Clear(); break;
                case { } o when HoldsSceneTypes((IEnumerable)o): o.GetType().GetMethod("Clear", Type.EmptyTypes)?.Invoke(o, null); break;
            }
        foreach (var f in _callbacks) f.SetValue(null, _baseline[f]);
        foreach (var f in _callbackLists)
            if (f.GetValue(null) is IList l)
                while (l.Count > (int)_baseline[f]!) l.RemoveAt(l.Count - 1);
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    private static bool IsSceneType(Type t) => typeof(Component).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || t == typeof(Transform);

    private static bool IsAlive(object v) => v switch
    {
        Component c => c.IsAlive,
        SceneObject o => o.IsAlive,
        Transform t => t.Owner.IsAlive,
        _ => false,
    };

    private static bool HoldsSceneTypes(IEnumerable e) => ElementTypes(e.GetType()).Any(ContainsSceneType);

    private static bool ContainsSceneType(Type t)
        => IsSceneType(t) || (t.IsGenericType && t.GetGenericArguments().Any(ContainsSceneType));

    /// <summary>The element types a collection type declares (its IEnumerable&lt;T&gt; interfaces).</summary>
    private static IEnumerable<Type> ElementTypes(Type t)
        => t.GetInterfaces().Append(t)
            .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            .Select(i => i.GetGenericArguments()[0]);
}
