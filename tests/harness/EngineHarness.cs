using System.Globalization;
using Korvale.Engine;

namespace Korvale.Testing;

// Inside Korvale.* namespaces the bare name Engine means the namespace; this alias picks the type.
using Engine = Korvale.Engine.Engine;

/// <summary>
/// A fresh engine for one test, driven frame by frame with a manual clock. It captures the log and every error
/// sent to <see cref="ErrorReport"/> (hook exceptions, unobserved task errors); <see cref="Dispose"/> throws when
/// an error was reported that the test did not take with <see cref="TakeErrors"/>. Settings changed during
/// the test are restored on dispose. Use with <c>using var h = new EngineHarness();</c>.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<LogEntry> m_Log = new();
    private readonly List<(Exception Error, string Where)> m_Errors = new();
    private readonly Dictionary<string, string> m_Settings;
    private readonly bool m_ConsoleWas;
    private readonly CultureInfo m_CultureWas;
    private bool m_Disposed;

    /// <param name="delta">Seconds per frame (default 1/60).</param>
    public EngineHarness(double delta = 1.0 / 60.0)
    {
        m_Settings = Settings.Snapshot();
        // Every harness gets its own data folder, so no test touches the user's files.
        DataFolder = Path.Combine(Path.GetTempPath(), "korvale-test-" + Guid.NewGuid().ToString("N"));
        Settings.Set("Storage:DataFolder", DataFolder);
        Storage.Reset();
        m_ConsoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        m_CultureWas = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.OnMessage += OnLog;
        ErrorReport.OnError += OnError;
        Clock = new ManualClock(delta);
        try
        {
            Engine = new Engine(Clock);
            Engine.App.UrlOpener = uri =>
            {
                lock (m_Lock) OpenedUrls.Add(uri);
            };
        }
        catch
        {
            Detach();
            throw;
        }
    }

    public Engine Engine { get; }

    /// <summary>This test's data folder (preferences, credentials); deleted on dispose.</summary>
    public string DataFolder { get; }

    /// <summary>Web addresses the game asked to open (no browser is started in tests).</summary>
    public List<Uri> OpenedUrls { get; } = new();

    public ManualClock Clock { get; }

    /// <summary>Every log line so far.</summary>
    public IReadOnlyList<LogEntry> LogLines
    {
        get
        {
            lock (m_Lock) return m_Log.ToArray();
        }
    }

    /// <summary>Log lines of the given level.</summary>
    public List<string> Lines(LogLevel level)
    {
        lock (m_Lock) return m_Log.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    /// <summary>Whether a line containing <paramref name="text"/> was logged (at <paramref name="level"/>, when given).</summary>
    public bool Logged(string text, LogLevel? level = null)
    {
        lock (m_Lock) return m_Log.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Errors reported and not yet taken.</summary>
    public IReadOnlyList<Exception> Errors
    {
        get
        {
            lock (m_Lock) return m_Errors.Select(e => e.Error).ToArray();
        }
    }

    /// <summary>Returns the errors reported so far and forgets them, for tests that expect errors.</summary>
    public List<Exception> TakeErrors()
    {
        lock (m_Lock)
        {
            var taken = m_Errors.Select(e => e.Error).ToList();
            m_Errors.Clear();
            return taken;
        }
    }

    /// <summary>A new scene object in this engine.</summary>
    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null) => new(Engine, name, parent);

    /// <summary>A new object carrying one component of type T.</summary>
    public T Create<T>(string name = "Object", SceneObject? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>
    /// Real milliseconds to pause after each frame of <see cref="Step"/>, <see cref="StepUntil"/> and
    /// <see cref="Await{T}(Task{T}, int)"/>: tests that talk to real sockets give the transports' own
    /// threads a moment between frames. 0 (the default) never pauses.
    /// </summary>
    public int FramePauseMs { get; set; }

    /// <summary>Steps <paramref name="frames"/> frames at the clock's delta.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepAndPause();
    }

    private void StepAndPause()
    {
        Engine.Step();
        if (FramePauseMs > 0) Thread.Sleep(FramePauseMs);
    }

    /// <summary>Steps one frame of <paramref name="seconds"/> (unscaled).</summary>
    public void StepDelta(double seconds)
    {
        Clock.SetNextDelta(seconds);
        Engine.Step();
    }

    /// <summary>Steps frames at the clock's delta until at least <paramref name="seconds"/> of unscaled time have passed; returns the frames stepped.</summary>
    public int StepSeconds(double seconds)
    {
        double end = Engine.UnscaledTime + seconds - 1e-9;
        int frames = 0;
        while (Engine.UnscaledTime < end)
        {
            if (Clock.Delta <= 0) throw new InvalidOperationException("StepSeconds needs a positive frame delta.");
            Engine.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (tested before each frame), at most
    /// <paramref name="maxFrames"/>; returns the frames stepped or fails with <paramref name="what"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int frames = 0; ; frames++)
        {
            if (condition()) return frames;
            if (frames >= maxFrames)
                throw new HarnessException("Condition" + (what == null ? string.Empty : " '" + what + "'") + " not met within " + maxFrames + " frames." + ErrorSummary() + LogTail());
            StepAndPause();
        }
    }

    /// <summary>
    /// Like <see cref="StepUntil"/> for waits on real sockets: the first 300 frames go at the usual pace; a wait
    /// that lasts longer is waiting on the sockets' own threads, which a loaded machine runs late, so its later
    /// frames pause at least <paramref name="slowPauseMs"/> real milliseconds. Game time per frame stays the same.
    /// </summary>
    public void StepUntilPatiently(Func<bool> condition, int maxFrames, string what, int slowPauseMs)
    {
        int quick = Math.Min(maxFrames, 300);
        for (int i = 0; i < quick; i++)
        {
            if (condition())
                return;
            Step();
        }
        int pause = FramePauseMs;
        FramePauseMs = Math.Max(pause, slowPauseMs);
        try
        {
            StepUntil(condition, maxFrames - quick, what);
        }
        finally
        {
            FramePauseMs = pause;
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="task"/> ends (at most <paramref name="maxFrames"/>) and returns its result,
    /// or throws its error. Tests stay synchronous: an async test method would wait on continuations that only
    /// a step can run.
    /// </summary>
    public T Await<T>(Task<T> task, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(task);
        StepUntil(() => task.IsCompleted, maxFrames, "task to complete");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>As <see cref="Await{T}(Task{T}, int)"/> for a task without result.</summary>
    public void Await(Task task, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(task);
        StepUntil(() => task.IsCompleted, maxFrames, "task to complete");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Loads a registered scene (single mode) and steps until the load reports done; fails when refused.</summary>
    public void LoadScene(int buildIndex, int maxFrames = 10) => FinishLoad(Engine.LoadScene(buildIndex), buildIndex.ToString(CultureInfo.InvariantCulture), maxFrames);

    /// <summary>As <see cref="LoadScene(int, int)"/>, by name or path.</summary>
    public void LoadScene(string nameOrPath, int maxFrames = 10) => FinishLoad(Engine.LoadScene(nameOrPath), nameOrPath, maxFrames);

    private void FinishLoad(SceneLoadOperation op, string what, int maxFrames)
    {
        if (op.IsRefused) throw new HarnessException("The load of scene " + what + " was refused.");
        StepUntil(() => op.IsDone, maxFrames, "scene " + what + " loaded");
    }

    /// <summary>Fails at once when an error has been reported (use between steps for an early, clear failure).</summary>
    public void AssertNoErrors()
    {
        lock (m_Lock)
        {
            if (m_Errors.Count == 0) return;
            var (error, where) = m_Errors[0];
            throw new HarnessException(m_Errors.Count + " error(s) reported; first in " + where + ": " + error.Message, error);
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            Engine.Dispose();
        }
        finally
        {
            Detach();
        }
        AssertNoErrors();
    }

    private void Detach()
    {
        ErrorReport.OnError -= OnError;
        Log.OnMessage -= OnLog;
        Log.ConsoleEnabled = m_ConsoleWas;
        CultureInfo.CurrentCulture = m_CultureWas;
        Settings.Restore(m_Settings);
        Storage.Reset();
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temp folder is harmless.
        }
    }

    // What the log said last, so a pump that gives up tells where the flow stopped.
    private string LogTail()
    {
        lock (m_Lock) return m_Log.Count == 0 ? string.Empty : " Last log lines: " + string.Join(" | ", m_Log.Skip(Math.Max(0, m_Log.Count - 12)).Select(e => e.Level + ": " + e.Message.ReplaceLineEndings(" / ")));
    }

    private string ErrorSummary()
    {
        lock (m_Lock) return m_Errors.Count == 0 ? string.Empty : " Errors: " + string.Join("; ", m_Errors.Select(e => e.Where + ": " + e.Error.Message));
    }

    private void OnLog(LogEntry entry)
    {
        lock (m_Lock) m_Log.Add(entry);
    }

    private void OnError(Exception error, string where)
    {
        lock (m_Lock) m_Errors.Add((error, where));
    }
}
