/*
 * Starts the desktop application and reports the outcome as the exit code: 0 after a normal run, 1
 * for a display problem, 2 for unreadable configuration, 3 when the window fails to open. The
 * order matters: culture first, then settings, which the window's size and title are read from,
 * then the window, and last the engine that is attached to it.
 */
using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.Raylib;

namespace Korvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // wire and storage formats never depend on the machine's culture
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        // The defaults above serve threads that set no culture of their own; these two set the
        // current thread directly.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        try
        {
            DesktopConfiguration.Apply(args);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The configuration could not be read: " + e.Message);
            return 2;
        }

        if (RaylibWindow.DisplayProblem() is { } problem)
        {
            Log.Error(problem);
            return 1;
        }

        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(Settings.GetInt("Window:Width", 1280), Settings.GetInt("Window:Height", 720),
                Settings.Get("Window:Title", DesktopConfiguration.Title), Settings.GetBool("Window:FullScreen", false));
        }
        catch (Exception e)
        {
            Log.Error("The window could not be opened: " + e.Message);
            return 3;
        }

        // Disposal runs in reverse, so the engine is released while the window still exists.
        using (window)
        using (var engine = new Korvale.Engine.Engine(new RealClock()))
        {
            window.Attach(engine);
            // Scenes must be registered before scene 0 is asked for by its index.
            SceneSetup.Register(engine);
            engine.LoadScene(0);
            // optional, for checks under a virtual display: stop after some frames and keep a screenshot
            long maxFrames = Settings.GetInt("Window:MaxFrames", 0);
            string shot = Settings.Get("Window:ScreenshotPath", "");
            if (shot.Length > 0 && maxFrames > 1)
            {
                // The capture is requested just before the last frame: with a limit of 10, nine
                // frames run, then one more is captured. A limit of 0 or 1 takes no screenshot.
                window.Run(maxFrames - 1);
                window.Renderer.CaptureNextFrame(shot);
                window.Run(1);
            }
            else window.Run(maxFrames);
        }
        return 0;
    }
}
