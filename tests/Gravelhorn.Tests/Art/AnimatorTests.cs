/*
 * Drives the Animator frame by frame with small JSON controllers and checks its states, blending,
 * triggers and events. The constructor registers the controller test/anim and then the template
 * test/rig that names it; Spawn builds an object from that template, and Run or GameLoop.Frame
 * moves time on. The caches and the log event are static, so Dispose clears or unhooks them and a
 * test starts from fresh registrations. Transitions are taken during a frame, so a test sets a
 * parameter, advances, and then reads CurrentState.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Xunit;

namespace Gravelhorn.Tests.Art;

/// <summary>Records the events an animator passes to the components beside it.</summary>
public class EventProbe : Component, IAnimationEventReceiver
{
    public readonly List<(string fn, string arg, string state, double at)> seen = new();
    public void OnAnimationEvent(AnimationEvent e) => seen.Add((e.Function, e.Argument, e.State, Time.Now));
}

public class AnimatorTests : IDisposable
{
    private readonly List<string> _errors = new();

    // A small controller in the shape of the player's: bools, floats, triggers, a locked death state,
    // a one-shot attack that returns by exit time and scales with a float.
    private const string Controller = """
    {
      "parameters": [
        { "name": "Move", "type": "Bool" }, { "name": "Craft", "type": "Bool" }, { "name": "Sleep", "type": "Bool" },
        { "name": "AttackSpeed", "type": "Float", "default_float": 1 },
        { "name": "Attack", "type": "Trigger" }, { "name": "Take", "type": "Trigger" },
        { "name": "Damaged", "type": "Trigger" }, { "name": "Death", "type": "Trigger" }
      ],
      "default_state": "idle",
      "states": [
        { "name": "idle", "clip": "idle" }, { "name": "walk", "clip": "walk" },
        { "name": "sleep", "clip": "sleep" }, { "name": "take", "clip": "take" },
        { "name": "attack", "clip": "attack", "speed_param": "AttackSpeed" },
        { "name": "damaged", "clip": "take" },
        { "name": "death", "clip": "death", "locked": true }
      ],
      "transitions": [
        { "from": "any", "to": "death", "conditions": [ { "param": "Death" } ], "duration": 0 },
        { "from": "any", "to": "damaged", "conditions": [ { "param": "Damaged" } ], "duration": 0 },
        { "from": "idle", "to": "walk", "conditions": [ { "param": "Move" } ], "duration": 0.2 },
        { "from": "walk", "to": "idle", "conditions": [ { "param": "Move", "mode": "false" } ], "duration": 0.2 },
        { "from": "idle", "to": "sleep", "conditions": [ { "param": "Sleep" } ], "duration": 0 },
        { "from": "sleep", "to": "idle", "conditions": [ { "param": "Sleep", "mode": "false" } ], "duration": 0 },
        { "from": "idle", "to": "take", "conditions": [ { "param": "Take" } ], "duration": 0 },
        { "from": "idle", "to": "attack", "conditions": [ { "param": "Attack" } ], "duration": 0 },
        { "from": "walk", "to": "attack", "conditions": [ { "param": "Attack" } ], "duration": 0 },
        { "from": "take", "to": "idle", "exit_time": 1, "duration": 0 },
        { "from": "damaged", "to": "idle", "exit_time": 1, "duration": 0 },
        { "from": "attack", "to": "idle", "exit_time": 1, "duration": 0 }
      ],
      "clips": [
        { "name": "idle", "length": 2, "channels": [] },
        { "name": "walk", "length": 1, "channels": [ { "part": "arm", "property": "rot_x", "offset": 40 } ],
          "events": [ { "time": 0.25, "function": "Step", "argument": "left" }, { "time": 0.75, "function": "Step", "argument": "right" } ] },
        { "name": "sleep", "length": 1, "channels": [ { "part": "", "property": "pos_y", "offset": -0.5 } ] },
        { "name": "take", "length": 0.5, "loop": false, "channels": [ { "part": "arm", "property": "rot_z", "keys": [[0, 0], [0.5, 60], [1, 0]] } ] },
        { "name": "attack", "length": 1, "loop": false, "channels": [],
          "events": [ { "time": 0.5, "function": "Hit" } ] },
        { "name": "death", "length": 0.5, "loop": false, "channels": [ { "part": "arm", "property": "rot_x", "keys": [[0, 0], [1, 90]] } ] }
      ]
    }
    """;

    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists when the
    /// first template is registered. Dispose takes it down last.
    /// </summary>
    private readonly TestHost host = new();

    public AnimatorTests()
    {
        Templates.ClearCache();
        AnimatorControllers.ClearCache();
        TestLog.Line += OnLog;
        var c = AnimatorControllers.Register("test/anim", Controller);
        Assert.NotNull(c);
        Assert.Empty(c!.Errors);
        // The arm sits below body, while the channels name just "arm": a part is found by its name
        // and not by a path from the root.
        Templates.Register("test/rig", """
        { "name": "Rig", "components": [ { "type": "Animator", "controller": "test/anim" }, { "type": "EventProbe" } ],
          "children": [ { "name": "body", "children": [ { "name": "arm", "position": [0.3, 1.4, 0] } ] } ] }
        """);
    }

    private void OnLog(string line) => _errors.Add(line);

    public void Dispose()
    {
        // The event is static and would otherwise keep calling this instance, and keep it in
        // memory, after the test is over.
        TestLog.Line -= OnLog;
        Templates.ClearCache();
        AnimatorControllers.ClearCache();
        host.Dispose();
    }

    private static (Animator anim, Transform arm, EventProbe probe, SceneObject root) Spawn()
    {
        var root = Templates.Get("test/rig")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        return (root.GetComponent<Animator>()!, root.Transform.Find("body/arm")!, root.GetComponent<EventProbe>()!, root);
    }

    private static void Run(float seconds, float dt = 0.05f)
    {
        // The small margin keeps rounding in the summed t from adding a frame: 0.2 s at 0.05 gives
        // 4 frames, and 2 s at 0.1 gives 20.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) GameLoop.Frame(dt);
    }

    /// <summary>
    /// The angle in degrees between up and the turned up axis. It has no sign, and a turn about the
    /// vertical axis alone reads as 0.
    /// </summary>
    private static float RotX(Transform t) => MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, t.LocalRotation));

    [Fact]
    public void UnknownNamesAndOtherKinds_AreIgnored()
    {
        var (a, _, _, _) = Spawn();
        GameLoop.Frame(0.05f);
        // "Craft" is a bool here: an action that fires it as a trigger must change nothing.
        a.SetTrigger("Craft");
        a.SetTrigger("NoSuchThing");
        a.SetBool("Attack", true);
        a.SetFloat("Move", 3f);
        a.SetBool("nothing", true);
        // A value that is not a number is refused, so the speed keeps its default of 1; once
        // stored, it would spread through the arithmetic that uses it.
        a.SetFloat("AttackSpeed", float.NaN);
        Assert.False(a.GetBool("Craft"));
        Assert.False(a.GetTrigger("Attack"));
        Assert.False(a.GetBool("Move"));
        Assert.Equal(1f, a.GetFloat("AttackSpeed"));
        // TriggerLog records accepted triggers, so it is still empty after two refused ones, and
        // further down it holds Take but not Craft.
        Assert.Empty(a.TriggerLog);
        GameLoop.Frame(0.05f);
        Assert.Equal("idle", a.CurrentState);

        a.SetBool("Craft", true);
        a.SetTrigger("Take");
        Assert.True(a.GetBool("Craft"));
        Assert.Equal(new[] { "Take" }, a.TriggerLog);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Trigger_StaysSet_UntilATransitionConsumesIt()
    {
        var (a, _, _, _) = Spawn();
        a.SetBool("Sleep", true);
        Run(0.2f);
        Assert.Equal("sleep", a.CurrentState);
        // Sleeping has no way to the take state: the trigger waits.
        a.SetTrigger("Take");
        Run(1f);
        Assert.True(a.GetTrigger("Take"));
        Assert.Equal("sleep", a.CurrentState);

        a.SetBool("Sleep", false);
        GameLoop.Frame(0.05f);
        Assert.Equal("idle", a.CurrentState);
        // One transition is taken per frame: waking uses up the first frame, and the waiting
        // trigger is answered in the second.
        GameLoop.Frame(0.05f);
        Assert.Equal("take", a.CurrentState);
        Assert.False(a.GetTrigger("Take"));
        // The one-shot clip returns by its exit time.
        Run(0.6f);
        // Exit time 1 is the end of the clip, and the 0.6 s run covers its 0.5 s.
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void Disabled_FreezesStateAndPose_ButKeepsTakingParameters()
    {
        var (a, arm, _, _) = Spawn();
        a.SetBool("Move", true);
        // Two frames reach 0.1 s of the 0.2 s blend, so the arm stands between the rest angle of 0
        // and the walk's 40.
        Run(0.1f);
        Assert.Equal("walk", a.CurrentState);
        var angle = RotX(arm);
        var time = a.StateTime;
        Assert.InRange(angle, 1f, 39f); // half way through the blend

        a.Enabled = false;
        a.SetTrigger("Attack");
        Run(1f);
        Assert.Equal("walk", a.CurrentState);
        Assert.Equal(time, a.StateTime);
        Assert.Equal(angle, RotX(arm), 3);
        Assert.True(a.GetTrigger("Attack"));

        a.Enabled = true;
        // The trigger set while disabled is answered in the first frame after. By then 0.15 s of
        // frames have played, so the unfinished 0.2 s blend into walk does not hold the attack
        // back.
        GameLoop.Frame(0.05f);
        Assert.Equal("attack", a.CurrentState);
    }

    [Fact]
    public void Blend_EasesFromThePreviousPose_AndSettlesOnTheNewOne()
    {
        var (a, arm, _, _) = Spawn();
        GameLoop.Frame(0.05f);
        Assert.Equal(0f, RotX(arm), 2);
        a.SetBool("Move", true);
        var seen = new List<float>();
        // Six frames make 0.3 s, enough to pass the 0.2 s blend and settle; seen[1] still falls in
        // the middle of it.
        for (int i = 0; i < 6; i++) { GameLoop.Frame(0.05f); seen.Add(RotX(arm)); }
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-3f, $"blend went back at step {i}: {string.Join(", ", seen)}");
        Assert.InRange(seen[1], 1f, 39f);
        Assert.Equal(40f, seen[^1], 1);
        // Rest pose is kept: position is the authored one.
        Assert.Equal(new Vector3(0.3f, 1.4f, 0), arm.LocalPosition);
    }

    [Fact]
    public void Events_FireOncePerPass_AtTheirTimes()
    {
        var (a, _, probe, _) = Spawn();
        var viaCallback = new List<string>();
        a.onEvent += e => viaCallback.Add(e.Argument);
        a.SetBool("Move", true);
        GameLoop.Frame(0.1f);           // enters walk at t = 0
        var enter = Time.Now;
        // The state stands at 0.1 on entry, so the event at 0.25 is passed when it reaches 0.3,
        // which is 0.2 after entry, and the one at 0.75 when it reaches 0.8, which is 0.7 after.
        // The second lap adds 1 to both. The run ends at 2.1, short of a fifth event at 2.25.
        Run(2.0f, 0.1f);               // two laps of the 1 s walk clip
        Assert.Equal(new[] { "left", "right", "left", "right" }, probe.seen.Select(s => s.arg));
        Assert.Equal(probe.seen.Select(s => s.arg), viaCallback);
        var offsets = probe.seen.Select(s => s.at - enter).ToArray();
        // The entering frame already plays 0.1 s of the state; each event fires in the first frame that reaches its time.
        Assert.Equal(new[] { 0.2, 0.7, 1.2, 1.7 }, offsets.Select(o => Math.Round(o, 2)));

        // A one-shot clip's event fires once, scaled by the speed parameter.
        probe.seen.Clear();
        a.SetBool("Move", false);
        GameLoop.Frame(0.05f);
        Run(0.3f);
        a.SetFloat("AttackSpeed", 2f);
        a.SetTrigger("Attack");
        GameLoop.Frame(0.05f);
        Assert.Equal("attack", a.CurrentState);
        var start = Time.Now;
        // At double speed the clip lasts 0.5 s, so 1.5 s leaves time for a wrong second hit to
        // show and for the return to idle.
        Run(1.5f);
        var hits = probe.seen.Where(s => s.fn == "Hit").ToList();
        Assert.Single(hits);
        Assert.Equal(0.2, Math.Round(hits[0].at - start, 2)); // 0.5 s of clip at double speed, 0.1 s of it in the entering frame
        Assert.Equal("idle", a.CurrentState);
    }

    [Fact]
    public void LockedDeath_IgnoresLaterTriggers_AndHoldsItsLastPose()
    {
        var (a, arm, _, _) = Spawn();
        a.SetTrigger("Death");
        // Key times are fractions of the clip, so the key at 1 is the end of the 0.5 s death clip.
        // After 1 s the arm still holds its 90 degrees, as the clip does not loop.
        Run(1f);
        Assert.Equal("death", a.CurrentState);
        Assert.Equal(90f, RotX(arm), 1);
        // The controller has a way from any state to damaged, but a locked state does not take it,
        // so the trigger stays set. ResetState gets out at once, without a frame, and clears the
        // trigger.
        a.SetTrigger("Damaged");
        a.SetBool("Move", true);
        Run(1f);
        Assert.Equal("death", a.CurrentState);
        Assert.True(a.GetTrigger("Damaged"));
        a.ResetState();
        Assert.Equal("idle", a.CurrentState);
        Assert.False(a.GetTrigger("Damaged"));
    }

    [Fact]
    public void AControllerBuiltOnABase_KeepsItsStates_AndOverridesClipsByName()
    {
        // States, transitions and parameters come from the base. The clip of the same name
        // replaces the base's, so death now ends at 45 degrees instead of 90.
        AnimatorControllers.Register("test/small", """
        { "base": "test/anim",
          "clips": [ { "name": "death", "length": 0.5, "loop": false, "channels": [ { "part": "arm", "property": "rot_x", "keys": [[0, 0], [1, 45]] } ] } ] }
        """);
        Templates.Register("test/small_rig", """
        { "name": "Small", "components": [ { "type": "Animator", "controller": "test/small" } ], "children": [ { "name": "arm" } ] }
        """);
        var root = Templates.Get("test/small_rig")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        var a = root.GetComponent<Animator>()!;
        Assert.Empty(a.controller!.Errors);
        a.SetTrigger("Death");
        Run(1f);
        Assert.Equal("death", a.CurrentState);
        Assert.Equal(45f, RotX(root.Transform.Find("arm")!), 1);
        // Walking is the base's clip.
        Assert.Equal(40f, a.controller.FindClip("walk")!.channels[0].offset);

        // At this point loop_b is not registered yet. Clearing the cache makes Get build loop_a
        // again with both texts known, and the circle must end in a reported error, not in endless
        // loading.
        var loop = AnimatorControllers.Register("test/loop_a", """{ "base": "test/loop_b" }""");
        AnimatorControllers.Register("test/loop_b", """{ "base": "test/loop_a" }""");
        AnimatorControllers.ClearCache();
        loop = AnimatorControllers.Get("test/loop_a");
        Assert.Contains(loop!.Errors, e => e.Contains("includes itself"));
    }

    [Fact]
    public void AControllerWithoutStates_PosesNothing_AndNeverFailsAFrame()
    {
        AnimatorControllers.Register("test/stateless", """{ "parameters": [ { "name": "Move" }, { "name": "Hit", "type": "Trigger" } ] }""");
        Templates.Register("test/stateless_rig", """
        { "name": "Stateless", "components": [ { "type": "Animator", "controller": "test/stateless" } ], "children": [ { "name": "arm" } ] }
        """);
        var root = Templates.Get("test/stateless_rig")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        // Counted after the rig is built, so lines logged by loading do not matter; the calls and
        // frames that follow must add none.
        var logged = _errors.Count;
        var a = root.GetComponent<Animator>()!;
        a.SetBool("Move", true);
        a.SetTrigger("Hit");
        a.Play("idle");
        a.ResetState();
        Run(0.5f);
        Assert.Equal("", a.CurrentState);
        Assert.False(a.GetBool("Move"));
        Assert.Equal(Quaternion.Identity, root.Transform.Find("arm")!.LocalRotation);
        Assert.Equal(logged, _errors.Count);
    }

    /// <summary>
    /// Each case pairs a faulty controller with a part of the message it must cause, for example an
    /// event at 2 s in a clip of 1 s, or a condition mode that does not fit its parameter.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "at least one state")]
    [InlineData("""{ "parameters": [ { "name": "Move" } ], "states": [ { "name": "a", "clip": "x" } ], "clips": [] }""", "unknown clip 'x'")]
    [InlineData("""{ "parameters": [ { "name": "Move" } ], "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c" } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "param": "Move", "mode": "greater" } ] } ] }""", "does not suit")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c", "channels": [ { "part": "p", "property": "spin" } ] } ] }""", "unknown property 'spin'")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c", "length": 1, "events": [ { "time": 2, "function": "f" } ] } ] }""", "outside the clip")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c" } ], "transitions": [ { "from": "a", "to": "b" } ] }""", "unknown state 'b'")]
    public void BrokenControllers_AreReported(string json, string expected)
    {
        // A broken controller is still returned, with its faults listed in Errors, so a caller has
        // to look there and cannot rely on null.
        var c = AnimatorControllers.Register("test/broken", json);
        Assert.NotNull(c);
        Assert.Contains(c!.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
