using System.Runtime.InteropServices;

namespace Cindervale.Render;

/// <summary>
/// The one OpenGL setting the renderer needs that raylib does not reach: the depth comparison, which raylib always
/// leaves at "less or equal" and the shading pass of solid cards sets to "equal". The function comes straight from
/// the system's OpenGL library, the one the window's context was made with; where it cannot be found,
/// <see cref="Available"/> is false and cards are drawn in one pass.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint Equal = 0x0202, LessOrEqual = 0x0203;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static bool _tried;

    public static bool Available
    {
        get
        {
            if (!_tried) { _tried = true; _depthFunc = Find(); }
            return _depthFunc != null;
        }
    }

    /// <summary>Only fragments at exactly the stored depth pass.</summary>
    public static void DepthEqual() { if (Available) _depthFunc(Equal); }

    /// <summary>Back to raylib's own comparison.</summary>
    public static void DepthRestore() { if (Available) _depthFunc(LessOrEqual); }

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            try
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var f))
                    return (delegate* unmanaged<uint, void>)f;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Try the next name.
            }
        }
        return null;
    }
}
