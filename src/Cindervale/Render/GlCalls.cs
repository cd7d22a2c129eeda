using System.Runtime.InteropServices;

namespace Cindervale.Render;

/// <summary>
/// The few OpenGL calls the renderer needs that raylib does not reach: the depth comparison (raylib always leaves
/// it at "less or equal"; the shading pass of solid cards sets "equal") and the shadow map's hardware comparison.
/// The functions come straight from the system's OpenGL library, the one the window's context was made
/// with; where one cannot be found, its feature is off (<see cref="Available"/>, <see cref="CanCompare"/>) and the
/// renderer takes its plain path.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint Equal = 0x0202, LessOrEqual = 0x0203;
    private const uint Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, None = 0;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static bool _tried;

    private static void Load()
    {
        if (_tried) return;
        _tried = true;
        var lib = Library();
        if (lib == 0) return;
        if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var f)) _depthFunc = (delegate* unmanaged<uint, void>)f;
        if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out f)) _texParameteri = (delegate* unmanaged<uint, uint, int, void>)f;
    }

    /// <summary>Whether the depth comparison can be set.</summary>
    public static bool Available { get { Load(); return _depthFunc != null; } }

    /// <summary>Whether a depth texture can be made to compare on lookup.</summary>
    public static bool CanCompare { get { Load(); return _texParameteri != null; } }

    /// <summary>Only fragments at exactly the stored depth pass.</summary>
    public static void DepthEqual() { if (Available) _depthFunc(Equal); }

    /// <summary>Back to raylib's own comparison.</summary>
    public static void DepthRestore() { if (Available) _depthFunc(LessOrEqual); }

    /// <summary>
    /// Makes lookups of the depth texture bound to the current slot compare against the depth they are given
    /// ("less or equal" passes), or read the plain depth again.
    /// </summary>
    public static void CompareOnLookup(bool compare)
    {
        if (!CanCompare) return;
        _texParameteri(Texture2D, TextureCompareMode, (int)(compare ? CompareRefToTexture : None));
        _texParameteri(Texture2D, TextureCompareFunc, (int)LessOrEqual);
    }

    private static nint Library()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            try
            {
                if (NativeLibrary.TryLoad(name, out var lib)) return lib;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Try the next name.
            }
        }
        return 0;
    }
}
