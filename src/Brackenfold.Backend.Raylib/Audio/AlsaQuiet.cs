using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Audio;

/// <summary>
/// On Linux the sound library prints its own complaints to the terminal when there is no sound
/// card; the game reports that itself in one line, so the library's printer is switched off.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The real handler takes more arguments after the format; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
