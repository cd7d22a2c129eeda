/*
 * Exercises the service registry, which holds one current registration per interface type. Probe
 * components register and unregister themselves as they are enabled and disabled, while
 * HostProbeService is a plain object that the test registers by hand. The tests then switch
 * components off, destroy them, load scenes and reset the engine, and after each step look up
 * IProbeService to see whose registration is left.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public interface IProbeService
{
    string Label { get; }
}

/// <summary>A scene's service: registered while enabled, the way the game's per-scene services do it.</summary>
public sealed class ProbeServiceComponent : Component, IProbeService
{
    public string Label => Owner.Name;
    /// <summary>
    /// The type argument is the key under which the service is looked up, so registering and
    /// unregistering must name the same interface.
    /// </summary>
    protected internal override void OnEnable() => Services.Register<IProbeService>(this);
    protected internal override void OnDisable() => Services.Unregister<IProbeService>(this);
}

/// <summary>A service component that never unregisters.</summary>
public sealed class ForgetfulService : Component, IProbeService
{
    public string Label => Owner.Name;
    protected internal override void OnEnable() => Services.Register<IProbeService>(this);
}

public sealed class HostProbeService(string name) : IProbeService
{
    public string Label { get; } = name;
}

public class ServicesTests : HostedTest
{
    [Fact]
    public void AComponentServiceIsFoundWhileEnabled_AndALaterOneReplacesItUntilItGoes()
    {
        Assert.Null(Services.Get<IProbeService>());
        var first = new SceneObject("First").AddComponent<ProbeServiceComponent>();
        // No frame has run yet, so adding the component must enable and register it at once.
        Assert.Same(first, Services.Get<IProbeService>());
        var second = new SceneObject("Second").AddComponent<ProbeServiceComponent>();
        Assert.Same(second, Services.Get<IProbeService>());
        // The replaced one unregistering leaves the newer registration alone.
        first.Enabled = false;
        Assert.Same(second, Services.Get<IProbeService>());
        second.Enabled = false;
        Assert.Null(Services.Get<IProbeService>());
        second.Enabled = true;
        // Enabling again registers again, so a component can come back after giving up its place.
        Assert.Same(second, Services.Get<IProbeService>());
        GameLoop.Destroy(second.Owner);
        // The lookup waits for a frame after Destroy, so the test does not demand that the service
        // goes at once.
        GameLoop.Frame(0.02f);
        Assert.Null(Services.Get<IProbeService>());
    }

    [Fact]
    public void ASceneLoadDropsTheOutgoingScenesServices_TheHostsStayUntilTheEngineIsReset()
    {
        Scenes.Register("ServiceScene", """{ "objects": [ { "name": "Audio", "components": [ { "type": "ProbeServiceComponent" } ] } ] }""");
        Scenes.Register("Bare", """{ "objects": [] }""");
        Scenes.LoadNow("ServiceScene");
        Assert.Equal("Audio", Services.Get<IProbeService>()!.Label);

        // A service that forgot to unregister is dropped with its scene all the same.
        new SceneObject("Stale").AddComponent<ForgetfulService>();
        Assert.Equal("Stale", Services.Get<IProbeService>()!.Label);
        Scenes.LoadNow("Bare");
        Assert.Null(Services.Get<IProbeService>());
        // The count shows that nothing is left under any other type either.
        Assert.Equal(0, Services.Count);

        var shell = new HostProbeService("shell");
        Services.Register<IProbeService>(shell);
        Scenes.LoadNow("ServiceScene");
        Assert.Equal("Audio", Services.Get<IProbeService>()!.Label);
        Scenes.LoadNow("Bare");
        Assert.Null(Services.Get<IProbeService>()); // the scene's registration had replaced the host's
        Services.Register<IProbeService>(shell);
        // The shell belongs to no scene, so loading one over another leaves it registered, unlike
        // the forgetful component above.
        Scenes.LoadNow("Bare");
        Assert.Same(shell, Services.Get<IProbeService>());
        // The reset clears host registrations too, so one run cannot leak services into the next.
        GameLoop.Reset();
        Assert.Null(Services.Get<IProbeService>());
    }
}
