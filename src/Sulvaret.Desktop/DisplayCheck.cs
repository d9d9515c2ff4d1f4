using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Sulvaret.Desktop;

/// <summary>
/// Whether the window can open: on Linux and the BSDs the window system library speaks X11 only
/// (a Wayland desktop serves it through XWayland's DISPLAY), and without an X server it crashes the
/// process. So the display named by DISPLAY is opened once with libX11 and closed again; when
/// libX11 itself cannot be loaded, a local display's socket is tried instead.
/// </summary>
public static unsafe class DisplayCheck
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        return OpensWithXlib(display) ?? LocalSocketAnswers(display);
    }

    /// <summary>True or false when libX11 answered; null when it could not be loaded.</summary>
    static bool? OpensWithXlib(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        // The library stays loaded: the window opens through it right afterwards.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return null;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (d == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(d);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    /// <summary>":N", ":N.S" or "unix:N": the server's socket in /tmp/.X11-unix answers. Other forms (a remote host) are given the benefit of the doubt.</summary>
    static bool LocalSocketAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        if (host != "" && host != "unix") return true;
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + number));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
