using System.Runtime.InteropServices;

namespace Orvix.Testing;

/// <summary>
/// Synthetic mouse and keyboard input through the X server's XTEST extension, so a windowed test can press, drag
/// and type as a person would. Positions are desktop pixels.
/// </summary>
public sealed partial class XTest : IDisposable
{
    private readonly nint display;

    private XTest(nint display) => this.display = display;

    /// <summary>Null when there is no X display or no XTEST library; the caller skips with that reason.</summary>
    public static XTest? TryOpen(out string? reason)
    {
        try
        {
            var display = XOpenDisplay(null);
            reason = display == 0 ? "the X display could not be opened" : null;
            return display == 0 ? null : new XTest(display);
        }
        catch (DllNotFoundException ex)
        {
            reason = "no XTEST library: " + ex.Message;
            return null;
        }
    }

    public void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(bool press) => Flush(XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0));

    /// <summary>Presses and releases the key of an X keysym (for ASCII letters, the letter's code).</summary>
    public void Tap(uint keysym)
    {
        var keycode = XKeysymToKeycode(display, keysym);
        Flush(XTestFakeKeyEvent(display, keycode, 1, 0));
        Flush(XTestFakeKeyEvent(display, keycode, 0, 0));
    }

    /// <summary>
    /// Asks the top-level window of process <paramref name="processId"/> to close, as a window manager's close
    /// button does (WM_DELETE_WINDOW). False while that process shows no window yet.
    /// </summary>
    public bool RequestClose(int processId)
    {
        var window = FindWindowOf(processId);
        if (window == 0)
        {
            return false;
        }

        // An XClientMessageEvent inside the 192-byte XEvent union, laid out as on 64-bit Linux.
        var message = new byte[192];
        BitConverter.TryWriteBytes(message.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(message.AsSpan(16), 1); // send_event
        BitConverter.TryWriteBytes(message.AsSpan(32), (ulong)window);
        BitConverter.TryWriteBytes(message.AsSpan(40), (ulong)XInternAtom(display, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(message.AsSpan(48), 32); // format
        BitConverter.TryWriteBytes(message.AsSpan(56), (ulong)XInternAtom(display, "WM_DELETE_WINDOW", 0));
        Flush(XSendEvent(display, window, 0, 0, message));
        return true;
    }

    /// <summary>Gives the keyboard focus to the window of <paramref name="processId"/>, or to nobody.</summary>
    public void Focus(int? processId)
    {
        var window = processId is { } pid ? FindWindowOf(pid) : 0;
        Assert.True(processId is null || window != 0, "no window of process " + processId);
        // RevertToNone, CurrentTime.
        Flush(XSetInputFocus(display, window, 0, 0) != 0 ? 1 : 0);
    }

    public void Dispose() => XCloseDisplay(display);

    private nint FindWindowOf(int processId)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * nint.Size);
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var value) == 0
                    && value != 0)
                {
                    var pid = format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
                    XFree(value);
                    if (pid == processId)
                    {
                        return window;
                    }
                }
            }

            return 0;
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    private void Flush(int status)
    {
        Assert.True(status != 0, "the X server refused a synthetic event");
        XFlush(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint value);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, byte[] xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nint window, int revertTo, nint time);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
