using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cindervale.Platform;

/// <summary>
/// Keeps ALSA's own messages off the console. Opening audio on a machine without a sound card makes libasound
/// print a dozen "ALSA lib ..." lines to stderr through its default error handler; the game says once, in its own
/// log, that there is no audio device. Where libasound is not present (another platform, or no ALSA) nothing happens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            // The audio backend loads this same library by name, so the handler set here is the one it uses.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
            setHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA to quiet.
        }
    }

    // The handler is variadic in C; the arguments after the format are never read, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }
}
