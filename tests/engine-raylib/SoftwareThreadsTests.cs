using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>
/// The software rasteriser's thread count reaches the driver: it reads it from the native environment when
/// the window's GL context is made, where a managed environment change is not seen.
/// </summary>
public class SoftwareThreadsTests
{
    private const string Variable = "LP_NUM_THREADS";

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv(string name);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    // the driver names its rasteriser threads llvmpipe-0, llvmpipe-1, ...
    private static int RasteriserThreads() =>
        Directory.EnumerateDirectories("/proc/self/task")
            .Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));

    [Fact]
    public void TheSoftwareRasteriserDrawsWithTheThreadsTheSettingNames()
    {
        string? before = Marshal.PtrToStringAnsi(GetEnv(Variable));
        string? managed = Environment.GetEnvironmentVariable(Variable);
        try
        {
            foreach (int threads in new[] { 3, 1 })
            {
                Settings.Set(GraphicsProbe.SoftwareThreadsSetting, threads);
                using var window = RaylibWindow.Open(640, 360, "threads");
                if (!GraphicsProbe.IsSoftwareRenderer()) return; // a GPU draws: there is no rasteriser to count
                Assert.Equal(threads, RasteriserThreads());
            }
        }
        finally
        {
            Settings.Set(GraphicsProbe.SoftwareThreadsSetting, null);
            if (before is null) UnsetEnv(Variable);
            else SetEnv(Variable, before, 1);
            Environment.SetEnvironmentVariable(Variable, managed);
        }
    }
}
