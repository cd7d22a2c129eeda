using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

/// <summary>The creatures of the authored map and a body walking its navigation mesh.</summary>
public sealed class LargeMapCreatureTests : HostedTest
{
    private static void Load()
    {
        Assert.True(Scenes.LoadNow("LargeMap"));
        TestHost.Frames(3, GameLoop.FixedDeltaTime);
    }

    [Fact]
    public void TheCamp_HasPreyAndATameableDogNearby_AndAPackOfWolvesAtADistance()
    {
        Load();
        var camp = PlayerCharacter.GetFirst()!.Transform.Position;
        float Nearest(string kind) => Character.GetAllOf(CharacterData.Get(kind)).Min(c => Vector3.Distance(c.Transform.Position, camp));
        Assert.InRange(Nearest("rabbit"), 5f, 25f);
        Assert.InRange(Nearest("deer"), 5f, 35f);
        Assert.InRange(Nearest("dog"), 3f, 15f);
        Assert.True(Character.GetAllOf(CharacterData.Get("dog")).All(c => c.GetComponent<Pet>()!.master_player < 0));
        var wolves = Character.GetAllOf(CharacterData.Get("wolf"))
            .Where(c => Vector3.Distance(c.Transform.Position, camp) < 80f).ToList();
        Assert.True(wolves.Count >= 3, $"{wolves.Count} wolves within 80 m");
        Assert.All(wolves, w => Assert.True(Vector3.Distance(w.Transform.Position, camp) > 40f));
        Assert.All(wolves, w => Assert.Equal(AnimalBehavior.Aggressive, w.GetComponent<AnimalWild>()!.behavior));
        Assert.True(Host.NewErrors == 0, string.Join(" | ", Host.Logged));
    }

    [Fact]
    public void OverTwoMinutes_TheMapsAnimals_KeepToTheGround_AndWanderOutOfTheWater()
    {
        Load();
        var t = MapTerrain.Current!;
        var all = Character.GetAll().ToList();
        Assert.True(all.Count >= 20);
        // Without a camera every animal counts as near it: all of them wander, often.
        GameLoop.Destroy(TheCamera.Get()!.Owner);
        foreach (var w in AnimalWild.GetAll()) w.wander_interval = 5f;
        var wet = new HashSet<string>();
        for (int s = 0; s < 120; s++)
        {
            TestHost.Frames(60);
            foreach (var c in all)
            {
                // Birds fly; the rest walk.
                if (!c.Exists() || c.GetComponent<Bird>() != null) continue;
                var p = c.Transform.Position;
                // Never through the ground; on it, or on a mound or a rock lying on it.
                Assert.True(p.Y > t.HeightAt(p.X, p.Z) - 0.3f && p.Y < t.HeightAt(p.X, p.Z) + 1.5f, $"{c.Owner.Name} at {p}, the ground at {t.HeightAt(p.X, p.Z)}, state {c.GetComponent<AnimalWild>()?.state}");
                // A flight cornered on a spit of land may still end in the water; wandering keeps to dry land.
                var wandering = c.GetComponent<AnimalWild>() is not { } w || w.state == AnimalState.Wander;
                if (wandering && t.IsUnderWater(p.X, p.Z)) wet.Add($"{c.Owner.Name} at {p}");
            }
        }
        Assert.True(wet.Count == 0, string.Join(" | ", wet));
        Assert.True(Host.NewErrors == 0, string.Join(" | ", Host.Logged));
    }

    [Fact]
    public void ADeerFleeingTowardsTheLake_TurnsAlongTheShore_AndStillGetsAway()
    {
        Load();
        var t = MapTerrain.Current!;
        var player = PlayerCharacter.GetFirst()!;
        // A dry spot with the water five metres on, and dry land behind for the player.
        Vector3 spot = default, toward = default;
        var found = false;
        for (float x = -90f; x < 90f && !found; x += 1.5f)
            for (float z = -90f; z < 90f && !found; z += 1.5f)
                for (int k = 0; k < 8 && !found; k++)
                {
                    var u = new Vector3(MathF.Cos(k * MathF.PI / 4f), 0f, MathF.Sin(k * MathF.PI / 4f));
                    var p = new Vector3(x, 0f, z);
                    bool Dry(Vector3 q) => !t.IsUnderWater(q.X, q.Z);
                    if (Dry(p) && !Dry(p + u * 5f) && Dry(p - u * 4f) && Dry(p - u * 2f) && Dry(p + u * 2f))
                        (spot, toward, found) = (p, u, true);
                }
        Assert.True(found);
        var deer = Character.GetAllOf(CharacterData.Get("deer")).First();
        deer.Transform.Position = new Vector3(spot.X, t.HeightAt(spot.X, spot.Z), spot.Z);
        var from = spot - toward * 4f;
        player.Transform.Position = new Vector3(from.X, t.HeightAt(from.X, from.Z), from.Z);
        TestHost.Frames(2);

        deer.GetComponent<AnimalWild>()!.EscapeTarget(player);
        for (int i = 0; i < 60 * 4; i++)
        {
            TestHost.Frames(1);
            var p = deer.Transform.Position;
            Assert.False(t.IsUnderWater(p.X, p.Z), $"in the water at {p}");
        }
        Assert.True(Vector3.Distance(deer.Transform.Position, player.Transform.Position) > 10f);
    }

    [Fact]
    public void ATamedDog_FollowsItsMasterAcrossTheMap_OnANavigationPath()
    {
        Load();
        var player = PlayerCharacter.GetFirst()!;
        var dog = Character.GetAllOf(CharacterData.Get("dog")).First().GetComponent<Pet>()!;
        // Only following here: a dig or a fight on the way would end its follow mode.
        (dog.can_dig, dog.can_attack) = (false, false);
        dog.TamePet(player);
        TestHost.Frames(150);
        // The master steps 25 m off towards the lake; the dog takes the path after it.
        var to = player.Transform.Position + new Vector3(-25f, 0f, 10f);
        Assert.True(PhysicsTool.FindGroundPosition(to, 30f, out var ground));
        player.Transform.Position = ground;
        var on_path = false;
        for (int i = 0; i < 60 * 15; i++)
        {
            TestHost.Frames(1);
            on_path |= dog.character!.follow_path && dog.character.nav_paths.Length >= 2;
            if (Vector3.Distance(dog.Transform.Position, player.Transform.Position) < dog.follow_range + 0.5f) break;
        }
        Assert.True(on_path);
        Assert.True(Vector3.Distance(dog.Transform.Position, player.Transform.Position) < dog.follow_range + 0.5f,
            $"the dog stands {Vector3.Distance(dog.Transform.Position, player.Transform.Position):F1} m off, {dog.state}");
    }
}
