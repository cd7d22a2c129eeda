using System.Runtime.CompilerServices;

namespace Gravelhorn.Engine.UI;

internal static class UIModule
{
    // Content of any kind may name sprites, and the pointer dispatch must be in the frame before the first
    // canvas exists (the pointer controls ask "over the interface?" in scenes without one), so both are wired
    // when the engine assembly loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        ContentReader.Converters[typeof(Sprite)] = Sprites.ReadField;
        UIEventSystem.Install();
    }
}
