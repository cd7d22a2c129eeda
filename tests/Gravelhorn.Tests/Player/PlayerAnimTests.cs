/*
 * Checks how the animation driver turns walking, attacks, taking items and death into animator
 * parameters, triggers and states, and how worn models follow the body. The scene tests act
 * through clicks, player methods or direct calls to the driver, then step frames, since the
 * animator moves on only as frames run. The trigger log shows how often an animation was asked
 * for, the current state shows that the model played it. The last test builds its own bare scene,
 * to run the driver without the usual surroundings and without a model.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>
/// The animation driver on the real player in the player test scene: what the character does shows as the model's
/// animator parameters and states; worn gear follows the body's attachment points through the clips.
/// </summary>
public class PlayerAnimTests
{
    private static Animator Model(PlayerWorld w) => w.Player.GetComponentInChildren<Animator>()!;
    private static PlayerCharacterAnim Driver(PlayerWorld w) => w.Player.Animation!;
    /// <summary>
    /// The log keeps growing through a test, so this counts from the start of the scene and not
    /// since the last step.
    /// </summary>
    private static int Count(Animator a, string trigger) => a.TriggerLog.Count(t => t == trigger);

    /// <summary>
    /// First throws if no object below the player has the name, so a renamed part fails here and
    /// not as a wrong distance later.
    /// </summary>
    private static Transform Part(PlayerWorld w, string name)
        => w.Player.Owner.SelfAndDescendants().First(o => o.Name == name).Transform;

    /// <summary>
    /// The result holds the share of the move to the right in X and ahead in Y, with height left
    /// out. Facing +x, the right is -z, so a move of (0.5, 0, 0.5) gives -0.5 sideways and 0.5
    /// ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 1f)]           // straight ahead at full speed
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f, 0f)]           // along +x while facing +z: all to the right
    [InlineData(-1f, 0f, 0f, 0f, 1f, -1f, 0f)]         // to the left
    [InlineData(0f, 0f, -0.5f, 0f, 1f, 0f, -0.5f)]     // backwards at half speed
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, -0.5f, 0.5f)]  // facing +x, moving towards +x+z: ahead and to the left
    [InlineData(0f, 0.42f, 0.9f, 0f, 1f, 0f, 0.9f)]    // up a slope: the climb adds no sideways share
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f, 0f)]          // falling straight down: no walk at all
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f)]           // standing
    public void TheWalkIsSplitRelativeToTheFacing(float mx, float my, float mz, float fx, float fz, float side, float ahead)
    {
        var s = PlayerCharacterAnim.GetMoveSide(new Vector3(mx, my, mz), new Vector3(fx, 0, fz));
        Assert.Equal(side, s.X, 3);
        Assert.Equal(ahead, s.Y, 3);
    }

    [Fact]
    public void Walking_ShowsOnTheModel_AndStoppingReturnsToIdle()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        Assert.True(Driver(w).Enabled);
        Assert.Equal("idle", a.CurrentState);
        w.Click(new Vector3(-8, 0, -10));
        w.Seconds(1f);
        Assert.True(a.GetBool("Move"));
        Assert.InRange(a.GetFloat("MoveZ"), 0.9f, 1f);
        Assert.InRange(a.GetFloat("MoveX"), -0.05f, 0.05f);
        Assert.Equal("walk", a.CurrentState);
        // The legs swing while walking.
        var leg = Part(w, "leg_l");
        var angles = new List<float>();
        // The angle has no sign, so a swing forward counts like one backward; the 40 frames only
        // need to hold one peak above 20 degrees.
        for (int i = 0; i < 40; i++) { w.Frames(1); angles.Add(MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leg.LocalRotation))); }
        Assert.True(angles.Max() > 20f, "legs do not swing: " + angles.Max());

        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 6f));
        // The walk ends on arrival, but the parameters and the state need a little longer to get
        // back to standing.
        w.Seconds(0.6f);
        Assert.False(a.GetBool("Move"));
        Assert.InRange(a.GetFloat("MoveZ"), -0.05f, 0.05f);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(0, w.Host.NewErrors);
    }

    /// <summary>
    /// The two pauses differ. Pause switches the animator off, so its state time stops in the
    /// middle of the walk. PauseScripts leaves it running and only clears Move, so the model goes
    /// idle until the scripts resume.
    /// </summary>
    [Fact]
    public void PauseMenuFreezesTheModel_AScriptPauseKeepsItAnimatingWithoutWalking()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        var game = TheGame.Get()!;
        w.Click(new Vector3(-8, 0, -10));
        w.Seconds(0.8f);
        Assert.Equal("walk", a.CurrentState);

        game.Pause();
        w.Frames(1);
        // Read one frame after the pause, once the driver has had an update in which to stop the
        // animator.
        var time = a.StateTime;
        w.Seconds(0.5f);
        Assert.False(a.Enabled);
        Assert.Equal(time, a.StateTime);
        Assert.Equal("walk", a.CurrentState);
        game.Unpause();
        w.Frames(1);
        Assert.True(a.Enabled);

        // The character keeps its velocity through a pause by the game's flow, but does not walk on the spot.
        game.PauseScripts();
        w.Seconds(0.5f);
        Assert.True(w.Player.IsMoving());
        Assert.True(a.Enabled);
        Assert.False(a.GetBool("Move"));
        Assert.Equal("idle", a.CurrentState);
        game.UnpauseScripts();
        w.Seconds(0.4f);
        Assert.True(a.GetBool("Move"));
    }

    [Fact]
    public void TakingAnItem_RaisesTakeOnce_AndActionsAskForTheDriversNames()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        var berries = SceneObject.Find("BerriesA")!;
        w.Click(berries.Transform.Position + new Vector3(0, 0.1f, 0));
        var states = new HashSet<string>();
        // The condition is evaluated as the frames pass, so it also samples the states; the short
        // take state could be over by the time the berries are gone.
        Assert.True(w.Until(() => { states.Add(a.CurrentState); return !berries.IsAlive; }, 6f), "never taken");
        w.Seconds(0.3f);
        Assert.Equal(1, Count(a, "Take"));
        Assert.Contains("take", states);

        // Actions read the driver's names, so a model with its own names gets them; an empty name triggers nothing.
        var driver = Driver(w);
        driver.dig_anim = "Hoe";
        // Anim takes the name of a driver field and returns that field's value. For a name without
        // such a field it gives an empty string and not an error.
        Assert.Equal("Hoe", ActionTools.Anim(w.Player, "dig_anim"));
        Assert.Equal("", ActionTools.Anim(w.Player, "no_such_anim"));
        var before = a.TriggerLog.Count;
        w.Player.TriggerAnim("", w.Player.GetPosition() + Vector3.UnitX);
        Assert.Equal(before, a.TriggerLog.Count);
        w.Player.TriggerAnim(ActionTools.Anim(w.Player, "dig_anim"), w.Player.GetPosition() + Vector3.UnitX);
        Assert.Equal(1, Count(a, "Hoe"));
        Assert.Contains("dig", Seen(w, a, 0.5f));
    }

    /// <summary>The states the animator passes through over the next seconds.</summary>
    private static HashSet<string> Seen(PlayerWorld w, Animator a, float seconds)
    {
        var states = new HashSet<string> { a.CurrentState };
        // The cast drops the fraction and the extra frame makes up for it, so the given time is
        // covered in full. The state before the first step counts as well.
        for (int i = 0; i < (int)(seconds / PlayerWorld.Dt) + 1; i++) { w.Frames(1); states.Add(a.CurrentState); }
        return states;
    }

    /// <summary>
    /// Calls the driver directly, so no target, arrow or combat timing plays a part. The worn
    /// weapon's model decides the trigger: axe and pickaxe send different ones that lead to the
    /// same chop state, and a bow used at close range sends the plain Attack.
    /// </summary>
    [Theory]
    [InlineData("", false, "Attack", "attack")]
    [InlineData("axe", false, "Chop", "chop")]
    [InlineData("pickaxe", false, "Mine", "chop")]
    [InlineData("spear", false, "Thrust", "thrust")]
    [InlineData("bow", true, "Shoot", "shoot")]
    [InlineData("bow", false, "Attack", "attack")]
    public void AnAttackPlaysTheWeaponModelsAnimation_Once(string weapon, bool ranged, string trigger, string state)
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        if (weapon.Length > 0) Wear(w, weapon);
        Driver(w).OnAttack(ranged);
        // Looks for any of the attack triggers, which also rules out a second, different one
        // beside the expected.
        Assert.Single(a.TriggerLog, t => t is "Attack" or "Chop" or "Mine" or "Thrust" or "Shoot");
        Assert.Equal(1, Count(a, trigger));
        Assert.Equal(1f, a.GetFloat("AttackSpeed"));
        Assert.Contains(state, Seen(w, a, 0.2f));
        w.Seconds(1.5f);
        Assert.Equal("idle", a.CurrentState);
    }

    /// <summary>
    /// Goes through Player.Attack, so the axe's trigger is tested with the real approach and
    /// timing. Two chops or more, no plain Attack and a damaged tree together show that the
    /// animation goes with real strikes.
    /// </summary>
    [Fact]
    public void FellingATreeWithAnAxe_ChopsWithBothHands_AtEveryStrike()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        Wear(w, "axe");
        var tree = Templates.Get("templates/world/pine_tree")!.Instantiate(new Vector3(2, 0, 2), Quaternion.Identity).GetComponent<Destructible>()!;
        var states = new HashSet<string>();
        w.Player.Attack(tree);
        for (int i = 0; i < 240; i++) { w.Frames(1); states.Add(a.CurrentState); }
        Assert.True(Count(a, "Chop") >= 2, "chops: " + string.Join(", ", a.TriggerLog));
        Assert.Equal(0, Count(a, "Attack"));
        Assert.Contains("chop", states);
        Assert.True(tree.hp < tree.max_hp || tree.IsDead(), "the tree took no hit");
    }

    /// <summary>
    /// Combat asks the worn weapon's model for its timing. With override_timing set, the model's
    /// 0.3 and 0.9 take the place of 0.7 and 0.4, and they lose their effect when the model goes.
    /// </summary>
    [Fact]
    public void AWeaponModelWithItsOwnTiming_ReplacesTheCombatWindupAndWindout_OnlyWhileItIsWorn()
    {
        using var w = new PlayerWorld(touch: false);
        var combat = w.Player.Combat!;
        Wear(w, "axe");
        var model = w.Player.Inventory!.GetEquippedWeaponMesh()!;
        // The axe is worn but does not override yet, so the usual times still apply: it is the
        // flag that makes the difference, not the weapon.
        Assert.Equal((0.7f, 0.4f), (combat.GetAttackWindup(), combat.GetAttackWindout()));
        model.override_timing = true;
        model.attack_windup = 0.3f;
        model.attack_windout = 0.9f;
        Assert.Equal((0.3f, 0.9f), (combat.GetAttackWindup(), combat.GetAttackWindout()));
        w.Player.Inventory.EquipData.RemoveItemAt((int)EquipSlot.Hand, 1);
        // The worn models follow the inventory as frames run, so the usual times are checked only
        // after a step.
        w.Frames(1);
        Assert.Equal((0.7f, 0.4f), (combat.GetAttackWindup(), combat.GetAttackWindout()));
    }

    /// <summary>
    /// An empty name triggers nothing, so without the fallback to the driver's own attack name the
    /// shot would show no movement.
    /// </summary>
    [Fact]
    public void AWeaponModelWithoutARangedName_ShootsWithTheDriversAttack()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        Wear(w, "axe");
        w.Player.Inventory!.GetEquippedWeaponMesh()!.attack_ranged_anim = "";
        Driver(w).OnAttack(ranged: true);
        Assert.Equal(new[] { "Attack" }, a.TriggerLog);
    }

    /// <summary>
    /// The character is killed while walking, so Move has to be cleared along with the fall, and
    /// the second Kill must not log another Death.
    /// </summary>
    [Fact]
    public void Death_FallsOnce_AndTheModelStaysDown()
    {
        using var w = new PlayerWorld(touch: false);
        var a = Model(w);
        w.Click(new Vector3(-8, 0, -10));
        w.Seconds(0.5f);
        w.Player.Kill();
        w.Player.Kill();
        w.Seconds(2f);
        Assert.Equal(1, Count(a, "Death"));
        Assert.Equal("death", a.CurrentState);
        Assert.False(a.GetBool("Move"));
        // Turns the body's own up axis into world space. Standing, its Y is 1; below 0.35 the body
        // leans more than 69 degrees from upright.
        var up = Vector3.Transform(Vector3.UnitY, Part(w, "body").Rotation);
        Assert.True(MathF.Abs(up.Y) < 0.35f, $"body up {up}: not on its side");
        // Later events leave the body lying.
        Driver(w).OnDamaged();
        Driver(w).OnTake(null!);
        w.Seconds(1f);
        Assert.Equal("death", a.CurrentState);
    }

    /// <summary>Equips the item through the inventory and lets its model appear.</summary>
    private static void Wear(PlayerWorld w, string item)
    {
        var inv = w.Player.Inventory!;
        // The item goes into the equipment data, not the main inventory. Its model comes with the
        // next update, so a test that looked for it without the step could find none.
        inv.GainItem(inv.EquipData, ItemData.Get(item), 1);
        w.Frames(1);
    }

    /// <summary>
    /// Covers gear at rest, boots during a walk and the axe during a chop, in that order, because
    /// gear that fits a still body may yet trail behind a moving one.
    /// </summary>
    [Fact]
    public void WornGear_SitsOnItsAttachmentPoints_AndTheToolFollowsTheHandThroughASwing()
    {
        using var w = new PlayerWorld(touch: false);
        var inv = w.Player.Inventory!;
        foreach (var item in new[] { "axe", "fur_hat", "fur_coat", "leather_boots", "bag" }) Wear(w, item);
        // The boots are missing from this list because they are a pair with one child model for
        // each foot; they are checked on their own below.
        var expected = new (string item, string point)[]
        {
            ("axe", "hand_r"), ("fur_hat", "head_top"), ("fur_coat", "torso"), ("bag", "back"),
        };
        foreach (var (item, point) in expected)
        {
            var model = inv.equipped_items[item];
            Assert.True(model.Exists(), item + " shows no model");
            Assert.True(Vector3.Distance(model!.Transform.Position, Part(w, point).Position) < 1e-4f, $"{item} is at {model.GetComponent<EquipItem>()!.target?.Owner.Name}, not at {point}");
        }
        // Each boot on its own foot, through the stride.
        var boots = inv.GetEquippedItemMesh(EquipSlot.Feet)!;
        w.Click(new Vector3(-8, 0, -10));
        w.Seconds(0.7f);
        Assert.True(Vector3.Distance(boots.child_left!.Transform.Position, Part(w, "foot_l").Position) < 1e-4f);
        Assert.True(Vector3.Distance(boots.child_right!.Transform.Position, Part(w, "foot_r").Position) < 1e-4f);
        // Makes sure the boots were compared in mid-stride: on feet standing side by side the two
        // checks above would prove little.
        Assert.True(Vector3.Distance(Part(w, "foot_l").Position, Part(w, "foot_r").Position) > 0.3f, "the feet do not stride");
        Assert.True(w.Until(() => !w.Player.IsAutoMove(), 6f));

        // The axe stays in the fist frame by frame while the chop carries the hand over the head and down.
        var axe = inv.GetEquippedWeaponMesh()!;
        var hand = Part(w, "hand_r");
        Driver(w).OnAttack(ranged: false);
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            // Compared after each frame while the hand moves. An axe placed before that frame's
            // pose would lag by one step and exceed the tiny distance allowed.
            Assert.True(Vector3.Distance(axe.Transform.Position, hand.Position) < 1e-4f, $"frame {i}: axe {axe.Transform.Position} hand {hand.Position}");
            // A quaternion and its negative describe the same rotation, so a dot product near 1 or
            // near -1 means that axe and hand are aligned.
            Assert.True(Quaternion.Dot(axe.Transform.Rotation, hand.Rotation) is > 0.9999f or < -0.9999f);
            heights.Add(hand.Position.Y - w.Player.GetPosition().Y);
        }
        // Backs up the loop above: had the hand kept still, the axe would have matched it without
        // following anything.
        Assert.True(heights.Max() > 1.9f && heights.Min() < 1f, $"the hand does not swing: {heights.Min()} to {heights.Max()}");

        // Taken off, the models go; the bow goes to the left hand.
        inv.UnequipItem(EquipSlot.Hand);
        inv.UnequipItem(EquipSlot.Head);
        w.Frames(2);
        Assert.False(axe.Exists());
        Assert.False(inv.equipped_items.ContainsKey("fur_hat"));
        Wear(w, "bow");
        Assert.Same(Part(w, "hand_l").Owner, inv.GetEquippedWeaponMesh()!.target!.Owner);
        Assert.Equal(0, w.Host.NewErrors);
    }

    /// <summary>
    /// Two characters share a bare ground. Player 0 comes from the template with a model and must
    /// walk with no game object, camera or pointer in the scene. Player 1 is made of components
    /// alone: its driver finds no animator, is disabled, and must take attack, trigger and death
    /// calls without an error.
    /// </summary>
    [Fact]
    public void WithoutGameControllerCameraOrPointer_TheModelStillWalks_AndWithoutAModelTheDriverRestsQuietly()
    {
        using var host = new TestHost();
        Scenes.Register("AnimBare", """
        { "objects": [
            { "name": "Ground", "position": [0, -0.5, 0], "layer": 9, "components": [ { "type": "BoxCollider", "size": [100, 1, 100] } ] },
            { "name": "Player", "template": "templates/player/character", "position": [0, 0.02, 0] },
            { "name": "Bare", "position": [20, 0.02, 0], "layer": 8, "components": [
                { "type": "Rigidbody", "use_gravity": false, "freeze_rotation": true },
                { "type": "CapsuleCollider", "center": [0, 0.9, 0], "radius": 0.35, "height": 1.8 },
                { "type": "PlayerCharacter", "player_id": 1 }, { "type": "PlayerCharacterAnim" } ] }
        ] }
        """);
        Assert.True(Scenes.LoadNow("AnimBare"));
        var player = PlayerCharacter.Get(0)!;
        var a = player.GetComponentInChildren<Animator>()!;
        player.MoveTo(new Vector3(0, 0, 8));
        // Frames are stepped by hand, as there is no PlayerWorld here. After one second the
        // character must still be on its way to the point 8 m ahead.
        for (int i = 0; i < 60; i++) GameLoop.Frame(1f / 60f);
        Assert.True(a.GetBool("Move"));
        Assert.Equal("walk", a.CurrentState);

        var bare = PlayerCharacter.Get(1)!;
        Assert.False(bare.Animation!.Enabled);
        bare.Animation.OnAttack(ranged: false);
        bare.TriggerAnim("Take", Vector3.Zero);
        bare.Kill();
        for (int i = 0; i < 10; i++) GameLoop.Frame(1f / 60f);
        Assert.Equal(0, host.NewErrors);
    }
}
