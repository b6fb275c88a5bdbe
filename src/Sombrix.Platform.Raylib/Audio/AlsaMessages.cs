using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Raylib.Audio;

/// <summary>
/// Keeps ALSA's own error messages off the console. While the device is looked for, ALSA prints
/// a few dozen lines ("cannot find card '0'") on a machine without a sound card; our one warning
/// says what matters. Its lines go to the log at debug level instead (the log file keeps them).
/// </summary>
/// <remarks>Nothing happens where there is no ALSA library (another system, another backend).</remarks>
internal static unsafe class AlsaMessages
{
    private static int s_installed;

    /// <summary>Routes ALSA's error messages to the log; once per process.</summary>
    public static void Quiet()
    {
        if (Interlocked.Exchange(ref s_installed, 1) != 0 || !OperatingSystem.IsLinux())
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Handler);
        // The library stays loaded: ALSA keeps calling the handler for the rest of the process.
    }

    // ALSA's handler is variadic (a format and its arguments follow); the arguments are left
    // unread, which the calling convention allows, and the format is logged as it stands.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Handler(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            Log.Debug($"ALSA lib {Marshal.PtrToStringUTF8((nint)file)}:{line}:({Marshal.PtrToStringUTF8((nint)function)}) {Marshal.PtrToStringUTF8((nint)format)}"
                + (error != 0 ? $" (error {error})" : ""));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
