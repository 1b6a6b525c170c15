/*
 * Opens a private X11 connection, selects raw button events on its root window and turns
 * left-button presses and releases into small integers that another thread can collect. TryStart
 * does the checks and setup in order: load the libraries, open the display, register it with the
 * error handler, check the extension version, select events, then build the object, whose
 * constructor starts the thread. From then on that thread has the connection to itself until
 * Dispose has joined it. Listen classifies each event and hands it to Push; TryTake reads it back,
 * the two sharing the ring and its two counters without a lock.
 */
using System.Runtime.InteropServices;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Hears every press and release of the left mouse button on an X11 display, however short, through
/// XInput2 raw device events read on a connection and thread of its own. Raw events are selected on the
/// root window: they go to every client that asks and take nothing from the window's own delivery.
/// At each press the server is asked whether the pointer is over a window of this process.
/// The frame side drains a fixed single-producer ring, so reading allocates nothing.
/// </summary>
/// <remarks>
/// <see cref="TryStart"/> returns null wherever this cannot work (not X11, no libXi, no XInput 2.2,
/// no display); the window's own polling is then all there is.
/// </remarks>
public sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XaCardinal = 6;
    /// <summary>
    /// Slots in the ring. The counters are mapped to slots by remainder, so at most 64 unread
    /// entries fit before Push starts dropping.
    /// </summary>
    private const int Capacity = 64;
    private const short PollIn = 1;

    // Event kinds in the ring.
    private const int PressOverWindow = 1;
    private const int PressElsewhere = 2;
    private const int Release = 3;

    /// <summary>
    /// Guards the one-time installation of the handler. OnXError takes the other lock, on
    /// OwnDisplays, so an error reported during installation does not wait on this one.
    /// </summary>
    private static readonly object ErrorHandlerLock = new();
    /// <summary>
    /// Connections opened by this class, and also the lock object for itself. Static because Xlib
    /// has one error handler per process, which must tell these connections from those of other
    /// code.
    /// </summary>
    private static readonly HashSet<nint> OwnDisplays = [];
    private static delegate* unmanaged<nint, nint, int> PreviousErrorHandler;
    private static bool ErrorHandlerInstalled;

    private readonly Native _x;
    private readonly nint _display;
    /// <summary>
    /// The server assigns an extension's major opcode at run time, so it is queried and kept to
    /// recognise XInput events among other generic events.
    /// </summary>
    private readonly int _opcode;
    private readonly nuint _pidAtom;
    private readonly int[] _ring = new int[Capacity];
    private readonly Thread _thread;
    /// <summary>
    /// Count of entries ever written, advanced by the listening thread alone. _head - _tail is the
    /// number waiting; equal values mean an empty ring.
    /// </summary>
    private long _head;
    /// <summary>
    /// Count of entries ever taken, advanced by TryTake alone. This holds only while a single
    /// thread at a time calls TryTake.
    /// </summary>
    private long _tail;
    private volatile bool _stop;

    private X11RawButtons(Native x, nint display, int opcode, nuint pidAtom)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _pidAtom = pidAtom;
        // Started last, since Listen reads the fields assigned above. As a background thread it
        // does not keep the process alive if Dispose is not called.
        _thread = new Thread(Listen) { IsBackground = true, Name = "X11 raw buttons" };
        _thread.Start();
    }

    /// <summary>Starts listening; null where raw button events cannot be had.</summary>
    public static X11RawButtons? TryStart(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X11 display";
            return null;
        }

        if (!Native.TryLoad(out Native? x, out reason) || x is null)
        {
            return null;
        }

        // A null name makes Xlib use the DISPLAY variable checked above. The connection is
        // separate from the window's, so events read here are not taken from the window's queue.
        nint display = x.XOpenDisplay(null);
        if (display == 0)
        {
            reason = "the X11 display could not be opened";
            return null;
        }

        // Registered before the handler is installed and before further requests, so that an X
        // error on this connection is already recognised as ours by OnXError.
        lock (OwnDisplays)
        {
            OwnDisplays.Add(display);
        }

        InstallErrorHandler(x);
        int opcode;
        int firstEvent;
        int firstError;
        // In and out values: the call tells the server which version this client speaks and
        // overwrites them with the version the server offers. So 2.1 is turned down, while 2.2,
        // 2.4 and 3.0 pass.
        int major = 2;
        int minor = 2;
        if (!QueryExtension(x, display, &opcode, &firstEvent, &firstError) || x.XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
        {
            Close(x, display);
            reason = "the X server has no XInput 2.2";
            return null;
        }

        // One bit per event type, eight to a byte. Type 15 lands in byte 1 as bit 7 (0x80), type
        // 16 in byte 2 as bit 0 (0x01). The memory is cleared first because any stray bit would
        // select another event type.
        byte* mask = stackalloc byte[4];
        new Span<byte>(mask, 4).Clear();
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        nuint root = x.XDefaultRootWindow(display);
        x.XISelectEvents(display, root, &eventMask, 1);
        nuint pidAtom;
        fixed (byte* pidName = "_NET_WM_PID\0"u8)
        {
            // The final 0 asks for the atom to be created if no client has named it yet, so a
            // usable atom comes back even before any window carries the property.
            pidAtom = x.XInternAtom(display, pidName, 0);
        }

        x.XFlush(display);
        reason = "";
        return new X11RawButtons(x, display, opcode, pidAtom);
    }

    private static bool QueryExtension(Native x, nint display, int* opcode, int* firstEvent, int* firstError)
    {
        fixed (byte* name = "XInputExtension\0"u8)
        {
            return x.XQueryExtension(display, name, opcode, firstEvent, firstError) != 0;
        }
    }

    private static void Close(Native x, nint display)
    {
        // Called outside the lock, and the display stays registered until the close returns, so
        // errors that surface while closing are still ignored by OnXError.
        x.XCloseDisplay(display);
        lock (OwnDisplays)
        {
            OwnDisplays.Remove(display);
        }
    }

    /// <summary>Takes the oldest press or release heard; false when none is waiting.</summary>
    public bool TryTake(out bool press, out bool overWindow)
    {
        long tail = _tail;
        // The volatile read pairs with the volatile write in Push: once the new head is seen, the
        // slot written before it is visible too.
        if (tail == Volatile.Read(ref _head))
        {
            press = false;
            overWindow = false;
            return false;
        }

        int kind = _ring[tail % Capacity];
        // Advanced after the slot has been read, because this hands the slot back to Push, which
        // may overwrite it at once. Tail 70, for example, reads slot 6 and then frees it.
        Volatile.Write(ref _tail, tail + 1);
        press = kind != Release;
        overWindow = kind == PressOverWindow;
        return true;
    }

    public void Dispose()
    {
        if (_stop)
        {
            return;
        }

        _stop = true;
        // Listen waits at most 100 ms in poll before looking at _stop, so the join normally ends
        // well within the limit. If it does not, the connection is left open, since closing it
        // under a thread still using it would pull memory away from Xlib calls.
        if (_thread.Join(TimeSpan.FromSeconds(2)))
        {
            Close(_x, _display);
        }
    }

    private void Listen()
    {
        int fd = _x.XConnectionNumber(_display);
        // Room for a whole XEvent, which Xlib defines as 24 longs: 192 bytes where a long has 8.
        // XNextEvent fills in the full union whatever the event type.
        byte* ev = stackalloc byte[192];
        var poll = new PollFd { Fd = fd, Events = PollIn };
        while (!_stop)
        {
            // Asked before each poll because Xlib may already have read events into its own queue,
            // for instance while awaiting a reply in PointerOverOwnWindow. The descriptor would
            // not signal those, and they would sit until the timeout.
            if (_x.XPending(_display) == 0)
            {
                // Wakes at least every 100 ms to see whether to stop.
                poll.Revents = 0;
                Native.Poll(&poll, 1, 100);
                continue;
            }

            _x.XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // The order matters: the cookie's fields mean something only for a generic event, and
            // its data is fetched last, so this early exit has nothing to free.
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || _x.XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == 1 && cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
            {
                // The pointer is looked up for presses alone; a release is passed on wherever it
                // happens, so a button pressed over the window and let go outside still ends.
                Push(cookie->EvType == XIRawButtonRelease ? Release : PointerOverOwnWindow() ? PressOverWindow : PressElsewhere);
            }

            // Each successful XGetEventData needs this, also for buttons that were not pushed, or
            // the event data would leak.
            _x.XFreeEventData(_display, cookie);
        }
    }

    private void Push(int kind)
    {
        long head = _head;
        // With head 70 and tail 6 all 64 slots are unread and the new entry is dropped; with tail
        // 7, slot 6 is free again and takes it.
        if (head - Volatile.Read(ref _tail) >= Capacity)
        {
            // The frame side is far behind (a stall): these few are dropped, as the window's own would be.
            return;
        }

        _ring[head % Capacity] = kind;
        // Published after the slot is filled; the other way round TryTake could read a stale kind.
        Volatile.Write(ref _head, head + 1);
    }

    /// <summary>
    /// Walks down from the root through the windows under the pointer; true when one of them belongs to
    /// this process. The stacking is the server's, so a window covering ours at that point wins.
    /// </summary>
    private bool PointerOverOwnWindow()
    {
        nuint window = _x.XDefaultRootWindow(_display);
        int pid = Environment.ProcessId;
        // A window manager often wraps the window in a frame of its own: the first step then finds
        // the frame with a foreign process id, the next finds our window inside it. The bound
        // keeps the walk, at two server round trips a level, finite.
        for (int depth = 0; depth < 16; depth++)
        {
            nuint root;
            nuint child;
            int rootX, rootY, x, y;
            uint mask;
            // A zero child means that no deeper window lies under the pointer. The call also gives
            // zero when the pointer is on another screen or the window has just gone.
            if (_x.XQueryPointer(_display, window, &root, &child, &rootX, &rootY, &x, &y, &mask) == 0 || child == 0)
            {
                return false;
            }

            if (WindowPid(child) == pid)
            {
                return true;
            }

            window = child;
        }

        return false;
    }

    private long WindowPid(nuint window)
    {
        nuint actualType;
        int actualFormat;
        nuint items;
        nuint bytesAfter;
        byte* data = null;
        // Asks for one 32-bit unit from offset 0, without deleting it, and only if its type is
        // CARDINAL. A window lacking the property still yields success, but with no items, and
        // ends as -1 below, which matches no process id.
        if (_x.XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XaCardinal, &actualType, &actualFormat, &items, &bytesAfter, &data) != 0)
        {
            return -1;
        }

        // Format 32 properties come back as longs.
        long pid = data is not null && actualFormat == 32 && items == 1 ? (long)*(nint*)data : -1;
        if (data is not null)
        {
            _x.XFree(data);
        }

        return pid;
    }

    /// <summary>
    /// Xlib's default error handler ends the process; a window that goes away between two questions is
    /// an ordinary event here, so errors on this connection are ignored and all others passed on.
    /// </summary>
    private static void InstallErrorHandler(Native x)
    {
        lock (ErrorHandlerLock)
        {
            if (ErrorHandlerInstalled)
            {
                return;
            }

            ErrorHandlerInstalled = true;
            // The handler is process-wide and stays in place after Dispose; the one it replaces is
            // kept so that OnXError can forward to it.
            PreviousErrorHandler = x.XSetErrorHandler(&OnXError);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint error)
    {
        if (IsOwn(display))
        {
            return 0;
        }

        // Null until XSetErrorHandler has returned, or if there was none to replace; the error is
        // then swallowed. Xlib ignores the returned number.
        delegate* unmanaged<nint, nint, int> previous = PreviousErrorHandler;
        return previous is not null ? previous(display, error) : 0;
    }

    private static bool IsOwn(nint display)
    {
        lock (OwnDisplays)
        {
            return OwnDisplays.Contains(display);
        }
    }

    /// <summary>
    /// These structs mirror the C layouts field by field: native-size integers stand for C longs
    /// and pointers, and sequential layout adds the same padding. Reordering or resizing a field
    /// would shift all those after it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>
    /// Covers the leading fields of the C struct and leaves out the valuator data after them. That
    /// suffices because it is read through a pointer to memory Xlib owns, not allocated or copied
    /// here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    /// <summary>The few Xlib and libXi entry points used, looked up at run time so a missing library is no crash.</summary>
    private sealed class Native
    {
        public delegate* unmanaged<byte*, nint> XOpenDisplay;
        public delegate* unmanaged<nint, int> XCloseDisplay;
        public delegate* unmanaged<nint, nuint> XDefaultRootWindow;
        public delegate* unmanaged<nint, int> XConnectionNumber;
        public delegate* unmanaged<nint, int> XPending;
        public delegate* unmanaged<nint, int> XFlush;
        public delegate* unmanaged<nint, void*, int> XNextEvent;
        public delegate* unmanaged<nint, void*, int> XGetEventData;
        public delegate* unmanaged<nint, void*, void> XFreeEventData;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> XQueryExtension;
        public delegate* unmanaged<nint, byte*, int, nuint> XInternAtom;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> XQueryPointer;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> XGetWindowProperty;
        public delegate* unmanaged<void*, int> XFree;
        public delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>> XSetErrorHandler;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents;

        [DllImport("libc", EntryPoint = "poll")]
        public static extern int Poll(PollFd* fds, nuint count, int timeout);

        public static bool TryLoad(out Native? native, out string reason)
        {
            native = null;
            if (!TryLoadAny(out nint x11, "libX11.so.6", "libX11.so"))
            {
                reason = "libX11 is not installed";
                return false;
            }

            if (!TryLoadAny(out nint xi, "libXi.so.6", "libXi.so"))
            {
                reason = "libXi is not installed";
                return false;
            }

            var n = new Native();
            // Cleared by any lookup that fails and not set again, so a single missing export
            // rejects the whole table and no caller gets one with a null entry.
            bool ok = true;
            n.XOpenDisplay = (delegate* unmanaged<byte*, nint>)Get(x11, "XOpenDisplay", ref ok);
            n.XCloseDisplay = (delegate* unmanaged<nint, int>)Get(x11, "XCloseDisplay", ref ok);
            n.XDefaultRootWindow = (delegate* unmanaged<nint, nuint>)Get(x11, "XDefaultRootWindow", ref ok);
            n.XConnectionNumber = (delegate* unmanaged<nint, int>)Get(x11, "XConnectionNumber", ref ok);
            n.XPending = (delegate* unmanaged<nint, int>)Get(x11, "XPending", ref ok);
            n.XFlush = (delegate* unmanaged<nint, int>)Get(x11, "XFlush", ref ok);
            n.XNextEvent = (delegate* unmanaged<nint, void*, int>)Get(x11, "XNextEvent", ref ok);
            n.XGetEventData = (delegate* unmanaged<nint, void*, int>)Get(x11, "XGetEventData", ref ok);
            n.XFreeEventData = (delegate* unmanaged<nint, void*, void>)Get(x11, "XFreeEventData", ref ok);
            n.XQueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)Get(x11, "XQueryExtension", ref ok);
            n.XInternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)Get(x11, "XInternAtom", ref ok);
            n.XQueryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)Get(x11, "XQueryPointer", ref ok);
            n.XGetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Get(x11, "XGetWindowProperty", ref ok);
            n.XFree = (delegate* unmanaged<void*, int>)Get(x11, "XFree", ref ok);
            n.XSetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)Get(x11, "XSetErrorHandler", ref ok);
            n.XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)Get(xi, "XIQueryVersion", ref ok);
            n.XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)Get(xi, "XISelectEvents", ref ok);
            reason = ok ? "" : "libX11 or libXi lacks an entry point";
            native = ok ? n : null;
            return ok;
        }

        private static bool TryLoadAny(out nint handle, params string[] names)
        {
            // Tries the names in the order given: the versioned name that runtime packages
            // install, then the plain one.
            foreach (string name in names)
            {
                if (NativeLibrary.TryLoad(name, out handle))
                {
                    return true;
                }
            }

            handle = 0;
            return false;
        }

        private static nint Get(nint library, string name, ref bool ok)
        {
            if (NativeLibrary.TryGetExport(library, name, out nint address))
            {
                return address;
            }

            ok = false;
            return 0;
        }
    }
}
