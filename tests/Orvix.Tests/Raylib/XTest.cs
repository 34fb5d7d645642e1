using System.Runtime.InteropServices;

namespace Orvix.Tests.Raylib;

/// <summary>
/// Synthetic mouse and keyboard input through the X server's XTEST extension, so a windowed test can press, drag
/// and type as a person would. Positions are desktop pixels.
/// </summary>
internal sealed partial class XTest : IDisposable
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

    public void Dispose() => XCloseDisplay(display);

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

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
