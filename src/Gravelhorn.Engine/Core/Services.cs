namespace Gravelhorn.Engine;

/// <summary>
/// The one registry of services that cross layers or have one instance per scene (the interface controller,
/// audio, weather, music, the shell). A service is registered under the type its callers ask for, usually an
/// interface: a component registers itself when it is enabled and unregisters when it is disabled, the host
/// registers what it provides for the whole run. Callers ask <see cref="Get{T}"/> each time and take none as
/// "not here": the neutral answer.
/// <para>A scene load drops every service that is a component of the outgoing scene (one that forgot to
/// unregister included); services that are not components stay until <see cref="GameLoop.Reset"/>, which
/// clears the registry.</para>
/// </summary>
public static class Services
{
    private static readonly Dictionary<Type, object> _services = new();

    /// <summary>Makes <paramref name="service"/> the one answered for <typeparamref name="T"/>, replacing an earlier one.</summary>
    public static void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Removes the service of <typeparamref name="T"/> only when it is this one: a newer registration stays.</summary>
    public static void Unregister<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The service registered for <typeparamref name="T"/>, or none; a destroyed component is none.</summary>
    public static T? Get<T>() where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s)) return null;
        if (s is Component c && !c.IsAlive) { _services.Remove(typeof(T)); return null; }
        return (T)s;
    }

    public static int Count => _services.Count;

    /// <summary>The registered service types (for reports of what a test left behind).</summary>
    public static IEnumerable<Type> RegisteredTypes => _services.Keys;

    /// <summary>After a scene unload: only components that survived it keep their entries.</summary>
    internal static void DropSceneServices()
    {
        List<Type>? gone = null;
        foreach (var (type, s) in _services)
            if (s is Component c && !c.IsAlive) (gone ??= new List<Type>()).Add(type);
        if (gone != null) foreach (var t in gone) _services.Remove(t);
    }

    internal static void Clear() => _services.Clear();
}
