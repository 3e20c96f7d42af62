using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// Every mouse button press the X server sees, counted on a connection of our own through XInput 2's raw events.
/// raylib keeps only whether a button is down at each event poll, so a click pressed and released between two
/// polls (a touchpad tap at a low frame rate) leaves no trace there; the raw press does. Raw events come for the
/// whole screen, so the caller counts them only while the window is focused and the pointer is inside it.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192; // sizeof(XEvent): 24 longs
    // XGenericEventCookie and XIRawEvent offsets on LP64 systems
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _logical = new byte[256];

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        // raw events carry the physical button; a left-handed mapping swaps what left and right mean
        for (int i = 0; i < _logical.Length; i++)
            _logical[i] = (byte)i;
        fixed (byte* map = _logical)
        {
            int n = XGetPointerMapping(display, map + 1, _logical.Length - 1);
            for (int i = n + 1; i < _logical.Length; i++)
                _logical[i] = (byte)i;
        }
    }

    /// <summary>A reader on <paramref name="display"/>, or null where there is no X server with XInput 2.2.</summary>
    public static X11ButtonPresses? TryOpen(string? display)
    {
        if (string.IsNullOrEmpty(display) || IntPtr.Size != 8 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return null;
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(connection, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(connection, &major, &minor) != 0 || major < 2)
            {
                XCloseDisplay(connection);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(connection, XDefaultRootWindow(connection), &mask, 1);
            XFlush(connection);
            return new X11ButtonPresses(connection, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the presses since the last call to <paramref name="presses"/>: left, right, middle (as raylib numbers them).</summary>
    public void Drain(Span<int> presses)
    {
        byte* ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || *(int*)(ev + CookieEvType) != RawButtonPress)
                continue;
            if (XGetEventData(_display, ev) == 0)
                continue;
            int physical = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
            XFreeEventData(_display, ev);
            int button = (uint)physical < (uint)_logical.Length ? _logical[physical] : physical;
            // X numbers left 1, middle 2, right 3; 4 and up are the wheel
            int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (index >= 0 && index < presses.Length)
                presses[index]++;
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int* opcode, int* firstEvent, int* firstError);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
