using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib;

/// <summary>Finds out whether OpenGL is drawn in software, where every extra sample costs CPU time.</summary>
public static class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    public static EAntialiasing ParseAntialiasing(string value)
    {
        switch (value.Trim().ToLowerInvariant())
        {
            case "" or "auto": return EAntialiasing.Auto;
            case "off" or "none" or "0" or "false": return EAntialiasing.Off;
            case "msaa4x" or "msaa" or "4" or "4x" or "on" or "true": return EAntialiasing.Msaa4x;
            default:
                Log.Warning("Unknown Window:Antialiasing value '" + value + "'; using auto.");
                return EAntialiasing.Auto;
        }
    }

    /// <summary>The setting choosing how many threads a software rasteriser draws with: "auto", "driver" or a count.</summary>
    public const string SoftwareThreadsSetting = "Window:SoftwareThreads";

    /// <summary>
    /// Threads "auto" gives a software rasteriser: one for each 1920 x 1080 of window, two for full screen (the
    /// screen may be larger than the window asked for). Spreading a frame over every core costs far more CPU
    /// than it saves time: one thread holds the game's 30 fps cap at 1920 x 1080 with time to spare.
    /// </summary>
    public static int AutoSoftwareThreads(int width, int height, bool fullScreen)
    {
        if (fullScreen) return 2;
        long pixels = (long)Math.Max(1, width) * Math.Max(1, height);
        return (int)Math.Clamp((pixels + 1920L * 1080 - 1) / (1920L * 1080), 1, 8);
    }

    private const string RasteriserThreadsVariable = "LP_NUM_THREADS";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The rasteriser thread count a setting asks for, or null to leave the driver's own: "auto" gives
    /// <paramref name="auto"/> when GL is drawn in software and the environment does not name a count
    /// already; a number (0: draw on the calling thread) is used as it is; "driver" keeps the default.
    /// </summary>
    public static int? SoftwareThreads(string value, bool software, string? environment, int auto)
    {
        string v = value.Trim().ToLowerInvariant();
        if (v is "" or "auto") return software && string.IsNullOrEmpty(environment) ? auto : null;
        if (v == "driver") return null;
        if (int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        Log.Warning("Unknown " + SoftwareThreadsSetting + " value '" + value + "'; using auto.");
        return SoftwareThreads("auto", software, environment, auto);
    }

    /// <summary>
    /// Sets the software rasteriser's thread count from the setting. The driver reads it from the process
    /// environment when the first GL context is made, so this must run before the window opens; the native
    /// environment is set, as the managed one is not seen by native code.
    /// </summary>
    public static void ApplySoftwareThreads(string value, bool software, int width, int height, bool fullScreen)
    {
        string? environment = Environment.GetEnvironmentVariable(RasteriserThreadsVariable);
        if (SoftwareThreads(value, software, environment, AutoSoftwareThreads(width, height, fullScreen)) is not { } n) return;
        string count = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable(RasteriserThreadsVariable, count);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetEnv(RasteriserThreadsVariable, count, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Whether GL will be drawn in software before a window is open: the environment asks Mesa for its
    /// software rasteriser, or (on Linux) there is no GPU device to render with.
    /// </summary>
    public static bool SoftwareRequested()
    {
        string? always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is not null && always is not ("" or "0" or "false")) return true;
        string? driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe" or "swr") return true;
        return OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");
    }

    /// <summary>Whether the current context's renderer is a software one (false when it cannot be told).</summary>
    public static bool IsSoftwareRenderer()
    {
        string? name = RendererName();
        if (name is null) return false;
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
               || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
               || name.Contains("software", StringComparison.OrdinalIgnoreCase)
               || name.Contains("SWR", StringComparison.Ordinal);
    }

    /// <summary>The GL renderer string of the current context, or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr p = GlGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
