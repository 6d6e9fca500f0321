using System.Runtime.InteropServices;
using PictureDiff;

namespace PlayCheck;

/// <summary>
/// The display the game's window is on: its pictures read back as the screen shows them, and the window closed as a
/// player closes it (the window manager's close request, which the game answers by quitting).
/// </summary>
public sealed unsafe class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2, ClientMessage = 33;
    private const long NoEventMask = 0;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, ref XClientMessageEvent e);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Xlib's default handler ends the process on an error such as a window that has just gone: answer it instead
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int sendEvent;
        public IntPtr display;
        public IntPtr window;
        public IntPtr messageType;
        public int format;
        public long l0, l1, l2, l3, l4;
    }

    // the start of Xlib's XImage, as laid out on a 64-bit system
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byteOrder, bitmapUnit, bitmapBitOrder, bitmapPad, depth, bytesPerLine, bitsPerPixel;
        public ulong redMask, greenMask, blueMask;
    }

    private readonly IntPtr _display;

    public X11()
    {
        XSetErrorHandler(IgnoreErrors);
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"no X display at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} (run under xvfb-run)");
    }

    /// <summary>The window's picture as it is on the screen now; null when the window is gone.</summary>
    public Picture? Capture(long window)
    {
        if (XGetGeometry(_display, (IntPtr)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w == 0 || h == 0) return null;
        var handle = XGetImage(_display, (IntPtr)window, 0, 0, w, h, ulong.MaxValue, ZPixmap);
        if (handle == IntPtr.Zero) return null;
        try
        {
            var img = (XImage*)handle;
            if (img->bitsPerPixel != 32) throw new NotSupportedException($"a display of {img->bitsPerPixel} bits a pixel (the check needs 24-bit colour: -screen 0 WxHx24)");
            var picture = new Picture((int)w, (int)h);
            for (int y = 0; y < h; y++)
            {
                uint* row = (uint*)(img->data + (long)y * img->bytesPerLine);
                for (int x = 0; x < w; x++)
                {
                    uint p = row[x];
                    picture[x, y] = ((byte)((p & img->redMask) >> Shift(img->redMask)), (byte)((p & img->greenMask) >> Shift(img->greenMask)), (byte)((p & img->blueMask) >> Shift(img->blueMask)));
                }
            }
            return picture;
        }
        finally
        {
            XDestroyImage(handle);
        }
    }

    private static int Shift(ulong mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    /// <summary>Asks the window to close, as its title bar's close button does.</summary>
    public void RequestClose(long window)
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            display = _display,
            window = (IntPtr)window,
            messageType = XInternAtom(_display, "WM_PROTOCOLS", false),
            format = 32,
            l0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false),
            l1 = 0, // CurrentTime
        };
        XSendEvent(_display, (IntPtr)window, false, NoEventMask, ref e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);
}
