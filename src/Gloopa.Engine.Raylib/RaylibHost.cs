using System.Numerics;
using Gloopa.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gloopa.Engine.Raylib;

public sealed class HostOptions
{
    public int width = 540, height = 960;
    public int fps = 60;
    /// <summary>Run this many frames, then close; 0 runs until the window closes.</summary>
    public int frames;
    public string? screenshotPath;
    /// <summary>Scripted fingers by frame; when set, frames advance by exactly 1 / fps.</summary>
    public InputScript? script;
    public bool hidden;
    /// <summary>The size was asked for (`--size`): the window opens at exactly that many pixels.</summary>
    public bool sizeGiven;
    /// <summary>The window's icon, RGBA top-down, for the title bar, the task bar and the window switcher.</summary>
    public (byte[] rgba, int width, int height)? icon;
}

/// <summary>
/// The desktop window: a resizable portrait window capped at a fixed frame rate (the slime's
/// physics is per frame, so it must not follow the monitor). The mouse is the player's fingers:
/// the left button is one finger; the right button puts down a second finger that stays where it
/// went down until released, to pin the slime while the other stretches it.
/// </summary>
public sealed class RaylibHost
{
    public const int MouseFingerId = PointerQueue.LeftFingerId;
    public const int PinFingerId = PointerQueue.RightFingerId;

    private readonly EngineContext _ctx;
    private readonly IGame _game;
    private readonly HostOptions _opt;
    private RawButtons? _raw;
    private readonly List<(int button, bool pressed)> _rawEvents = new();
    private readonly bool[] _sampled = new bool[2];
    // GLOOPA_INPUT_LOG=1 logs every mouse button event as it is queued.
    private readonly bool _inputLog = Environment.GetEnvironmentVariable("GLOOPA_INPUT_LOG") == "1";

    public RaylibHost(EngineContext ctx, IGame game, HostOptions opt)
    {
        _ctx = ctx;
        _game = game;
        _opt = opt;
    }

    /// <summary>Drawn after the scene on the frames the window draws (the interface layer hooks in here).</summary>
    public Action? Overlay { get; set; }
    /// <summary>After the game's step on every frame, drawn or not (the interface's own frame).</summary>
    public Action? EveryFrame { get; set; }
    /// <summary>What the interface will draw, for telling whether a frame changed anything.</summary>
    public Func<IReadOnlyList<UiDrawItem>?>? uiDrawList { get; set; }
    /// <summary>Whether the last drawn frame left something to finish (pictures still going up): the next frame is drawn too.</summary>
    public Func<bool>? drawUnfinished { get; set; }
    /// <summary>Called once the window and GL context exist.</summary>
    public Action? WindowReady { get; set; }
    public SceneRenderer? renderer { get; private set; }
    /// <summary>Frames drawn and frames left undrawn because nothing on screen changed.</summary>
    public int framesDrawn { get; private set; }
    public int framesSkipped { get; private set; }

