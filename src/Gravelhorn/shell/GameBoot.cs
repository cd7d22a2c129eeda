using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Prepares the engine layer for the game's content: class names, layers, definition kinds.</summary>
public static class GameBoot
{
    private static bool _done;

    public static void Init()
    {
        if (_done) return;
        _done = true;
        TypeRegistry.Register(typeof(GameBoot).Assembly);
        // Scene and template files may name definitions before any data component has run:
        // the first look-up reads every definition kind of the default resource folder.
        Assets.EnsureLoaded = static () => DefinitionKinds.Read("");
        // Saves go to files in the data folder.
        PlayerData.Storage = new SaveFiles();
        UISprites.Register();
        IconPictures.Register();
    }
}
