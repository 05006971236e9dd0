using System.Runtime.InteropServices;
using Flindle.Engine;

namespace Flindle.Desktop;

/// <summary>Every press and release of the primary mouse button, in order, from XInput2 raw
/// events on a connection of our own. Raylib samples the button once a frame, so a tap whose
/// press and release both land between two frames never reaches it; the X server queues each
/// raw event for us instead.</summary>
sealed unsafe class X11Buttons : IDisposable
{
    /// <summary>Set to anything but empty or 0 to use raylib's sampled button only.</summary>
    public const string DisableVariable = "FLINDLE_NO_XI2";

    nint display;
    readonly byte[] buttonMap = new byte[256];
    int buttonMapLength;
    readonly int opcode;
    readonly ButtonTracker tracker = new();

    X11Buttons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>The listener, or null (with one log line) when this system cannot give raw
    /// button events: not X11, no libXi, no display, no XInput2 on the server.</summary>
    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var off = Environment.GetEnvironmentVariable(DisableVariable);
        if (!string.IsNullOrEmpty(off) && off != "0")
        {
            Log.Write($"input: raw button events turned off by {DisableVariable}; using the sampled button state");
            return null;
        }
        nint d = 0;
        try
        {
            d = XOpenDisplay(null);
            if (d == 0) return Unavailable("no X display");
            int op, ev, err;
            if (XQueryExtension(d, "XInputExtension", &op, &ev, &err) == 0) { XCloseDisplay(d); d = 0; return Unavailable("the X server has no XInput extension"); }
            // 2.2 rather than 2.0: from 2.1 on, raw events reach us even while another client
            // holds a grab
            int major = 2, minor = 2;
            if (XIQueryVersion(d, &major, &minor) != Success || major < 2) { XCloseDisplay(d); d = 0; return Unavailable("the X server has no XInput 2"); }
            var bits = stackalloc byte[4];
            SetBit(bits, XI_RawButtonPress);
            SetBit(bits, XI_RawButtonRelease);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != Success) { XCloseDisplay(d); d = 0; return Unavailable("raw button events could not be selected"); }
            XFlush(d);
            return new X11Buttons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (d != 0) XCloseDisplay(d);
            return Unavailable(e is DllNotFoundException ? "libX11 or libXi is missing" : e.Message);
        }
    }

    static X11Buttons? Unavailable(string why)
    {
        Log.Write($"input: raw button events unavailable ({why}); using the sampled button state");
        return null;
    }

    static void SetBit(byte* bits, int ev) => bits[ev >> 3] |= (byte)(1 << (ev & 7));

    /// <summary>Whether the primary button is down as this listener has reported it.</summary>
    public bool Held => tracker.Held;

    /// <summary>Drains the events since the last call into <paramref name="into"/> (true: a
    /// press, false: a release), oldest first. A press counts only when <paramref
    /// name="pressesCount"/> (the pointer is over our focused window); a counted press is
    /// always followed by its release. <paramref name="sampledHeld"/> is raylib's view: if it
    /// disagrees for a few quiet frames, it wins, so a lost raw event cannot stick the button.</summary>
    public void ReadFrame(bool pressesCount, bool sampledHeld, List<bool> into)
    {
        var before = into.Count;
        if (display != 0)
        {
            XEvent e;
            while (XPending(display) > 0)
            {
                XNextEvent(display, &e);
                if (e.type == MappingNotify && e.mappingRequest == MappingPointer) { ReadButtonMap(); continue; }
                if (e.type != GenericEvent || e.extension != opcode) continue;
                if (e.evtype != XI_RawButtonPress && e.evtype != XI_RawButtonRelease) continue;
                if (XGetEventData(display, &e) == 0) continue;
                try
                {
                    var raw = (XIRawEvent*)e.data;
                    if (raw != null && IsPrimary(raw->detail))
                        tracker.Raw(raw->evtype == XI_RawButtonPress, pressesCount, into);
                }
                finally
                {
                    XFreeEventData(display, &e);
                }
            }
        }
        tracker.EndFrame(sampledHeld, into.Count > before, into);
    }

    // Raw events carry the device's button number before the pointer mapping; a left-handed
    // mapping makes physical button 3 the primary one.
    bool IsPrimary(int physical) =>
        physical >= 1 && physical <= buttonMapLength ? buttonMap[physical - 1] == 1 : physical == 1;

    void ReadButtonMap()
    {
        fixed (byte* map = buttonMap) buttonMapLength = Math.Clamp(XGetPointerMapping(display, map, buttonMap.Length), 0, buttonMap.Length);
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    const int Success = 0;
    const int MappingNotify = 34, MappingPointer = 2, GenericEvent = 35;
    const int XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    // Layouts for LP64 (checked against Xlib.h and XInput2.h with offsetof): XEvent is a
    // 192-byte union; as XGenericEventCookie it is type@0, serial@8, send_event@16,
    // display@24, extension@32, evtype@36, cookie@40, data@48; as XMappingEvent, request@40.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(40)] public uint cookie;
        [FieldOffset(40)] public int mappingRequest;
        [FieldOffset(48)] public nint data;
    }

    // XIRawEvent's head: type@0, serial@8, send_event@16, display@24, extension@32,
    // evtype@36, time@40, deviceid@48, sourceid@52, detail@56, flags@60.
    [StructLayout(LayoutKind.Explicit)]
    struct XIRawEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(40)] public ulong time;
        [FieldOffset(48)] public int deviceid;
        [FieldOffset(56)] public int detail;
        [FieldOffset(60)] public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern int XFlush(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int XQueryExtension(nint display, string name, int* majorOpcode, int* firstEvent, int* firstError);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XNextEvent(nint display, XEvent* e);
    [DllImport(X11)] static extern int XGetEventData(nint display, XEvent* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, XEvent* cookie);
    [DllImport(X11)] static extern int XGetPointerMapping(nint display, byte* map, int length);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}

/// <summary>Which raw presses and releases become the game's, given that raw events come from
/// the whole screen: a press counts only over our focused window, a release only when its
/// press counted, and the sampled state wins a disagreement that outlasts a few quiet frames.</summary>
sealed class ButtonTracker
{
    /// <summary>Quiet frames of disagreement tolerated: raylib and this listener read their
    /// own connections once a frame, so one may be a frame behind the other.</summary>
    public const int ResyncFrames = 3;

    int disagreeing;

    public bool Held { get; private set; }

    public void Raw(bool press, bool pressesCount, List<bool> into)
    {
        if (press == Held) return; // a repeat, or a release whose press was not ours
        if (press && !pressesCount) return;
        Held = press;
        into.Add(press);
    }

    public void EndFrame(bool sampledHeld, bool changedThisFrame, List<bool> into)
    {
        if (changedThisFrame || sampledHeld == Held) { disagreeing = 0; return; }
        if (++disagreeing < ResyncFrames) return;
        disagreeing = 0;
        Held = sampledHeld;
        into.Add(sampledHeld);
    }
}
