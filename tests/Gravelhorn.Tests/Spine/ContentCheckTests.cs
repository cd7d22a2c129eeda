/*
 * Runs the shipped content through the game's own loaders and checks the result. Each test begins
 * with Fresh, so none passes on definitions or templates that another one left in the caches.
 * Tests that use the static lookups, such as CraftData.GetAll, call TheData.LoadRegistries first;
 * the others work on the set that was read, on the template check or on loaded scenes. Most
 * messages carry the source file or scene name, so that a failure points to the content to
 * correct.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Spine;

/// <summary>
/// Loads every definition, template and scene of the shipped content and fails on any error, so that a
/// typo fails the build rather than the player.
/// </summary>
public class ContentCheckTests : SpineFixture
{
    /// <summary>
    /// Both caches are emptied before the read, since a cached entry could hide an error in its
    /// file. Callers that need only this effect ignore the returned set.
    /// </summary>
    private static AssetSet Fresh()
    {
        Assets.Clear();
        Templates.ClearCache();
        return DefinitionKinds.Read("");
    }

    [Fact]
    public void EveryDefinition_LoadsAndResolvesEveryReference()
    {
        var set = Fresh();
        Assert.Empty(set.Errors);
        // A read that found no files would have no errors either; the count rules that out.
        Assert.True(set.ByKind.Values.Sum(l => l.Count) > 100);
    }

    [Fact]
    public void EveryTemplate_BuildsWithoutErrors()
    {
        Fresh();
        Assert.Empty(Templates.Validate("templates"));
    }

    [Fact]
    public void EveryScene_LoadsAndRunsItsFirstFramesWithoutAnError()
    {
        Fresh();
        // The list comes from the folder, so a new scene is checked without a change here. The
        // three names below make sure that the listing found the real content.
        var scenes = ContentPaths.ListFiles(Scenes.Folder, ".json").Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        Assert.Contains("Main", scenes);
        Assert.Contains("LargeMap", scenes);
        Assert.Contains("WorldGenMap", scenes);
        foreach (var scene in scenes)
        {
            GameLoop.Reset();
            PlayerData.Unload();
            // Taken after the reset and before the load, so that only errors from this scene's
            // load and ten frames count against it.
            var before = Log.ErrorCount;
            Assert.True(Scenes.LoadNow(scene));
            Frames(10);
            Assert.True(before == Log.ErrorCount, $"{scene}: {string.Join(" | ", Logged)}");
            // Checked after the frames, so a scene that switches to another one while starting
            // fails too.
            Assert.Equal(scene, Scenes.ActiveName);
        }
    }

    [Fact]
    public void CraftIds_AreUniqueAcrossKinds_SoThatEveryIdFindsOneDefinition()
    {
        Fresh();
        TheData.LoadRegistries("");
        // Keeps the ids that occur more than once, so a failure shows them. The loop below then
        // checks that looking up an id gives back the very same object.
        var dup = CraftData.GetAll().GroupBy(c => c.id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dup);
        foreach (var c in CraftData.GetAll()) Assert.Same(c, CraftData.Get(c.id));
    }

    [Fact]
    public void StartingSet_HasTheKindsAndTranslationsAGameNeeds()
    {
        Fresh();
        TheData.LoadRegistries("");
        // These are lower bounds: content can be added freely, and only falling below them fails.
        Assert.True(ItemData.GetAll().Count >= 30);
        Assert.True(ConstructionData.GetAll().Count >= 10);
        Assert.True(PlantData.GetAll().Count >= 4);
        Assert.True(CharacterData.GetAll().Count >= 6);

        foreach (var c in CraftData.GetAll())
        {
            foreach (var text in new[] { c.title, c.titleCN, c.titleTC, c.titleJA, c.titleKO, c.desc, c.descCN, c.descTC, c.descJA, c.descKO })
                Assert.False(string.IsNullOrWhiteSpace(text), $"{c.SourceFile}: a title or description is missing");
            Assert.NotEmpty(c.groups);
            // A recipe that is offered always costs something.
            if (c.craft_quantity >= 1 && c.craftable) Assert.True(c.craft_items.Count + c.craft_fillers.Count > 0, $"{c.SourceFile}: free recipe");
        }
        foreach (var item in ItemData.GetAll())
        {
            // An implication written as an or: type None passes at once, and any other type must
            // have a durability.
            Assert.True(item.durability_type == DurabilityType.None || item.HasDurability(), $"{item.SourceFile}: wears out but has no durability");
            Assert.True(item.CanBeDropped(), $"{item.SourceFile}: cannot lie in the world");
        }

        var set = DefinitionKinds.Read("");
        // Three unrelated types are brought to one shape, the file and its five titles, so that a
        // single loop can check them.
        var labelled = set.All<GroupData>().Select(g => (g.SourceFile, t: new[] { g.title, g.titleCN, g.titleTC, g.titleJA, g.titleKO }))
            .Concat(set.All<AttributeData>().Select(a => (a.SourceFile, t: new[] { a.title, a.titleCN, a.titleTC, a.titleJA, a.titleKO })))
            .Concat(set.All<SAction>().Select(a => (a.SourceFile, t: new[] { a.title, a.titleCN, a.titleTC, a.titleJA, a.titleKO })));
        foreach (var (file, texts) in labelled) Assert.True(texts.All(t => !string.IsNullOrWhiteSpace(t)), $"{file}: a title is missing");

        // Sorting makes the order of the files irrelevant, but the expected list must then follow
        // the enum's order. Comparing whole lists catches a missing meter as well as a second one
        // of the same type.
        var meters = set.All<AttributeData>().Select(a => a.type).OrderBy(t => t).ToList();
        Assert.Equal(new[] { AttributeType.Health, AttributeType.Energy, AttributeType.Happiness, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Heat }, meters);
        // Single fails on none as well as on two, so a second settings file is an error too.
        Assert.Single(set.All<GameData>());
        Assert.Single(set.All<AssetData>());
    }
}
