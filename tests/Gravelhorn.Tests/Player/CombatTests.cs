/*
 * Drives the player's combat component on a small test map: hits dealt by hand, melee weapon and
 * bow, and hits taken through armour, bonuses and death. The abstract base supplies practice posts
 * as JSON, weapon definitions and a recorder that logs what each hit costs a post. A test loads
 * the map with its posts first, since the helpers look things up in the loaded scene, then equips,
 * starts an attack and steps simulated time with Run before it checks hits, wear and arrows.
 * Weapon definitions go into the static item dictionary, so Dispose takes them out again. The last
 * class checks hits taken on the display's damage overlay.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>
/// The flat action map with practice posts to hit and weapons made for the case: definitions added here leave the
/// registry with the test.
/// </summary>
public abstract class CombatWorld : ActionWorld
{
    /// <summary>
    /// Filled by Weapon and read by Dispose; a definition put into the dictionary without being
    /// listed here would outlive its test.
    /// </summary>
    private readonly List<ItemData> _added = new();

    /// <summary>
    /// Evaluated at each use instead of being kept, so it follows whatever Player returns after a
    /// map is loaded.
    /// </summary>
    protected static PlayerCharacterCombat Combat => Player.Combat!;
    /// <summary>
    /// Health lives in the meters, not in the combat component, so tests measure a hit taken as the
    /// change of this value.
    /// </summary>
    protected static float Health => Meters.GetAttributeValue(AttributeType.Health);
    /// <summary>
    /// First throws if the arrow definition has no group with this id, so changed item data fails
    /// here and not later as a bow that never loads.
    /// </summary>
    protected static GroupData ArrowGroup => Def("arrow").groups.First(g => g.id == "arrow");

    /// <summary>A target with nothing to use on it, so a click attacks it; arrows hit it unless melee_only.</summary>
    protected static string Post(string name, Vector3 pos, bool melee_only = false, int hp = 100)
        => $$"""
           { "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [
               { "$type": "Selectable" },
               { "type": "CapsuleCollider", "center": [0, 0.9, 0], "radius": 0.3, "height": 1.8 },
               { "type": "Destructible", "hp": {{hp}}, "hit_range": 0.5, "attack_melee_only": {{(melee_only ? "true" : "false")}}, "attack_center": "{{name}}/Center" } ],
             "children": [ { "name": "Center", "position": [0, 1.1, 0] } ] }
           """;

    protected static Destructible Target(string name) => Find(name).GetDestructible()!;

    /// <summary>
    /// Registers a hand weapon under the given id. A ranged type also gets the arrow group, which
    /// ties it to arrows as ammunition; a melee type gets none. Use an id the game data does not
    /// have: the entry would be overwritten, and Dispose removes it without putting the old one
    /// back.
    /// </summary>
    protected ItemData Weapon(string id, WeaponType type, int damage, float range = 1.5f, float cooldown = 1f, int strikes = 1, float interval = 0f)
    {
        // Durability is counted by use, so wear shows as whole steps: one attack takes 50 to 49.
        var d = new ItemData
        {
            id = id, type = ItemType.Equipment, equip_slot = EquipSlot.Hand, weapon_type = type, damage = damage, range = range,
            attack_cooldown = cooldown, strike_per_attack = strikes, strike_interval = interval,
            durability_type = DurabilityType.UsageCount, durability = 50, inventory_max = 1,
            projectile_group = type == WeaponType.WeaponRanged ? ArrowGroup : null,
        };
        ItemData.item_dict[id] = d;
        _added.Add(d);
        return d;
    }

    /// <summary>
    /// Puts the item straight into its own slot at the definition's full durability, so later
    /// checks can count wear from that number.
    /// </summary>
    protected static void Hold(ItemData item) => Equip.EquipItem(item.equip_slot, item.id, item.durability, item.id + "_worn");
    protected static void Wear(string item) => Hold(Def(item));
    protected static float Durability(EquipSlot slot) => Equip.GetEquippedItem(slot)!.durability;
    protected static void Boost(BonusType type, float value) => Player.Data.AddTimedBonus(type, value, 100f);

    /// <summary>Every hit the target takes from the player, with its time and the hit points it cost.</summary>
    protected static List<(double time, int lost)> RecordHits(Destructible target)
    {
        var hits = new List<(double, int)>();
        // The last known hit points. The handler moves them on after each hit, so an entry holds
        // the loss of that hit alone: 100, 95, 90 is logged as 5 and 5.
        var hp = target.hp;
        // Relies on the event coming after the hit points have dropped. The returned list stays
        // live and keeps filling while time runs.
        target.onDamaged += () => { hits.Add((Time.Now, hp - target.hp)); hp = target.hp; };
        return hits;
    }

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so each row of a
    /// theory also starts without the weapons of the row before.
    /// </summary>
    public override void Dispose()
    {
        foreach (var d in _added) ItemData.item_dict.Remove(d.id);
        base.Dispose();
    }
}

public sealed class CombatTests : CombatWorld
{
    /// <summary>
    /// One click has to keep the character attacking by itself. With the first start near 1 s and
    /// 2.1 s from strike to strike, hits fall at about 1.7, 3.8 and 5.9 s; a fourth would come at
    /// about 8, so 7 seconds hold just three.
    /// </summary>
    [Fact]
    public void BareHands_HitForFive_AfterTheWindup_AndAgainEveryWindupWindoutAndCooldown()
    {
        LoadMap(extra: Post("Post", new Vector3(1.2f, 0, 0)));
        var post = Target("Post");
        var hits = RecordHits(post);
        var starts = new List<double>();
        // The event comes at the start of an attack, before the windup, so entry i pairs with hit
        // i in the loop below.
        Combat.onAttack += (t, ranged) => { Assert.Same(post, t); Assert.False(ranged); starts.Add(Time.Now); };

        Player.OnClickObject(Find("Post"), post.Transform.Position);
        Run(7f);

        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Equal(5, h.lost));
        // The first attack waits for a second of cooldown from the start; each strike comes 0.7 s into its attack.
        Assert.InRange(starts[0], 0.95, 1.1);
        for (int i = 0; i < hits.Count; i++) Assert.InRange(hits[i].time - starts[i], 0.65, 0.8);
        // The cooldown counts from the end of the strikes and not while the character is busy: 0.7 + 0.4 + 1.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i].time - hits[i - 1].time, 2.05, 2.2);
        Assert.Equal(0, NewErrors);
    }

    /// <summary>
    /// Damage is multiplied by 1 plus the bonus: 5 at 0.5 gives 7.5 and so 8, 3 gives 4.5 and so 4,
    /// 7 gives 10.5 and so 10. Rounding halves up would give 5 and 11 for the last two, so those
    /// rows pin the rule.
    /// </summary>
    [Theory]
    // weapon damage (0: bare hands at 5), attack bonus, damage dealt; halves go to the even neighbour
    [InlineData(5, 0.5f, 8)]
    [InlineData(3, 0.5f, 4)]
    [InlineData(0, 0.5f, 8)]
    [InlineData(7, 0.5f, 10)]
    [InlineData(5, 0f, 5)]
    public void TheAttackBonus_RaisesTheDamageDealt_RoundedHalfToEven(int weapon, float boost, int dealt)
    {
        LoadMap(extra: Post("Post", new Vector3(1.2f, 0, 0)));
        if (weapon > 0) Hold(Weapon("club", WeaponType.WeaponMelee, weapon));
        if (boost > 0) Boost(BonusType.AttackBoost, boost);
        var hits = RecordHits(Target("Post"));
        // The timer counts up towards the cooldown. Setting it past the weapon's one second lets
        // the attack start at once, and the second run below then covers the 0.7 s windup but no
        // further attack.
        Combat.attack_timer = 5f;
        Player.Attack(Target("Post"));
        Run(1f);
        Assert.Equal(dealt, Assert.Single(hits).lost);
    }

    /// <summary>
    /// Armour comes off first, then the absorbed share of what is left: 10 - 2 = 8, a quarter of it
    /// is 2, so 6 are lost. The absorbed part is what gets rounded: of a hit of 1, 0.5 becomes 0
    /// and the hit still costs 1, while 0.6 becomes 1 and leaves nothing. In the last row the
    /// armour is 5 + 2 = 7, which leaves 3.
    /// </summary>
    [Theory]
    // damage 10; armour, armour bonus, invulnerable share: health lost
    [InlineData(0, 0f, 0f, 10)]
    [InlineData(2, 0f, 0.25f, 6)]
    [InlineData(12, 0f, 0f, 1)]      // every hit costs at least 1 ...
    [InlineData(12, 0f, 0.5f, 1)]    // ... 0.5 of it rounds to 0 ...
    [InlineData(12, 0f, 0.6f, 0)]    // ... and above half nothing gets through
    [InlineData(5, 0.5f, 0f, 3)]     // armour 5 + 2.5 rounded to 2
    public void DamageTaken_GoesThroughArmourWithAFloorOfOne_ThenInvulnerability(int armor, float armorBoost, float invulnerable, int lost)
    {
        LoadMap();
        Combat.base_armor = armor;
        if (armorBoost > 0) Boost(BonusType.ArmorBoost, armorBoost);
        if (invulnerable > 0) Boost(BonusType.Invulnerable, invulnerable);
        var damaged = 0;
        Combat.onDamaged += () => damaged++;
        var before = Health;

        Combat.TakeDamage(10);

        Assert.Equal(lost, before - Health, 3);
        // The event goes with the loss and not with the call: a hit brought down to 0 raises
        // nothing.
        Assert.Equal(lost > 0 ? 1 : 0, damaged);
        // No camera in this scene: the shake is skipped without a fault.
        Assert.Equal(0, NewErrors);
    }

    /// <summary>
    /// The armour of all three pieces adds up, but only the pieces worn by hits lose a use, and
    /// just one each however hard the hit is. The map gets a camera so that the shake can be read
    /// from it.
    /// </summary>
    [Fact]
    public void AHitThatCosts_WearsEachWornPieceByOne_WakesTheSleeper_AndShakesTheCamera_ButNotTheWeapon_AlsoWithoutControls()
    {
        LoadMap(extra: """{ "name": "Camera", "components": [ { "type": "Camera" }, { "type": "TheCamera" } ] }""");
        Wear("hide_cap");
        Wear("hide_vest");
        Wear("spear");
        Wear("leather_boots"); // worn by time, not by hits
        Assert.Equal(Def("hide_cap").armor + Def("hide_vest").armor + Def("leather_boots").armor, Combat.GetArmor());
        // Sleep is set up and confirmed before the hit, so the waking afterwards can be put down
        // to the damage.
        Player.Sleep(Action<ActionSleep>("sleep"));
        Assert.True(Player.IsSleeping());

        Combat.TakeDamage(20);

        Assert.False(Player.IsSleeping());
        Assert.Equal(Def("hide_cap").durability - 1, Durability(EquipSlot.Head));
        Assert.Equal(Def("hide_vest").durability - 1, Durability(EquipSlot.Body));
        Assert.Equal(Def("leather_boots").durability, Durability(EquipSlot.Feet));
        // Expects 20 less the summed armour. This holds while the worn pieces stay below 20
        // together; from there on the floor of 1 would decide the loss.
        Assert.Equal(100f - (20 - Combat.GetArmor()), Health, 3);
        Assert.Equal(Def("spear").durability, Durability(EquipSlot.Hand));
        var cam = TheCamera.Get()!;
        Assert.Equal((2f, 0.5f), (cam.shake_intensity, cam.shake_timer));
        // This scene has neither controls nor a pointer component: the camera follows with no input and shakes.
        var rest = cam.Transform.Position;
        Run(0.1f);
        Assert.Same(Player.Owner, cam.follow_target);
        Assert.NotEqual(rest, cam.Transform.Position);
        Assert.Equal(0, NewErrors);

        // A hit the armour and the bonus absorb entirely wears nothing.
        Boost(BonusType.Invulnerable, 1f);
        Combat.TakeDamage(20);
        Assert.Equal(Def("hide_cap").durability - 1, Durability(EquipSlot.Head));
    }

    /// <summary>
    /// One attack with three strikes at about 0.7, 0.9 and 1.1 s. A ranged strike costs an arrow
    /// each, so 5 - 3 = 2 remain, while durability drops once for the whole attack. The 1.7 s run
    /// in total end before windout and cooldown would allow a second attack at about 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWeaponOfThreeStrikes_StrikesThreeTimesAFifthOfASecondApart_PaysAnArrowEach_AndWearsOnce(bool ranged)
    {
        LoadMap(extra: Post("Post", new Vector3(1.5f, 0, 0)));
        var weapon = Weapon("triple", ranged ? WeaponType.WeaponRanged : WeaponType.WeaponMelee, 4, range: 6f, strikes: 3, interval: 0.2f);
        Hold(weapon);
        if (ranged) Put(Main, 0, "arrow", 5);
        var hits = RecordHits(Target("Post"));
        Combat.attack_timer = 5f;
        Player.Attack(Target("Post"));
        Run(0.7f);
        Assert.Empty(hits);
        Run(1f);

        Assert.Equal(new[] { 4, 4, 4 }, hits.Select(h => h.lost));
        Assert.InRange(hits[1].time - hits[0].time, 0.15, 0.25);
        Assert.InRange(hits[2].time - hits[1].time, 0.15, 0.25);
        Assert.Equal(weapon.durability - 1, Durability(EquipSlot.Hand));
        Assert.Equal(ranged ? 2 : 0, Main.CountItem("arrow"));
    }

    /// <summary>
    /// The attack key takes one of two ways. With a loaded bow it shoots ahead without choosing a
    /// target; otherwise it picks the near target and strikes with the hand's damage and range, not
    /// the bow's 12 and 10. Arrows in a bag do not load the bow and stay where they are, though the
    /// count over the whole inventory still finds them.
    /// </summary>
    [Theory]
    // where the arrows are: only the main inventory loads the bow
    [InlineData("main", true)]
    [InlineData("bag", false)]
    [InlineData("none", false)]
    public void TheAttackKey_ShootsWithArrowsInTheMainInventory_ElseHitsTheNearTargetByHand(string arrows, bool shoots)
    {
        LoadMap(extra: Post("Post", new Vector3(1.2f, 0, 0)));
        var bow = Weapon("longbow", WeaponType.WeaponRanged, 12, range: 10f, cooldown: 1.5f);
        Hold(bow);
        if (arrows == "main") Put(Main, 0, "arrow", 3);
        if (arrows == "bag")
        {
            Wear("bag");
            Inv.BagData!.AddItem("arrow", 3, 0, "bag_arrows");
        }
        var hits = RecordHits(Target("Post"));
        Combat.attack_timer = 5f;
        Assert.Equal(shoots, Combat.HasRangedProjectile());

        // The character faces away from the post: a shot goes straight ahead even with a target in reach.
        Player.facing = -Vector3.UnitX;
        Player.AttackNearest();
        // Just past the 0.7 s windup: the arrow has left the bow but is still in flight, so the
        // branch below can find it.
        Run(0.8f);

        if (shoots)
        {
            Assert.Null(Player.GetAutoAttackTarget());
            var shot = Assert.Single(GameLoop.FindObjectsOfType<Projectile>());
            Assert.Equal((bow.damage, Player), (shot.damage, shot.shooter));
            Assert.True(shot.Transform.Position.X < -1f, "the arrow flies the way the character faces");
            Assert.Equal(2, Main.CountItem("arrow"));
            Run(1.5f);
            // The post stands at +x, behind the shot, so it must come through untouched.
            Assert.Empty(hits);
        }
        else
        {
            Assert.Same(Target("Post"), Player.GetAutoAttackTarget());
            Run(1f);
            Assert.Equal(Combat.hand_damage, Assert.Single(hits).lost);
            Assert.Equal(Combat.attack_range, Combat.GetAttackRange(Target("Post")));
            Assert.Empty(GameLoop.FindObjectsOfType<Projectile>());
            Assert.Equal(arrows == "bag" ? 3 : 0, Inv.CountItem(Def("arrow")));
        }
        // The held bow loses a use in both cases, also when the hand did the striking.
        Assert.Equal(bow.durability - 1, Durability(EquipSlot.Hand));
    }

    /// <summary>
    /// The post is 14 m away, so the click has to bring the character into range before the
    /// shooting starts, and two arrows allow just two shots.
    /// </summary>
    [Fact]
    public void ABow_StopsAtItsRange_AndShootsArrowsThatCarryItsDamageWithoutTheBonus_UntilTheyRunOut()
    {
        LoadMap(extra: Post("Post", new Vector3(14f, 0, 0)));
        Wear("bow");
        Put(Main, 0, "arrow", 2);
        // This bonus would double a melee hit, as 1 + 1 = 2. The arrows still have to cost the
        // plain weapon damage, which the check on the hits confirms.
        Boost(BonusType.AttackBoost, 1f);
        var post = Target("Post");
        var hits = RecordHits(post);
        var shots = 0;
        Combat.onAttack += (t, ranged) => { if (ranged) shots++; };

        Player.OnClickObject(Find("Post"), post.Transform.Position);
        Run(3f);
        var stood = Vector3.Distance(Player.GetPosition(), post.Transform.Position);
        // Bounded on both sides: nearer than the range less 1 m would mean walking closer than the
        // bow needs, farther than the target's attack range would mean standing where no shot can
        // reach.
        Assert.InRange(stood, Def("bow").range - 1f, Combat.GetTargetAttackRange(post));
        Assert.NotEmpty(hits);
        // Leaves time for more shots than there are arrows, so a count of two shows that the
        // arrows ended the shooting and not the clock.
        Run(8f);

        Assert.Equal(2, shots);
        Assert.Equal(new[] { Def("bow").damage, Def("bow").damage }, hits.Select(h => h.lost));
        Assert.Equal(0, Main.CountItem("arrow"));
        // Out of arrows the bow is no use at this range: the character stays, armed with nothing that reaches.
        Assert.False(Combat.HasRangedProjectile());
        Assert.Equal(2, hits.Count);
    }

    /// <summary>
    /// Reach is judged again when the windup ends, not only when the attack starts. The use is
    /// charged for the attack, so a miss wears the spear by one as a hit does.
    /// </summary>
    [Fact]
    public void AStrike_MissesATargetThatSteppedOutOfReachDuringTheWindup_ButTheWeaponStillWears()
    {
        LoadMap(extra: Post("Post", new Vector3(1.2f, 0, 0)));
        Wear("spear");
        var post = Target("Post");
        Combat.attack_timer = 5f;
        Player.Attack(post);
        Run(0.2f);
        Assert.True(Combat.IsAttacking());
        // At 0.2 s the attack is inside its 0.7 s windup. Setting the position directly takes the
        // post out of reach between the start and the strike.
        post.Transform.Position = new Vector3(6f, 0, 0);
        Run(1.5f);

        Assert.Equal(post.GetMaxHP(), post.hp);
        Assert.Equal(Def("spear").durability - 1, Durability(EquipSlot.Hand));
        Assert.False(Player.IsDoingAction());
    }

    /// <summary>
    /// The character dies 0.3 s into the windup, so a strike is still pending and has to be
    /// dropped: full hit points, no projectile and all 5 arrows show that. The second Kill must not
    /// raise the death event again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Death_StopsARunningAttack_NoStrikeOrArrowFollows_AndTheCharacterStaysDown(bool ranged)
    {
        LoadMap(extra: Post("Post", new Vector3(1.2f, 0, 0)));
        if (ranged)
        {
            Wear("bow");
            Put(Main, 0, "arrow", 5);
        }
        var post = Target("Post");
        var deaths = 0;
        Combat.onDeath += () => deaths++;
        Combat.attack_timer = 5f;
        Player.Attack(post);
        Run(0.3f);
        Assert.True(Combat.IsAttacking());

        Player.Kill();
        Player.Kill();
        Run(3f);

        Assert.True(Player.IsDead());
        Assert.Equal(1, deaths);
        Assert.Equal(post.GetMaxHP(), post.hp);
        Assert.Empty(GameLoop.FindObjectsOfType<Projectile>());
        Assert.Equal(ranged ? 5 : 0, Main.CountItem("arrow"));
        Assert.False(Combat.IsAttacking());
        // Called on the combat component itself, so the refusal of a dead character is tested
        // there and not in the player's own Attack.
        Combat.DoAttack(post);
        Assert.False(Combat.IsAttacking());
        var health = Health;
        Combat.TakeDamage(10);
        Assert.Equal(health, Health);
    }

    /// <summary>
    /// TakeDamage only lowers the health; a later update of the meters finds it used up and kills.
    /// The character is therefore still alive right after the call and dead a few frames on. The
    /// game's death timer counts up from there, which puts it near 1 after another second.
    /// </summary>
    [Fact]
    public void AHitThatTakesTheLastHealth_KillsThroughTheMeters_AndTheGameOverCountStarts()
    {
        LoadMap();
        Meters.SetAttribute(AttributeType.Health, 4f);
        Combat.TakeDamage(10);
        Assert.False(Player.IsDead(), "the meter pass decides death");
        Run(0.1f);
        Assert.True(Player.IsDead());
        Run(1f);
        Assert.InRange(TheGame.Get()!.death_timer, 0.9f, 1.2f);
    }

    /// <summary>
    /// The multiplier acts on speed, so times are divided by it: 1 / 0.5 = 2 for the cooldown, 0.7
    /// / 0.5 = 1.4 for the windup and 0.4 / 0.5 = 0.8 for the windout. The animation speed is the
    /// multiplier itself, which slows the clip along with the strike.
    /// </summary>
    [Fact]
    public void ADepletedMeterThatHalvesTheAttack_DoublesTheCooldown_AndStretchesTheWindupAndWindout()
    {
        LoadMap();
        Meters.attack_mult = 0.5f;
        Assert.Equal(2f, Combat.GetAttackCooldown(), 4);
        Assert.Equal(0.5f, Combat.GetAttackAnimSpeed(), 4);
        // Compared without a tolerance: doubling a float is exact, so 1.4f and 0.8f are just twice
        // 0.7f and 0.4f.
        Assert.Equal((1.4f, 0.8f), (Combat.GetAttackWindup(), Combat.GetAttackWindout()));
    }
}

/// <summary>What the display shows of the hits the player takes.</summary>
public sealed class CombatHudTests
{
    /// <summary>
    /// The second hit comes after 0.5 s, while the overlay is still visible from the first, and
    /// must raise onShow again all the same. With no further hit the overlay is gone 1.7 s after
    /// the second.
    /// </summary>
    [Fact]
    public void EachHitTaken_FlashesTheDamageOverlay_TwoHitsWithinASecondTwice()
    {
        using var h = new Interface.HudWorld();
        var ui = PlayerUI.Get(0)!;
        var shows = 0;
        // A named function, so that the same handler can be taken off again in the finally block,
        // also when a check throws.
        void Count() => shows++;
        ui.damage_fx!.onShow += Count;
        try
        {
            var combat = h.Player.Combat!;
            combat.TakeDamage(10);
            h.Seconds(0.5f);
            Assert.True(ui.damage_fx.IsVisible());
            combat.TakeDamage(10);
            h.Seconds(0.2f);
            Assert.Equal(2, shows);
            h.Seconds(1.5f);
            Assert.False(ui.damage_fx.IsVisible());
        }
        finally { ui.damage_fx!.onShow -= Count; }
    }
}
