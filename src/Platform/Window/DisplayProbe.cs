using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>Checks that a window can be opened before raylib tries (it would abort the process otherwise).</summary>
public static class DisplayProbe
{
    /// <summary>Null when an X display answers; otherwise the reason in one sentence.</summary>
    public static unsafe string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display is available (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "only a Wayland display is set and the window needs X11 (run under XWayland with DISPLAY set)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return "the X11 client library (libX11) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "the X11 client library has no XOpenDisplay";
            var xopen = (delegate* unmanaged<byte*, IntPtr>)open;
            var xclose = (delegate* unmanaged<IntPtr, int>)close;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            IntPtr d = IntPtr.Zero;
            // An X server under load can drop a connection attempt; ask three times before giving up.
            for (int attempt = 0; attempt < 3 && d == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(200);
                fixed (byte* p = name) d = xopen(p);
            }
            if (d == IntPtr.Zero) return $"the X display '{display}' refused the connection or is not running";
            xclose(d);
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
