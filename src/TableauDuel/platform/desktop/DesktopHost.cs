using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// The window host: a resizable Raylib window, device input read into the engine each frame, the
/// scene drawn after the frame, pause on focus loss or minimise, and an optional screenshot on quit.
/// </summary>
public sealed class DesktopHost : Host
{
    static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    bool _hadFocus;
    readonly List<double> _workMs = new(), _busyMs = new(), _drawnBusyMs = new(), _frameMs = new();

    /// <summary>
    /// Work per frame (engine step and issuing the drawing) and the whole frame (with the GPU's part
    /// and the wait for the target rate); the first frames, which load fonts and paint, are left out.
    /// </summary>
    string FrameStats()
    {
        static (double mean, double p99) Of(List<double> all)
        {
            var sorted = all.Skip(Math.Min(10, all.Count - 1)).OrderBy(x => x).ToList();
            return (sorted.Average(), sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))]);
        }
        if (_frameMs.Count == 0) return "no frames";
        var (wm, wp) = Of(_workMs);
        var (bm, bp) = Of(_busyMs);
        var (dm, dp) = _drawnBusyMs.Count > 0 ? Of(_drawnBusyMs) : (0, 0);
        var (fm, fp) = Of(_frameMs);
        return $"work per frame mean {wm:0.0} ms, p99 {wp:0.0} ms; busy per frame (all but the wait) mean {bm:0.0} ms, p99 {bp:0.0} ms; " +
               $"drawn frames busy mean {dm:0.0} ms, p99 {dp:0.0} ms; whole frame mean {fm:0.0} ms, p99 {fp:0.0} ms";
    }

    public DesktopHost(HostOptions options) : base(options) { }

    /// <summary>The smallest window the screens stay readable in; smaller sizes are raised to it.</summary>
    public const int MinWidth = HostOptions.MinWidth, MinHeight = HostOptions.MinHeight;

    /// <summary>A requested window size raised to the minimum on each side.</summary>
    public static (int width, int height) ClampedSize(int width, int height) => (Math.Max(MinWidth, width), Math.Max(MinHeight, height));

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Return, KeyboardKey.Enter), (Key.Return, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Space, KeyboardKey.Space), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }

    public override int Run()
    {
        if (OperatingSystem.IsLinux() && XDisplayProblem(Environment.GetEnvironmentVariable("DISPLAY")) is { } problem)
        {
            Log.Error($"no display to open the window on ({problem}); run with --headless or under Xvfb");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The audio device opens beside the window (probing the sound system takes a while, more so
        // where there is none); the game is silent until it is ready.
        var audioStart = Task.Run(() => new RaylibAudio());
        // So do the fonts: found and rasterised on workers, uploaded on first use.
        var fontWarmup = FontWarmup.Start(Settings.store, Fonts.Codepoints(), Fonts.FindFiles);
        bool msaa = _msaa = GraphicsSettings.WantMsaa(Settings.store);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        var (asked, askedHeight) = WindowSize.Initial(options);
        var (width, height) = ClampedSize(asked, askedHeight);
        if ((width, height) != (asked, askedHeight))
            Log.Warn($"window size {asked}x{askedHeight} is below the minimum {MinWidth}x{MinHeight}; opening {width}x{height}");
        Raylib.InitWindow(width, height, "Tableau Duel");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be created; run with --headless to play without one");
            CloseAudio(audioStart);
            fontWarmup.Discard();
            return 3;
        }
        bool software = GraphicsSettings.Report(Settings.store, msaa);
        RaylibRenderer? renderer = null;
        try
        {
            // Installed by the frame loop once open, so the effects load on the main thread.
            audioStart.ContinueWith(t => { if (t.IsCompletedSuccessfully) MainThread.Post(() => Sound.Use(t.Result)); }, TaskScheduler.Default);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            // The loop paces itself (see WaitForNextFrame) so it can read the devices between frames.
            Raylib.SetTargetFPS(0);
            Rlgl.DisableBackfaceCulling();
            renderer = new RaylibRenderer(fontWarmup);
            // Without render textures every changed frame is drawn whole, straight into the window.
            var probe = Raylib.LoadRenderTexture(16, 16);
            _directOnly = !Raylib.IsRenderTextureValid(probe);
            Raylib.UnloadRenderTexture(probe);
            if (_directOnly) Log.Warn("graphics: no render textures; every changed frame is drawn whole");
            // Under a software renderer (where it was measured); multisampled windows resolve on swap,
            // and GPU drivers keep the frame texture, whose copy and swap cost them little.
            _partial = msaa || !software ? null : PartialPresent.TryStart();
            if (_partial != null) Log.Info("graphics: only the changed parts of the window are drawn and shown (GLX sub-buffer copy)");
            var recorder = new FrameRecorder(renderer);
            // Widgets measure and paint through the same renderer the frame is recorded with.
            UIRender.renderer = recorder;
            Clipboard.read = () => Raylib.GetClipboardText_();
            Clipboard.write = s => Raylib.SetClipboardText(s);
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            WindowMode.isFullscreen = () => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            WindowMode.toggle = ToggleFullscreen;
            if (!options.sizeGiven && WindowSize.WasFullscreen()) ToggleFullscreen();
            Boot();
            Log.Info($"scene built {Application.SinceProcessStartMs():0} ms after the process started");
            Loop(renderer, recorder);
            Log.Info($"desktop host stopped after {_frameMs.Count} frames, {_presented} drawn, {(_presented > 0 ? _redrawnArea * 100 / _presented : 0):0}% of the window redrawn on average ({FrameStats()})");
            return Application.exitCode;
        }
        finally
        {
            WindowSize.Remember(_windowedWidth > 0 ? _windowedWidth : Raylib.GetScreenWidth(), _windowedWidth > 0 ? _windowedHeight : Raylib.GetScreenHeight(),
                Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            WindowMode.isFullscreen = null;
            WindowMode.toggle = null;
            UIRender.renderer = NullRenderer.instance;
            Clipboard.read = null;
            Clipboard.write = null;
            renderer?.Dispose();
            if (_frame is { } frame) Raylib.UnloadRenderTexture(frame);
            Sound.Use(SilentAudio.instance);
            CloseAudio(audioStart);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Why the X display cannot be reached, or null when it can. Checked before Raylib is called,
    /// because its window creation crashes the process on an unreachable display instead of failing.
    /// </summary>
    internal static string? XDisplayProblem(string? display)
    {
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY '{display}' is not a display name";
        string host = display[..colon];
        string number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, out int n) || n < 0) return $"DISPLAY '{display}' is not a display name";
        try
        {
            if (host is "" or "unix")
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                // Linux X servers listen on an abstract socket and usually on the file socket too.
                try { s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n)); }
                catch (System.Net.Sockets.SocketException)
                {
                    using var f = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                    f.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + n));
                }
                return null;
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3))) return $"display {display} does not answer";
            return null;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
        {
            return $"display {display} cannot be reached";
        }
    }

    void Loop(RaylibRenderer renderer, FrameRecorder recorder)
    {
        bool firstFrame = true, firstShown = true;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        long lastPresented = 0;
        bool wasFocused = Raylib.IsWindowFocused();
        int width = 0, height = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) Application.Quit();
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            UpdatePause();
            ReadInput();
            // From the captured key queue: the polls between frames have already taken the press edge
            // that Raylib's IsKeyPressed would look for, so it almost never saw F11.
            if (input.pressed.Contains(Key.F11)) ToggleFullscreen();
            Input.Feed(input);
            input.ClearEvents();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The first frame's time covers window creation and scene build; do not let it jump the clock.
            // Raylib's own frame time counts only presented frames, so the loop keeps its own.
            Engine.Frame(firstFrame ? 0 : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameStart, started).TotalSeconds);
            _lastFrameStart = started;
            firstFrame = false;
            bool quitting = ShouldQuit;

            recorder.Begin();
            try { UIRender.DrawScene(recorder); }
            catch (Exception e) { Log.Exception("drawing the frame failed", e); }
            recorder.End();
            bool focused = Raylib.IsWindowFocused();
            bool shotDue = options.screenshotFile != null && (quitting || Input.GetKeyDown(Key.F12));
            bool resized = Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height;
            if (resized || focused != wasFocused) recorder.DamageAll();
            wasFocused = focused;
            // A frame like the last one is not drawn again: the window keeps showing it. A screenshot,
            // and once a second (a window uncovered without telling) the last frame is shown again.
            bool present = recorder.changed || shotDue || System.Diagnostics.Stopwatch.GetElapsedTime(lastPresented).TotalSeconds >= 1.0;
            if (present)
            {
                width = Raylib.GetScreenWidth();
                height = Raylib.GetScreenHeight();
                if (_partial != null)
                {
                    // The back buffer keeps the last frame: draw only what changed into it.
                    Raylib.BeginDrawing();
                    if (recorder.changed) DrawChanged(renderer, recorder, width, height);
                    Rlgl.DrawRenderBatchActive();
                }
                else if (_msaa || _directOnly)
                {
                    // Multisampling lives in the window's buffer only: draw the whole frame there.
                    Raylib.BeginDrawing();
                    DrawFrame(renderer, recorder, null);
                }
                else
                {
                    // The frame is kept in a texture; only what changed is drawn into it, then it is shown.
                    if (_frame is not { } target || target.Texture.Width != Math.Max(1, width) || target.Texture.Height != Math.Max(1, height))
                    {
                        if (_frame is { } old) Raylib.UnloadRenderTexture(old);
                        _frame = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
                        Raylib.SetTextureFilter(_frame.Value.Texture, TextureFilter.Point);
                        recorder.DamageAll();
                    }
                    if (recorder.changed)
                    {
                        Raylib.BeginTextureMode(_frame.Value);
                        DrawChanged(renderer, recorder, width, height);
                        Raylib.EndTextureMode();
                    }
                    Raylib.BeginDrawing();
                    // A framebuffer copy, not a textured quad: under software GL a quad over the whole
                    // window runs the fragment shader on every pixel, most of a frame's work when
                    // little changed. Both framebuffers hold rows bottom up, so nothing is flipped.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.BindFramebuffer(ReadFramebuffer, _frame.Value.Id);
                    Rlgl.BindFramebuffer(DrawFramebuffer, 0);
                    BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
                    Rlgl.BindFramebuffer(Framebuffer, 0);
                }
                _workMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (quitting && options.screenshotFile is { } file) SaveScreenshot(file);
                // F12 saves the frame as it is now beside the quit screenshot: FILE-1.png, FILE-2.png, ...
                else if (shotDue && options.screenshotFile is { } shotFile)
                    SaveScreenshot(Path.ChangeExtension(shotFile, null) + "-" + ++_screenshotsTaken + Path.GetExtension(shotFile));
                if (_partial is { } partial)
                {
                    // Shown without a swap; a frame shown again (nothing changed) goes out whole.
                    if (recorder.changed && recorder.damage is { } shown) partial.Show(shown, width, height);
                    else partial.ShowAll(width, height);
                    Raylib.PollInputEvents();
                }
                else Raylib.EndDrawing();
                lastPresented = System.Diagnostics.Stopwatch.GetTimestamp();
                _presented++;
            }
            else
            {
                // EndDrawing polls the devices; without it the loop does.
                Raylib.PollInputEvents();
                _workMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            CaptureInputEvents();
            _busyMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (present) _drawnBusyMs.Add(_busyMs[^1]);
            if (firstShown)
            {
                firstShown = false;
                Log.Info($"first frame shown {Application.SinceProcessStartMs():0} ms after the process started");
                StartupJit.End();
                // The next start prepares the faces this first frame needed.
                string faces = FontWarmup.FormatFaces(renderer.fontsLoaded);
                if (faces.Length > 0 && faces != Settings.store.GetString(FontWarmup.FirstFontsKey, "")) Settings.store.SetString(FontWarmup.FirstFontsKey, faces);
            }
            if (!quitting) WaitForNextFrame(frameStart);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _frameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
            frameStart = now;
            if (quitting) break;
        }
    }

    static void CloseAudio(Task<RaylibAudio> audioStart)
    {
        Sound.Use(SilentAudio.instance);
        if (audioStart.Wait(TimeSpan.FromSeconds(5)) && audioStart.IsCompletedSuccessfully) audioStart.Result.Dispose();
    }

    long _lastFrameStart;
    int _presented;
    bool _msaa, _directOnly;
    PartialPresent? _partial;
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    // The binding's own declaration of this rlgl call takes no arguments; the native one takes these.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
    double _redrawnArea;
    RenderTexture2D? _frame;

    /// <summary>Draws the damaged rectangles of the recorded frame (all of it when the whole window changed).</summary>
    void DrawChanged(RaylibRenderer renderer, FrameRecorder recorder, int width, int height)
    {
        if (recorder.damage is { } rects)
            foreach (var d in rects)
            {
                _redrawnArea += Math.Clamp(d.width * d.height / Math.Max(1f, width * height), 0, 1);
                DrawFrame(renderer, recorder, d);
            }
        else
        {
            _redrawnArea += 1;
            DrawFrame(renderer, recorder, null);
        }
    }

    /// <summary>Draws the recorded frame, or only the part inside <paramref name="damage"/>, on the felt colour.</summary>
    static void DrawFrame(RaylibRenderer renderer, FrameRecorder recorder, Rect? damage)
    {
        renderer.BeginFrame();
        if (damage is { } d)
        {
            if (d.width <= 0 || d.height <= 0) return;
            renderer.PushClip(d);
        }
        Raylib.ClearBackground(new RlColor(10, 63, 35, 255));
        try { recorder.Replay(damage); }
        catch (Exception e) { Log.Exception("drawing the frame failed", e); }
        renderer.EndFrame();
        Rlgl.DrawRenderBatchActive();
    }

    int _screenshotsTaken;
    int _windowedWidth, _windowedHeight;

    /// <summary>Borderless full screen on the window's monitor and back; the windowed size is kept for the next run.</summary>
    void ToggleFullscreen()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) (_windowedWidth, _windowedHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (full) _windowedWidth = _windowedHeight = 0;
        Log.Info(full ? "window: windowed" : "window: full screen");
    }

    void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _hadFocus = true;
        // Some X servers without a window manager never give focus; only a real loss pauses.
        bool paused = Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        Application.SetPaused(paused);
    }

    /// <summary>
    /// Sleeps out the rest of the frame in short steps, reading the devices after each, so a press and
    /// release shorter than a frame (a touchpad tap) arrive as two events instead of none.
    /// </summary>
    void WaitForNextFrame(long frameStart)
    {
        double frame = 1.0 / Math.Max(1, options.targetFps);
        while (true)
        {
            double spare = frame - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (spare <= 0.0005) break;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(spare, 0.002)));
            Raylib.PollInputEvents();
            CaptureInputEvents();
        }
    }

    bool _capturedHeld;
    float _capturedScroll;
    readonly System.Text.StringBuilder _capturedTyped = new();

    /// <summary>Takes the edges and queues of the last device poll, which the next poll would drop.</summary>
    void CaptureInputEvents()
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held != _capturedHeld)
        {
            input.pointerEvents.Add(new PointerButtonEvent(Raylib.GetMousePosition(), held));
            _capturedHeld = held;
        }
        _capturedScroll += Raylib.GetMouseWheelMove();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k) input.pressed.Add(key);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) _capturedTyped.Append(char.ConvertFromUtf32(cp));
    }

    void ReadInput()
    {
        CaptureInputEvents();
        input.pointer = Raylib.GetMousePosition();
        input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.scroll = _capturedScroll;
        _capturedScroll = 0;
        input.held.Clear();
        input.repeated.Clear();
        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) input.held.Add(key);
            if (Raylib.IsKeyPressedRepeat(rl)) input.repeated.Add(key);
        }
        input.typed = _capturedTyped.ToString();
        _capturedTyped.Clear();
    }

    /// <summary>Saves the frame being drawn, at the path as given (not under Raylib's working directory).</summary>
    static void SaveScreenshot(string file)
    {
        try
        {
            string path = Path.GetFullPath(file);
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"screenshot saved to {path}");
            else Log.Error($"screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written: {e.Message}");
        }
    }
}