    /// <summary>An idle window still draws this often, for window systems that do not keep its picture.</summary>
    public const double IdleRefreshSeconds = 2.0;

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Antialiasing is chosen before the window exists; where GL can only be drawn in software it
        // would cost as much as the rest of the picture.
        bool software = SoftwareGl.Expected();
        if (!software) flags |= ConfigFlags.Msaa4xHint;
        // A player's window is sized to the desktop's scale and screen before it is shown, so it
        // never flashes up at the wrong size first.
        bool fitFirst = !_opt.sizeGiven && _opt.script == null && _opt.frames == 0;
        if (_opt.hidden || fitFirst) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib's own lines go to the log like ours: standard output is not the window library's.
        unsafe { RL.SetTraceLogCallback(&TraceToLog); }
        RL.InitWindow(_opt.width, _opt.height, "Gloopa");
        if (RL.IsWindowReady())
        {
            var name = SoftwareGl.RendererName();
            if (software) Log.Message("No GPU device: drawing without antialiasing on " + (name ?? "a software rasteriser"));
            else if (SoftwareGl.IsSoftware(name)) Log.Message("Drawing on a software rasteriser (" + name + "); GLOOPA_SOFTWARE_GL=1 draws without antialiasing, much faster there");
        }
        if (!RL.IsWindowReady())
        {
            Log.Error("Could not open a window");
            return 1;
        }
        // The desktop's scale (Xft.dpi / 96 on X11): 2 on a HiDPI screen set to 192 dpi.
        var dpi = RL.GetWindowScaleDPI();
        _ctx.displayScale = float.IsFinite(dpi.X) && dpi.X >= 1 ? MathF.Min(dpi.X, 4) : 1;
        if (fitFirst)
        {
            FitFirstSize(_ctx.displayScale);
            if (!_opt.hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (_opt.icon is { } icon) SetIcon(icon.rgba, icon.width, icon.height);
        RL.SetTargetFPS(_opt.fps);
        RL.SetExitKey(KeyboardKey.Null);
        var gl = Rlgl.GetVersion();
        _ctx.device = _ctx.device with { graphicsDevType = "OpenGL " + gl, graphicsDevName = "raylib" };
        renderer = new SceneRenderer();
        var audio = RaylibAudio.TryStart();
        if (audio != null) _ctx.audio.backend = audio;
        // Scripted and frame-counted runs step by exactly 1 / fps and draw every frame, so their
        // screenshots do not depend on timing; a player's window follows the wall clock and draws
        // only the frames that show something new.
        bool onDemand = _opt.script == null && _opt.frames == 0;
        _ctx.fixedStep = !onDemand;
        _raw = RawButtons.TryOpen();
        Log.Message(_raw != null ? "Mouse buttons: every press and release from the X server" : "Mouse buttons: sampled once a frame");
        WindowReady?.Invoke();
        _ctx.screenWidth = RL.GetScreenWidth();
        _ctx.screenHeight = RL.GetScreenHeight();
        _game.Start();

        int frame = 0;
        bool paused = false;
        // GLOOPA_FPS_LOG=N logs the average frame rate over every N frames (wall clock).
        int fpsEvery = int.TryParse(Environment.GetEnvironmentVariable("GLOOPA_FPS_LOG"), out var fe) ? fe : 0;
        double fpsStart = RL.GetTime();
        long fpsAllocated = GC.GetAllocatedBytesForCurrentThread();
        double startTime = RL.GetTime();
        (double ms, int frame) worstStep = (0, 0), worstFrame = (0, 0);
        float fixedDt = 1f / Math.Max(1, _opt.fps);
        double frameSeconds = 1.0 / Math.Max(1, _opt.fps);
        var redraw = new RedrawCheck();
        double lastDraw = double.NegativeInfinity, lastStart = RL.GetTime();
        bool wasFocused = RL.IsWindowFocused();
        try
        {
            while (!RL.WindowShouldClose() && !_ctx.quitRequested)
            {
                double start = RL.GetTime();
                bool minimised = RL.IsWindowMinimized();
                if (minimised != paused)
                {
                    paused = minimised;
                    _game.OnPause(paused);
                }
                _ctx.screenWidth = Math.Max(1, RL.GetScreenWidth());
                _ctx.screenHeight = Math.Max(1, RL.GetScreenHeight());
                ReadInput(frame);
                // The frame time is measured here rather than asked of raylib, which counts only drawn frames.
                float dt = !onDemand ? fixedDt : (float)Math.Min(start - lastStart, 0.25);
                lastStart = start;
                double stepStart = RL.GetTime();
                if (!paused) FrameLoop.RunFrame(_ctx, _game, frame == 0 ? fixedDt : dt);
                EveryFrame?.Invoke();
                double stepMs = (RL.GetTime() - stepStart) * 1000;
                audio?.Tick();

                bool draw = true;
                if (onDemand)
                {
                    bool focused = RL.IsWindowFocused();
                    var ui = uiDrawList?.Invoke();
                    draw = !minimised && !RL.IsWindowHidden() &&
                           (redraw.NeedsDraw(_ctx.scene, ui, _ctx.screenWidth, _ctx.screenHeight) | RL.IsWindowResized() |
                            focused != wasFocused | RedrawCheck.HasFocusedField(ui) | (drawUnfinished?.Invoke() ?? false) |
                            start - lastDraw > IdleRefreshSeconds);
                    wasFocused = focused;
                    // Whatever was drawn last is no longer on screen once the window was away.
                    if (minimised) redraw.Invalidate();
                }
                if (draw)
                {
                    RL.BeginDrawing();
                    var bg = _ctx.scene.mainCamera?.backgroundColor ?? ColorF.White;
                    RL.ClearBackground(ToColor(bg));
                    renderer.Render(_ctx.scene, _ctx.time.unscaledTime);
                    Overlay?.Invoke();
                    // Presents, waits out the rest of the frame and reads the input that came meanwhile.
                    RL.EndDrawing();
                    lastDraw = start;
                    framesDrawn++;
                }
                else
                {
                    // Nothing new to show: sleep out the frame (longer while minimised), then read input,
                    // so a press is seen at the next frame as it would be while drawing.
                    double wait = (minimised ? 0.1 : frameSeconds) - (RL.GetTime() - start);
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    RL.PollInputEvents();
                    framesSkipped++;
                }
                double frameMs = (RL.GetTime() - stepStart) * 1000;
                // The first frames load fonts and upload every texture; they are not what play feels like.
                if (frame >= 5)
                {
                    // A game step over 50 ms is a visible hitch: say which frame, so a script can be checked.
                    if (stepMs > 50) Log.Message($"Slow game step: {stepMs:0.0} ms at frame {frame}");
                    if (stepMs > worstStep.ms) worstStep = (stepMs, frame);
                    if (draw && frameMs > worstFrame.ms) worstFrame = (frameMs, frame);
                }
                if (_opt.script != null)
                    foreach (var shot in _opt.script.ShotsAt(frame)) SaveScreenshot(shot);

                frame++;
                if (fpsEvery > 0 && frame % fpsEvery == 0)
                {
                    double now = RL.GetTime();
                    // What the main thread allocated per frame too: a steady frame should make no garbage.
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    Log.Message($"fps: {fpsEvery / (now - fpsStart):0.0} average over {fpsEvery} frames, {framesSkipped} not drawn so far, last drawn for {redraw.lastChange} ({renderer.lastInstances} decorations in {renderer.lastInstancedDraws} batched draws, window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}), {(allocated - fpsAllocated) / fpsEvery} B allocated a frame");
                    fpsStart = now;
                    fpsAllocated = allocated;
                }
                if (_opt.frames > 0 && frame >= _opt.frames)
                {
                    if (_opt.screenshotPath != null) SaveScreenshot(_opt.screenshotPath);
                    break;
                }
            }
            // Closing the window sends the app to the background for good.
            _game.OnPause(true);
            double elapsed = RL.GetTime() - startTime;
            if (frame > 1 && elapsed > 0)
            {
                Log.Message($"Ran {frame} frames in {elapsed:0.00} s: {frame / elapsed:0.0} fps (cap {_opt.fps}), {framesDrawn} drawn");
                Log.Message($"Longest game step {worstStep.ms:0.0} ms (frame {worstStep.frame}); longest frame with drawing {worstFrame.ms:0.0} ms (frame {worstFrame.frame})");
            }
        }
        finally
        {
            _raw?.Dispose();
            if (audio != null) { _ctx.audio.backend = null; audio.Dispose(); }
            renderer.Dispose();
            RL.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// The first size: the portrait size asked for, times the desktop's scale (so text is drawn with
    /// as many pixels as the desktop gives everything else), made smaller to fit nine tenths of the
    /// screen (panels and title bar take the rest), centred.
    /// </summary>
    private void FitFirstSize(float scale)
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        float w = _opt.width * scale, h = _opt.height * scale;
        if (mw > 0 && mh > 0)
        {
            float fit = MathF.Min(1f, MathF.Min(mw * 0.9f / w, mh * 0.9f / h));
            w *= fit;
            h *= fit;
        }
        int iw = Math.Max(1, (int)MathF.Round(w)), ih = Math.Max(1, (int)MathF.Round(h));
        RL.SetWindowSize(iw, ih);
        if (mw > 0 && mh > 0)
        {
            var at = RL.GetMonitorPosition(m);
            RL.SetWindowPosition((int)at.X + (mw - iw) / 2, (int)at.Y + (mh - ih) / 2);
        }
        Log.Message($"Window {iw}x{ih} at scale {scale:0.##} on a {mw}x{mh} screen");
    }

    private static unsafe void SetIcon(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) return;
        // The window library copies the pixels at once, so they need to stay put only for the call.
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(img);
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void TraceToLog(int level, sbyte* text, sbyte* args)
    {
        var line = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (level >= (int)TraceLogLevel.Error) Log.Error(line);
        else if (level == (int)TraceLogLevel.Warning) Log.Warning(line);
        else Log.Message(line);
    }

    private void SaveScreenshot(string path)
    {
        // The back buffer still holds the frame just presented under Xvfb; read it from the front.
        var img = RL.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        RL.ExportImage(img, full);
        RL.UnloadImage(img);
        Log.Message($"Screenshot saved to {full}");
    }

    private void ReadInput(int frame)
    {
        var input = _ctx.input;
        input.touches.Clear();
        var mouse = RL.GetMousePosition();
        bool onWindow = RL.IsCursorOnScreen();
        QueueButtons(input.pointer, mouse, onWindow);
        input.pointerPosition = onWindow ? mouse : null;
        var wheel = RL.GetMouseWheelMoveV();
        input.wheel = new Vector2(wheel.X, wheel.Y);
        // Real touch points where the window system reports them (ids offset past the mouse fingers).
        int tc = RL.GetTouchPointCount();
        for (int k = 0; k < tc && tc > 1; k++)
            input.touches.Add(new RawTouch(10 + RL.GetTouchPointId(k), RL.GetTouchPosition(k)));
        _opt.script?.Apply(frame, input.touches);

        // Sets of bits, not lists: this runs every frame.
        var held = new KeySet();
        var repeats = new KeySet();
        foreach (var (rk, k) in Keys)
        {
            if (!RL.IsKeyDown(rk)) continue;
            held.Add(k);
            if (RL.IsKeyPressedRepeat(rk)) repeats.Add(k);
        }
        // The window library queues every key press, also one already released again: those are
        // the quick taps that sampling the held keys would miss.
        var tapped = new KeySet();
        int pressed;
        while ((pressed = (int)RL.GetKeyPressed()) != 0)
            foreach (var (rk, k) in Keys)
                if ((int)rk == pressed) tapped.Add(k);
        input.SetKeys(held, tapped);
        input.SetRepeats(repeats);
        var typed = "";
        int ch;
        while ((ch = RL.GetCharPressed()) != 0) typed += char.ConvertFromUtf32(ch);
        input.typedText = typed;

        input.pastedText = "";
        if ((input.control && input.GetKeyDown(Key.V)) || ((input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) && input.GetKeyDown(Key.Insert)))
            input.pastedText = ClipboardText();

        input.droppedFiles.Clear();
        if (RL.IsFileDropped()) input.droppedFiles.AddRange(DroppedFiles());
        _opt.script?.ApplyKeyboard(frame, input);
    }

    /// <summary>
    /// Puts this frame's button presses and releases into the queue: from the X server one by one
    /// where it answers, otherwise from what the buttons read now against what they read last frame.
    /// </summary>
    private void QueueButtons(PointerQueue queue, Vector2 mouse, bool onWindow)
    {
        if (_raw != null)
        {
            _rawEvents.Clear();
            _raw.Drain(_rawEvents);
            foreach (var (button, pressed) in _rawEvents)
            {
                if (_inputLog) Log.Message($"Mouse button {button} {(pressed ? "pressed" : "released")} at {mouse.X:0},{mouse.Y:0}{(onWindow ? "" : " (off the window)")}");
                var b = button switch { 1 => PointerButton.Left, 3 => PointerButton.Right, _ => (PointerButton?)null };
                if (b == null) continue;
                // Raw events come from the whole screen: a press counts only over our window, a
                // release always, so a drag that leaves the window still lets go.
                if (pressed && !onWindow) continue;
                if (pressed) queue.Press(b.Value, mouse);
                else queue.Release(b.Value, mouse);
            }
            return;
        }
        Sample(PointerButton.Left, MouseButton.Left);
        Sample(PointerButton.Right, MouseButton.Right);

        void Sample(PointerButton b, MouseButton rb)
        {
            bool down = RL.IsMouseButtonDown(rb);
            if (down == _sampled[(int)b]) return;
            _sampled[(int)b] = down;
            if (down) queue.Press(b, mouse);
            else queue.Release(b, mouse);
        }
    }

    private static readonly (KeyboardKey, Key)[] Keys =
    {
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.V, Key.V), (KeyboardKey.Insert, Key.Insert),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
    };

    private static unsafe string ClipboardText()
    {
        // GLFW answers null when nothing (or no text) is on the clipboard.
        var p = RL.GetClipboardText();
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    private static unsafe List<string> DroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(s)) paths.Add(s);
            }
        }
        finally { RL.UnloadDroppedFiles(list); }
        return paths;
    }

    public static Color ToColor(ColorF c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255),
        (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
}
