using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib;

/// <summary>Finds out whether OpenGL is drawn in software, where every extra sample costs CPU time.</summary>
internal static class GraphicsProbe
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
