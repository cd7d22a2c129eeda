/*
 * Feeds scripted clicks, presses and drags into a PlayerWorld scene, advances the game by frames,
 * and asserts on the resulting state and on callbacks counted by local lambdas. A test builds its
 * own world in a using statement, looks up scene objects after that, hooks events, sends the
 * pointer input, and steps time before asserting. Drags follow a fixed order: place the pointer,
 * run a frame, press, run a frame, then move, so the press has a settled starting point. Touch and
 * desktop worlds are compared because the same input leads to different hover, outline and
 * cancelling behaviour. The fishing tests use the same world but call the character directly, with
 * delegates to a small item source.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>Clicks on objects become walks and uses; timed and progress actions; touch against desktop rules.</summary>
public class PlayerInteractionTests
{
    /// <summary>
    /// Must match where the test scene places the berry bush, since clicks are aimed at it and
    /// distances are measured from it.
    /// </summary>
    private static readonly Vector3 BushPos = new(0, 0, 10);

    /// <summary>
    /// Searches the currently loaded scene, so a PlayerWorld has to exist first, and the result
    /// belongs to that world alone. A missing bush fails here with a null reference.
    /// </summary>
    private static Selectable Bush() => SceneObject.Find("BerryBush")!.GetComponent<Selectable>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clicked_object_is_used_once_on_the_first_frame_within_use_range(bool touch)
    {
        using var w = new PlayerWorld(touch);
        var bush = Bush();
        // Stores the character's distance at each use, so one list checks both how often and how
        // far away the bush was used.
        var uses = new List<float>();
        bush.onUse += c => uses.Add(Vector3.Distance(c.Transform.Position, BushPos));

        w.Click(BushPos + new Vector3(0, 0.5f, 0));
        Assert.Same(bush, w.Player.GetAutoSelectTarget());
        Assert.True(w.Until(() => uses.Count > 0, 5f), "never used");
        // One more second of play gives a repeated use time to appear in the list before the
        // single-entry check.
        w.Seconds(1f);

        Assert.Single(uses);
        // Used in the first frame below the range: at most one frame of walking inside it.
        var step = w.Player.move_speed * PlayerWorld.Dt * 1.5f;
        // The tolerance is one and a half frames of walking: at 4 units per second and 60 frames
        // per second it would be 4 / 60 * 1.5 = 0.1 units below the range.
        Assert.InRange(uses[0], bush.use_range - step, bush.use_range);
        Assert.False(w.Player.IsAutoMove());
        Assert.Null(w.Player.GetAutoSelectTarget());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clicked_item_is_walked_to_and_taken_into_the_inventory(bool touch)
    {
        using var w = new PlayerWorld(touch);
        var berries = SceneObject.Find("BerriesA")!;
        var item = ItemData.Get("berries")!;
        Assert.Equal(0, w.Player.Inventory!.CountItem(item));
        w.Click(berries.Transform.Position + new Vector3(0, 0.25f, 0));
        Assert.True(w.Until(() => w.Player.Inventory.CountItem(item) > 0, 5f), "never taken");
        // Extra frames let a second pickup show as a count of 2, and let the removal of the taken
        // object take effect.
        w.Frames(2);
        Assert.Equal(1, w.Player.Inventory.CountItem(item));
        Assert.False(berries.Exists());
    }

    /// <summary>
    /// The click falls back to a plain walk: auto move starts, but no select target is set, so
    /// nothing is used on arrival.
    /// </summary>
    [Fact]
    public void A_click_on_a_disabled_object_walks_there_without_using_it()
    {
        using var w = new PlayerWorld(touch: false);
        var bush = Bush();
        var uses = 0;
        bush.onUse += _ => uses++;
        // Set before the click, because the target is checked right after it.
        bush.type = SelectableType.CantInteract;
        w.Click(BushPos + new Vector3(0, 0.5f, 0));
        Assert.True(w.Player.IsAutoMove());
        Assert.Null(w.Player.GetAutoSelectTarget());
        w.Seconds(4f);
        Assert.Equal(0, uses);
        Assert.True(Vector3.Distance(w.Player.Transform.Position, BushPos) < 1.5f);
    }

    /// <summary>
    /// The first action occupies the character; later triggers of either kind are dropped, not
    /// swapped in.
    /// </summary>
    [Fact]
    public void A_timed_action_ignores_a_second_trigger_and_is_not_cancelled_by_moving()
    {
        using var w = new PlayerWorld(touch: true);
        var calls = new List<string>();
        w.Player.TriggerAction(0.5f, () => calls.Add("first"));
        // Both later actions last 0.1 s, so had either started, its callback would be in the list
        // well before the first one ends at 0.5 s.
        w.Player.TriggerAction(0.1f, () => calls.Add("second"));
        w.Player.TriggerProgressAction(0.1f, () => calls.Add("third"));
        Assert.True(w.Player.IsDoingAction());

        // A joystick drag during a plain action neither moves the character nor cancels the action.
        var start = w.Player.Transform.Position;
        w.PointAtPixels(new Vector2(640, 500)); w.Frames(1);
        w.Press(); w.Frames(1);
        w.PointAtPixels(new Vector2(640, 400));
        w.Seconds(0.3f);
        Assert.True(w.Player.IsDoingAction());
        Assert.True(Vector3.Distance(start, w.Player.Transform.Position) < 0.05f);
        // Brings the total past 0.6 s, beyond the 0.5 s action, whereas the check above fell at a
        // little over 0.3 s.
        w.Seconds(0.3f);
        Assert.Equal(new[] { "first" }, calls);
        Assert.False(w.Player.IsDoingAction());
        // Once the action is over the same drag walks.
        w.Seconds(0.5f);
        // The pointer has stayed pressed since before the action ended, so the walk starts without
        // a new press.
        Assert.True(w.Player.IsMoving());
        w.Release();
        w.Frames(1);
    }

    /// <summary>
    /// Runs both ways of moving against a 1 s action that is interrupted after about 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_progress_action_cancelled_by_moving_drops_its_callback(bool touch)
    {
        using var w = new PlayerWorld(touch);
        var done = 0;
        w.Player.TriggerProgressAction(1f, () => done++);
        Assert.True(w.Player.IsDoingAction());
        // The shared progress bar shows over the character for the action's duration.
        var bar = w.Player.action_progress;
        Assert.True(bar.Exists());
        Assert.Equal(1f, bar!.GetComponent<ActionProgress>()!.duration);
        w.Seconds(0.2f);
        if (touch)
        {
            // Touch: the joystick is manual movement.
            w.PointAtPixels(new Vector2(640, 500)); w.Frames(1);
            w.Press(); w.Frames(1);
            w.PointAtPixels(new Vector2(640, 420));
            w.Frames(3);
            w.Release();
        }
        else
        {
            // Desktop: a floor click cancels a cancellable action and walks.
            w.Click(new Vector3(3, 0, 4));
        }
        Assert.False(w.Player.IsDoingAction());
        w.Frames(1);
        Assert.False(bar.Exists());
        // Together with the 0.2 s before the cancel this passes the action's full 1 s, so a
        // callback that was merely delayed would have run by now.
        w.Seconds(1.5f);
        Assert.Equal(0, done);
        // A progress action left alone completes.
        w.Player.TriggerProgressAction(0.5f, () => done++);
        w.Seconds(0.7f);
        // The counter is shared with the cancelled action, so exactly 1 shows that just the second
        // callback ran.
        Assert.Equal(1, done);
    }

    /// <summary>
    /// On a desktop, pointing alone puts the bush in the raycast; with touch the same pointing does
    /// nothing until a press.
    /// </summary>
    [Fact]
    public void Hover_is_probed_every_frame_on_a_desktop_and_only_at_clicks_with_touch()
    {
        using (var w = new PlayerWorld(touch: false))
        {
            w.PointAt(BushPos + new Vector3(0, 0.5f, 0));
            w.Frames(2);
            Assert.True(w.Mouse.IsInRaycast(Bush()));
            Assert.True(Vector3.Distance(w.Mouse.GetPointingPos(), BushPos) < 1.5f);
        }
        using (var w = new PlayerWorld(touch: true))
        {
            w.PointAt(BushPos + new Vector3(0, 0.5f, 0));
            w.Frames(2);
            // Bush() is looked up again because this world has its own scene objects.
            Assert.False(w.Mouse.IsInRaycast(Bush()));
            w.Press(); w.Frames(1);
            Assert.True(w.Mouse.IsInRaycast(Bush()));
            w.Release(); w.Frames(1);
        }
    }

    [Fact]
    public void With_touch_the_outline_marks_the_tapped_object_while_it_is_walked_to_and_used_and_then_goes()
    {
        using var w = new PlayerWorld(touch: true);
        var bush = Bush();
        Assert.NotNull(bush.outline);
        // Marked and Clear are not opposites: if the hover flag and the outline disagree, both are
        // false and either assertion fails.
        bool Marked() => bush.IsHovered() && bush.outline!.ActiveSelf;
        bool Clear() => !bush.IsHovered() && !bush.outline!.ActiveSelf;
        var used = 0;
        // The 1 s progress action keeps the character busy after the use, which gives the outline
        // a period to stay on at the bush.
        bush.onUse += c => { used++; c.TriggerProgressAction(1f); };

        // Tapped: marked all the way there and while the action begun there runs.
        w.Click(BushPos + new Vector3(0, 0.5f, 0));
        w.Frames(2);
        Assert.True(Marked());
        // Stops at the use or at the first loss of the mark. If the mark went first, used is still
        // 0 and the next line fails.
        Assert.True(w.Until(() => used > 0 || !Marked(), 5f));
        Assert.Equal(1, used);
        w.Frames(3);
        Assert.True(w.Player.IsDoingAction());
        Assert.True(Marked());
        // The action over, the mark goes, although the last tap's probe still holds the bush.
        Assert.True(w.Until(() => !w.Player.IsDoingAction(), 2f));
        w.Frames(3);
        Assert.True(w.Mouse.IsInRaycast(bush));
        Assert.True(Clear());

        // Another tap elsewhere takes the mark away at once.
        w.Teleport(new Vector3(0, 0, 0));
        w.Click(BushPos + new Vector3(0, 0.5f, 0));
        w.Frames(2);
        Assert.True(Marked());
        w.Click(new Vector3(3, 0, 1));
        w.Frames(2);
        Assert.True(Clear());
    }

    [Fact]
    public void On_a_desktop_the_outline_follows_the_pointer_not_the_walk()
    {
        using var w = new PlayerWorld(touch: false);
        var bush = Bush();
        w.Click(BushPos + new Vector3(0, 0.5f, 0));
        w.Frames(2);
        Assert.True(bush.outline!.ActiveSelf);
        // Pointer away while the character still walks there: the outline goes with the pointer.
        w.PointAtPixels(new Vector2(20, 700));
        w.Frames(3);
        // The walk still has the bush as its target, so the outline's absence below comes from the
        // pointer and not from an ended walk.
        Assert.Same(bush, w.Player.GetBusyTarget());
        Assert.False(bush.outline.ActiveSelf);
    }

    /// <summary>
    /// For a still press, the checks place the long click between 0.45 and 0.55 s and the first
    /// hold between 0.7 and 0.8 s, both measured from the press.
    /// </summary>
    [Fact]
    public void Press_classification_long_click_then_holds()
    {
        using var w = new PlayerWorld(touch: false);
        int clicks = 0, longs = 0, holds = 0, releases = 0;
        w.Mouse.onClick += _ => clicks++;
        w.Mouse.onLongClick += _ => longs++;
        w.Mouse.onHold += _ => holds++;
        w.Mouse.onRelease += _ => releases++;

        w.PointAtPixels(new Vector2(600, 400)); w.Frames(1);
        w.Press();
        w.Seconds(0.45f);
        Assert.Equal((1, 0, 0), (clicks, longs, holds));
        w.Seconds(0.1f);
        Assert.Equal(1, longs);
        w.Seconds(0.15f);
        Assert.Equal(0, holds);
        w.Seconds(0.1f);
        Assert.True(holds > 0);
        var before = holds;
        w.Frames(5);
        // Holds are raised once per frame, so five frames add exactly five.
        Assert.Equal(before + 5, holds);
        w.Release(); w.Frames(1);
        Assert.Equal((1, 1), (longs, releases));

        // A press that moves away at once: no long click, holds from 0.2 s.
        (clicks, longs, holds) = (0, 0, 0);
        w.Press(); w.Frames(1);
        w.PointAtPixels(new Vector2(620, 400));
        w.Seconds(0.15f);
        Assert.Equal(0, holds);
        // The press has now lasted over 0.75 s, well past the point where the still press gave its
        // long click, yet the early movement has ruled that out.
        w.Seconds(0.6f);
        Assert.Equal(0, longs);
        Assert.True(holds > 20);
        w.Release(); w.Frames(1);
    }

    [Fact]
    public void A_press_over_the_interface_raises_nothing_in_the_world()
    {
        using var w = new PlayerWorld(touch: false);
        // The cover has to be in place before the click, which would otherwise start a walk to
        // that floor point.
        UiBlocker.Cover();
        var clicks = 0;
        w.Mouse.onClick += _ => clicks++;
        w.Click(new Vector3(3, 0, 4));
        Assert.Equal(0, clicks);
        Assert.False(w.Player.IsAutoMove());
        Assert.False(w.Mouse.is_holding);
    }
}

/// <summary>
/// Covers the timing of a catch and the two ways to end without one: moving away, and a source that
/// has nothing to give.
/// </summary>
public class FishingTests
{
    /// <summary>A source holding some items: what a fishing spot gives the character.</summary>
    private sealed class Pond(int items)
    {
        /// <summary>
        /// Starts at the constructor's count and drops by one per catch; HasItem turns false at
        /// zero.
        /// </summary>
        public int left = items;
        /// <summary>
        /// Game time of each catch, comparable with a start time read from the same clock.
        /// </summary>
        public readonly List<float> caught_at = new();
        public bool HasItem() => left > 0;
        public void Catch() { left--; caught_at.Add(Time.TimeSinceStart); }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheCatchComes_ThreeSecondsAfterTheCast_AtEveryFrameRate(int fps)
    {
        using var w = new PlayerWorld(touch: true);
        var pond = new Pond(2);
        // Frames are stepped by hand with this length, since the frame rate is what varies between
        // the cases.
        var dt = 1f / fps;
        var start = Time.TimeSinceStart;
        w.Player.Fish(new Vector3(0, 0, 10), pond.HasItem, pond.Catch);
        Assert.True(w.Player.IsFishing());
        Assert.True(w.Player.IsDoingAction()); // the cast
        // Ends at the first catch, or after 6 simulated seconds, so a catch that never comes fails
        // the assertion below and does not hang the test.
        for (int i = 0; i < 6 * fps && pond.caught_at.Count == 0; i++) GameLoop.Frame(dt);
        // Single also fails when no catch or more than one was recorded.
        var waited = Assert.Single(pond.caught_at) - start;
        // The cast and the wait, give or take the frame in which each ends.
        Assert.InRange(waited, PlayerCharacter.FishCastTime + PlayerCharacter.FishWaitTime, PlayerCharacter.FishCastTime + PlayerCharacter.FishWaitTime + 2.5f * dt);
        Assert.False(w.Player.IsFishing());
        Assert.Equal(1, pond.left);
    }

    [Fact]
    public void MovingWhileTheLineIsOut_LosesTheCatch_AndAnEmptySourceIsNotFished()
    {
        using var w = new PlayerWorld(touch: true);
        var pond = new Pond(1);
        w.Player.Fish(new Vector3(0, 0, 10), pond.HasItem, pond.Catch);
        w.Seconds(1f);
        // Walking away with the joystick while the line is out.
        w.PointAtPixels(new Vector2(640, 500)); w.Frames(1);
        w.Press(); w.Frames(1);
        w.PointAtPixels(new Vector2(640, 420));
        w.Seconds(1f);
        Assert.False(w.Player.IsFishing());
        w.Release();
        // Waits far beyond the cast and wait times, so a catch that was only postponed would show
        // up in the list.
        w.Seconds(5f);
        Assert.Empty(pond.caught_at);
        Assert.Equal(1, pond.left);

        // With HasItem false from the start, Fish does not even begin the cast, which would have
        // shown as an action.
        var empty = new Pond(0);
        w.Player.Fish(new Vector3(0, 0, 10), empty.HasItem, empty.Catch);
        Assert.False(w.Player.IsFishing());
        Assert.False(w.Player.IsDoingAction());
    }
}
