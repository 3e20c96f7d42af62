using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// The X server under raylib's window (its GLFW speaks X11 only). Xlib's I/O error handler is one per process,
/// as the connection is: it is the only code that runs when the server goes away (logout, a killed Xvfb), because
/// Xlib then ends the process from inside the next X call, with no C# finally or exit hook.
/// </summary>
internal static unsafe class X11Display
{
    private const string Library = "libX11.so.6";

    // process-wide, like the handler it serves
    private static Action? s_onLost;
    private static int s_lost;

    // the checking connection stays open until the window has its own: an X server whose last client leaves
    // resets, and a window opened during that reset crashed raylib
    private static IntPtr s_probe;

    /// <summary>Why no window can be opened on <paramref name="display"/> (the DISPLAY value), or null when an X server answers there.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display))
            return "DISPLAY is not set";
        try
        {
            // raylib crashes inside InitWindow when this fails, so it is asked first, with the same name
            if (s_probe != IntPtr.Zero)
                return null;
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return $"no X server answers on DISPLAY '{display}'";
            s_probe = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X11 library cannot be loaded ({e.Message})";
        }
    }

    /// <summary>Closes the connection <see cref="Problem"/> opened (once the window holds one of its own).</summary>
    public static void CloseProbe()
    {
        var connection = Interlocked.Exchange(ref s_probe, IntPtr.Zero);
        if (connection != IntPtr.Zero)
            XCloseDisplay(connection);
    }

    /// <summary>
    /// Runs <paramref name="onLost"/> once when the X connection breaks, before Xlib ends the process (exit code 1).
    /// Install it after the window opened, so it replaces whatever the window library set.
    /// </summary>
    public static void OnConnectionLost(Action onLost)
    {
        s_onLost = onLost;
        try
        {
            XSetIOErrorHandler(&IOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libX11: the window library does not use X either
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IOError(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_lost, 1) == 0)
        {
            try
            {
                s_onLost?.Invoke();
            }
            catch (Exception)
            {
                // nothing may unwind into Xlib; the process ends next anyway
            }
        }
        return 0;
    }

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(Library)]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}

/// <summary>
/// ALSA's own error printer (libasound writes "ALSA lib …" lines to the terminal itself, about forty of them when
/// there is no sound card). The printer is one per process; raylib's audio library loads the same libasound.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    private static int s_count;

    /// <summary>ALSA errors swallowed since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref s_count);

    /// <summary>Counts ALSA's errors instead of printing them; false when there is no libasound.</summary>
    public static bool Silence()
    {
        Volatile.Write(ref s_count, 0);
        return Set(&Swallow);
    }

    /// <summary>ALSA prints its errors again (a device opened: what it says from now on matters).</summary>
    public static void Restore() => Set(null);

    private static bool Set(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler is variadic; this one reads none of the variable arguments, which the C calling
    // convention allows
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Swallow(byte* file, int line, byte* function, int error, byte* format) => Interlocked.Increment(ref s_count);

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
