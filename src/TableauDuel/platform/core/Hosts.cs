using System.Diagnostics;

namespace TableauDuel.Platform;

/// <summary>Options common to every host, from the command line.</summary>
public sealed class HostOptions
{
    /// <summary>The smallest window the screens stay readable in (also the smallest "--size").</summary>
    public const int MinWidth = 640, MinHeight = 480;
    public float quitAfterSeconds = -1;
    public string? screenshotFile;
    public string profile = "default";
    public float timeScale = 1f;
    public int targetFps = 60;
    public int width = 1280, height = 720;
    /// <summary>The size was asked for on the command line; otherwise the window opens at its last size.</summary>
    public bool sizeGiven;
    public string firstScene = "Scene1";
}

/// <summary>
/// Runs the one frame loop. The desktop host adds a window, renderer and device input; the headless
/// host runs the same loop with no window; the test host steps frames with a chosen frame time.
/// </summary>
public abstract class Host
{
    public readonly HostOptions options;
    protected readonly InputState input = new();

    protected Host(HostOptions options) { this.options = options; }

    /// <summary>Runs until quit; returns the process exit code.</summary>
    public abstract int Run();

    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();

    protected void Boot()
    {
        // Ctrl+C and a polite kill end the loop cleanly (quit handlers run, files are flushed).
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try
            {
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    MainThread.Post(Application.Quit);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        MainThread.BindToCurrentThread();
        Time.timeScale = options.timeScale;
        Scene.LoadNow(options.firstScene);
    }

    /// <summary>Whether the loop ends this frame; "--quit-after" quits as closing the window does, so the quit handlers run.</summary>
    protected bool ShouldQuit
    {
        get
        {
            if (!Application.quitRequested && options.quitAfterSeconds >= 0 && Time.unscaledTime >= options.quitAfterSeconds)
                Application.Quit();
            return Application.quitRequested;
        }
    }
}

/// <summary>The loop without a window: bots and tools. Real time, paced to the target frame rate.</summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions options) : base(options) { }

    public override int Run()
    {
        Application.isHeadless = true;
        Screen.SetSize(options.width, options.height);
        Boot();
        var clock = Stopwatch.StartNew();
        double last = 0, frame = 1.0 / Math.Max(1, options.targetFps);
        while (!ShouldQuit)
        {
            double now = clock.Elapsed.TotalSeconds;
            Input.Feed(input);
            input.ClearEvents();
            Engine.Frame((float)(now - last));
            last = now;
            double spare = frame - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        Log.Info("headless host stopped");
        return Application.exitCode;
    }
}

/// <summary>
/// Deterministic host for tests: each Step advances exactly one frame of <see cref="frameTime"/>
/// seconds. Construct one per test; it resets the engine's global state.
/// </summary>
public sealed class TestHost : Host
{
    public float frameTime;
    public readonly InputState inputState;

    public TestHost(float frameTime = 1f / 60f, string? scene = null) : base(new HostOptions())
    {
        this.frameTime = frameTime;
        inputState = input;
        Log.writeFile = false;
        Engine.ResetForTests();
        Application.isHeadless = true;
        Screen.SetSize(options.width, options.height);
        if (scene != null) Scene.LoadNow(scene);
    }

    public override int Run() => 0;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Feed(input);
            input.ClearEvents();
            Engine.Frame(frameTime);
        }
    }

    /// <summary>Steps frames of a given length.</summary>
    public void StepSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(Math.Max(0, n));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames while real time passes, for waits on network completions; gives up after the timeout.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>A fresh root object in the test scene.</summary>
    public SceneObject NewObject(string name = "Object", bool active = true) => new(name, null, active);
}
