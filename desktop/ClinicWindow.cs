using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Clinic.Desktop.Drawing;
using Clinic.Desktop.Input;
using Clinic.Engine;
using Clinic.Engine.Automation;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Clinic.Desktop;

/*
 * One window running one engine. Each frame, on the beat of the game's frame rate: read input
 * into the engine's feed, run one engine frame (in automation mode: answer the commands that
 * arrived instead; the driver steps the engine and calls Present after each stepped frame),
 * then show it. Between frames the loop sleeps until the beat or an SDL event; unpaced (a
 * benchmark) it runs frame after frame.
 *
 * A frame is drawn straight into the window's back buffer, the screen model's picture scaled
 * into the window keeping its aspect, and only when it differs from the one the window shows:
 * when nothing moves, nothing is drawn and the last picture stays (unpaced, every frame is
 * drawn). In the background the engine stands still and nothing is drawn. A picture that is
 * read back (screenshots, tests) comes from the back buffer when the window holds it pixel for
 * pixel, else it is drawn for the read into a picture of its own.
 *
 * The screen model takes the window's size when a scene loads (and at the start, before the
 * first frame), because the game's rules measure the screen once per scene; a resize in between
 * only rescales the picture.
 */
internal sealed class ClinicWindow : Game, IFrameSink
{
    readonly Runtime rt;
    readonly DesktopOptions options;
    readonly GraphicsDeviceManager gdm;
    readonly DesktopInput input = new();
    readonly WindowPlacement placement;
    readonly ConcurrentQueue<string?> commands = new();
    SceneDrawer? drawer;
    /// <summary>Only for pictures read back that the window does not hold pixel for pixel.</summary>
    RenderTarget2D? picture;
    readonly FramePacing pacing = new();
    /// <summary>What the window shows now.</summary>
    readonly FrameMemory shown = new();
    bool shownComplete;
    /// <summary>Frames the engine ran and the window showed, drawn again or not; and those drawn.</summary>
    int framesShown, framesDrawn;
    bool engineRan;
    /// <summary>What the next draw into the window draws: the engine's camera passes and GUI commands, less what a full-screen panel hides.</summary>
    IReadOnlyList<CameraPass>? passesToDraw;
    IReadOnlyList<GuiCommand> guiToDraw = Array.Empty<GuiCommand>();
    bool applyingSize;
    Point windowedSize;
    bool presentedThisTick;

    Action? afterFirstFrame;

    /// <summary>Milliseconds the loop sleeps at most in the background when no event comes.</summary>
    const int BackgroundWaitMs = 250;

    public ClinicWindow(Runtime rt, DesktopOptions options)
    {
        this.rt = rt;
        this.options = options;
        afterFirstFrame = options.AfterFirstFrame;
        placement = new WindowPlacement(options.PlacementFolder is { } folder ? Path.Combine(folder, WindowPlacement.FileName) : null);
        var first = options.WindowWidth is null ? placement.FirstSize() : null;
        var w = options.WindowWidth ?? first?.X ?? rt.Screen.width;
        var h = options.WindowHeight ?? first?.Y ?? rt.Screen.height;
        windowedSize = new Point(Math.Max(w, 1), Math.Max(h, 1));
        gdm = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = windowedSize.X,
            PreferredBackBufferHeight = windowedSize.Y,
            SynchronizeWithVerticalRetrace = options.VSync && !options.Unpaced,
            HardwareModeSwitch = false,
            IsFullScreen = false,
            PreferMultiSampling = false,
        };
        IsMouseVisible = true;
        // The loop keeps its own beat (FramePacing): MonoGame's fixed step spins between frames,
        // and sleeps on its own in the background.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
    }

    public int ExitCode { get; private set; }

    bool hadFocus;
    bool focusTellsPlayer;

    protected override void Initialize()
    {
        base.Initialize();
        FramePacing.Install();
        focusTellsPlayer = XWindowManager.Present();
        // A touch is a touch: no extra mouse click made from it.
        SdlNative.Try(() => SdlNative.SDL_SetHint("SDL_TOUCH_MOUSE_EVENTS", "0"));
        WindowIcon.Apply(Window.Handle, GraphicsDevice, rt.Content.Built(WindowIcon.File));
        placement.Place(Window);
        if (options.UseDisplayDpi && DisplayDensity.Of(Window) is { } dpi) rt.Screen.dpi = dpi;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        // Left (focus lost or minimised), the game stands still and is silent until it is back.
        // Only a window the player was in can be left: one that never had the focus (a desktop with
        // no window manager, an offscreen test) keeps running.
        Activated += (_, _) =>
        {
            hadFocus = true;
            if (options.Automation is null) rt.SetInBackground(false);
        };
        Deactivated += (_, _) => { if (options.Automation is null && hadFocus) rt.SetInBackground(true); };
        rt.Scenes.sceneLoaded += _ => AdoptWindowSize();
        rt.Atlases.Cleared += () => drawer?.Textures.SweepSoon();
        rt.Resources.UnloadRequested += () => drawer?.Textures.SweepSoon();
        if (options.FullScreen || placement.StartsFullScreen) SetFullScreen(true);
        if (rt.Time.frameCount == 0) AdoptWindowSize();
        rt.Commands.Register("screenshot", ScreenshotCommand);
        rt.Commands.Register("window", (r, _) => WindowPlacement.Describe(Window, gdm.IsFullScreen, r.Screen.dpi));
        if (options.Automation is { } driver)
        {
            driver.FrameSink = this;
            StartReading(options.CommandInput ?? Console.In);
        }
    }

    protected override void LoadContent()
    {
        // The engine's real time: it follows the driver's steps in automation, so keeping repeats.
        drawer = new SceneDrawer(GraphicsDevice, rt.Content, rt.Rendering.Textures, () => rt.Time.realtimeSinceStartupAsDouble);
        ChoosePictureFormat();
        rt.Rendering.Residency = drawer.Textures;
        rt.Rendering.TextMeasurer = drawer.Fonts;
    }

    /// <summary>What the whole game may take in memory on a software renderer, whose textures are in the process.</summary>
    const long MemoryBudget = 300L << 20;

    /// <summary>
    /// Picture files as DXT5 blocks (a quarter of the memory) where the GPU samples them; a
    /// software renderer samples plain RGBA pixels much faster, so there they stay plain while
    /// the scene's memory allows (see <see cref="GpuTextures.PlainWithin"/>).
    /// </summary>
    void ChoosePictureFormat()
    {
        var renderer = GlRenderer.Name();
        var software = GlRenderer.IsSoftware(renderer);
        var blocks = options.CompressTextures && GpuTextures.Dxt5Supported(GraphicsDevice);
        drawer!.Textures.Compress = blocks;
        drawer.Textures.PlainWithin = blocks && software ? MemoryBudget : 0;
        var how = !options.CompressTextures ? "plain RGBA (asked for)"
            : !blocks ? "plain RGBA (the driver takes no DXT5)"
            : software ? $"plain RGBA while the game stays within {MemoryBudget >> 20} MB (a software renderer samples them fastest), DXT5 beyond"
            : "DXT5 blocks";
        Log.Notice($"Drawing with '{(renderer.Length > 0 ? renderer : "an unknown renderer")}': picture files kept as {how}.");
    }

    void StartReading(TextReader reader)
    {
        var t = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = reader.ReadLine()) is not null) commands.Enqueue(line);
            }
            catch (IOException) { }
            commands.Enqueue(null); // the input ended
        })
        { IsBackground = true, Name = "automation input" };
        t.Start();
    }

    // ---------------------------------------------------------------- window size

    int BackBufferWidth => Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferWidth);
    int BackBufferHeight => Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferHeight);

    void FollowWindowSize()
    {
        if (applyingSize || gdm.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == gdm.PreferredBackBufferWidth && b.Height == gdm.PreferredBackBufferHeight) return;
        applyingSize = true;
        try
        {
            windowedSize = new Point(b.Width, b.Height);
            gdm.PreferredBackBufferWidth = b.Width;
            gdm.PreferredBackBufferHeight = b.Height;
            gdm.ApplyChanges();
        }
        finally
        {
            applyingSize = false;
        }
    }

    void SetFullScreen(bool on)
    {
        if (on == gdm.IsFullScreen) return;
        applyingSize = true;
        try
        {
            if (on)
            {
                windowedSize = new Point(gdm.PreferredBackBufferWidth, gdm.PreferredBackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                var display = WindowPlacement.DisplaySize(Window) ?? new Point(mode.Width, mode.Height);
                gdm.PreferredBackBufferWidth = display.X;
                gdm.PreferredBackBufferHeight = display.Y;
            }
            else
            {
                gdm.PreferredBackBufferWidth = windowedSize.X;
                gdm.PreferredBackBufferHeight = windowedSize.Y;
            }
            gdm.IsFullScreen = on;
            gdm.ApplyChanges();
            rt.Screen.fullScreen = on;
        }
        finally
        {
            applyingSize = false;
        }
    }

    /// <summary>The screen model takes the window's size (at the start and at each scene load).</summary>
    void AdoptWindowSize()
    {
        var changed = rt.Screen.width != BackBufferWidth || rt.Screen.height != BackBufferHeight;
        rt.Screen.width = BackBufferWidth;
        rt.Screen.height = BackBufferHeight;
        // A safe area given on the command line stays; otherwise the whole new screen is safe.
        if (changed && rt.Options.SafeArea is null) rt.Screen.ClearSafeArea();
    }

    // ---------------------------------------------------------------- frames

    Letterbox Box => Letterbox.Fit(rt.Screen.width, rt.Screen.height, BackBufferWidth, BackBufferHeight);

    double FramePeriod
    {
        get
        {
            var target = rt.App.targetFrameRate;
            return 1.0 / (target > 0 ? Math.Min(target, 240) : 60);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (!rt.IsRunning)
        {
            Exit();
            return;
        }
        // One engine frame, then it is shown (MonoGame runs one update before its loop's first draw).
        if (engineRan) return;
        // A window that has the focus from the start never hears it come (MonoGame starts active):
        // it is one the player is in all the same, and leaving it pauses the game. Not so on an X
        // desktop without a window manager, where the focus follows the pointer.
        if (!hadFocus && focusTellsPlayer) SdlNative.Try(() => hadFocus = (SdlNative.SDL_GetWindowFlags(Window.Handle) & SdlNative.SDL_WINDOW_INPUT_FOCUS) != 0);
        if (framesShown > 0 && afterFirstFrame is { } first)
        {
            afterFirstFrame = null;
            first();
        }
        if (!options.Unpaced)
        {
            // An event that wakes the wait goes back to MonoGame's loop to be taken in first.
            if (rt.InBackground && options.Automation is null)
            {
                if (FramePacing.WaitForEvent(BackgroundWaitMs)) return;
            }
            else if (!pacing.Due(FramePeriod)) return;
        }
        presentedThisTick = false;

        var pressed = input.Poll(rt, Box, BackBufferWidth, BackBufferHeight, IsActive, options.TwoFingerHalfGapCm);
        if (pressed.Contains(KeyCode.F11)) SetFullScreen(!gdm.IsFullScreen);
        placement.Track(Window, gdm.IsFullScreen);

        if (options.Automation is { } driver) AnswerCommands(driver);
        else
        {
            rt.Tick();
            engineRan = !rt.InBackground;
        }

        if (!rt.IsRunning) Exit();
        base.Update(gameTime);
    }

    void AnswerCommands(AutomationDriver driver)
    {
        var output = options.CommandOutput ?? Console.Out;
        var started = Environment.TickCount64;
        // Keep the window responsive: answer for at most a quarter second per window frame.
        while (Environment.TickCount64 - started < 250 && commands.TryDequeue(out var line))
        {
            if (line is null)
            {
                Exit();
                return;
            }
            if (line.Trim().Length == 0) continue;
            output.WriteLine(driver.Handle(line));
            output.Flush();
            if (driver.QuitRequested)
            {
                Exit();
                return;
            }
        }
    }

    /// <summary>Decides whether this loop draws: only after an engine frame that changed the picture, or when the window lost it.</summary>
    protected override bool BeginDraw()
    {
        if (drawer is null) return false;
        var ran = engineRan;
        engineRan = false;
        var lost = PictureOwed();
        // The driver showed its stepped frames already; without an engine frame the picture stands.
        if ((presentedThisTick || !ran) && !lost && shown.Holds(Box, BackBufferWidth, BackBufferHeight)) return false;
        drawingAFrame = ran;
        if (ran) framesShown++;
        if (MustDraw()) return true;
        if (ran) AfterFrame(drawn: false);
        return false;
    }

    /// <summary>Draws still owed to a window whose picture was lost, uncovered or reshaped.</summary>
    int drawsOwed;

    /// <summary>
    /// Whether the window's picture has to be drawn again although the game did not change it.
    /// Twice after each loss: the first swap after a window is shown or changed may not reach
    /// the screen (under Xvfb with llvmpipe the first picture never does), and a still scene
    /// would leave it black.
    /// </summary>
    bool PictureOwed()
    {
        if (FramePacing.TakePictureLost()) drawsOwed = 2;
        if (drawsOwed == 0) return false;
        shown.Forget();
        return true;
    }

    /// <summary>Whether the draw under way shows an engine frame (not only the old picture again, for the window's sake).</summary>
    bool drawingAFrame;

    protected override void Draw(GameTime gameTime)
    {
        DrawIntoWindow();
        if (drawingAFrame) AfterFrame(drawn: true);
        base.Draw(gameTime);
    }

    /// <summary>Builds the engine's frame as it stands; whether it must be drawn (it differs from the picture shown).</summary>
    bool MustDraw()
    {
        BuildFrame();
        // A picture still being decoded was left out, or is about to be uploaded: drawn again until it is in.
        var must = options.Unpaced || !shownComplete || rt.Rendering.Textures.Pending > 0
            || !shown.Same(passesToDraw!, guiToDraw, Box, BackBufferWidth, BackBufferHeight);
        if (!must)
        {
            // Not drawn, the frame's pictures are still in use; their upkeep (uploads, releases) goes on.
            KeepPictures();
            drawer!.Textures.EndFrame();
            passesToDraw = null;
        }
        return must;
    }

    RenderFrame? built;
    List<GuiCommand> builtGui = new();

    void BuildFrame()
    {
        rt.MakeCurrent();
        var (w, h) = (Math.Max(1, rt.Screen.width), Math.Max(1, rt.Screen.height));
        built = rt.Rendering.BuildFrame(w, h);
        builtGui = rt.Gui.InDrawOrder();
        var from = shown.VisibleFrom(builtGui, w, h);
        passesToDraw = from >= 0 ? Array.Empty<CameraPass>() : built.passes;
        guiToDraw = from > 0 ? builtGui.GetRange(from, builtGui.Count - from) : builtGui;
        // What a full-screen panel hides is kept, to be there the moment the panel goes.
        if (from >= 0) KeepPictures();
    }

    /// <summary>Every picture the built frame names counts as wanted now, drawn or not.</summary>
    void KeepPictures()
    {
        var keep = drawer!.Textures;
        foreach (var pass in built!.passes)
            foreach (var b in pass.batches)
                if (b.texture is { } t) keep.Want(t);
        foreach (var c in builtGui)
            if (c.texture is { } t) keep.Want(t);
    }

    /// <summary>Draws the frame built by <see cref="MustDraw"/> straight into the window's back buffer.</summary>
    void DrawIntoWindow()
    {
        if (passesToDraw is null) BuildFrame();
        var box = Box;
        drawer!.DrawToWindow(passesToDraw!, guiToDraw, box, BackBufferWidth, BackBufferHeight);
        shownComplete = drawer.LastFrameComplete;
        shown.Remember(passesToDraw!, guiToDraw, box, BackBufferWidth, BackBufferHeight);
        passesToDraw = null;
        framesDrawn++;
        if (drawsOwed > 0) drawsOwed--;
    }

    /// <summary>Draws the rendering model as it stands into the picture (for a read-back).</summary>
    void RenderPicture()
    {
        var w = Math.Max(1, rt.Screen.width);
        var h = Math.Max(1, rt.Screen.height);
        if (picture is null || picture.Width != w || picture.Height != h)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        rt.MakeCurrent();
        var frame = rt.Rendering.BuildFrame(w, h);
        drawer!.Draw(frame, rt.Gui.InDrawOrder(), picture);
    }

    /// <summary>Draws the picture again with every texture in it decoded (for pictures that are read back).</summary>
    void CompletePicture()
    {
        if (rt.Rendering.Textures.Pending == 0) return;
        drawer!.Textures.FinishPending();
        RenderPicture();
    }

    /// <summary>
    /// The frame just shown at the screen model's size, every picture in it decoded: from the
    /// back buffer when the window was just drawn and holds it pixel for pixel (bars aside),
    /// else drawn for the read into a picture of its own.
    /// </summary>
    FramePixels ReadFrame(bool drawn)
    {
        var box = Box;
        if (drawn && box.width == box.pictureWidth && box.height == box.pictureHeight)
        {
            if (rt.Rendering.Textures.Pending > 0 || !shownComplete)
            {
                drawer!.Textures.FinishPending();
                MustDraw();
                DrawIntoWindow();
            }
            var where = new Rectangle(box.x, box.y, box.width, box.height);
            return new FramePixels(box.width, box.height, Screenshot.Read(box.width, box.height, data => GraphicsDevice.GetBackBufferData(where, data, 0, data.Length)), framesShown);
        }
        RenderPicture();
        CompletePicture();
        return new FramePixels(picture!.Width, picture.Height, Screenshot.Read(picture), framesShown);
    }

    void AfterFrame(bool drawn)
    {
        if (drawn) options.FrameDrawn?.Invoke(framesDrawn);
        var shotDue = options.ScreenshotPath is not null && framesShown >= Math.Max(1, options.ScreenshotFrames);
        FramePixels? pixels = options.AfterFrame is not null || shotDue ? ReadFrame(drawn) : null;
        if (options.AfterFrame is { } after) after(pixels!);
        if (shotDue && options.ScreenshotPath is { } path)
        {
            try
            {
                Screenshot.WritePng(GraphicsDevice, pixels!.width, pixels.height, pixels.rgba, path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The screenshot '{path}' could not be written: {ex.Message}");
                ExitCode = 1;
            }
            Exit();
        }
        if (options.MaxFrames is { } max && framesShown >= max) Exit();
    }

    /// <summary>Shows the frame the automation driver just stepped (drawn when it differs from the one shown).</summary>
    public void Present()
    {
        if (drawer is null) return;
        framesShown++;
        PictureOwed();
        var draw = MustDraw();
        if (draw) DrawIntoWindow();
        AfterFrame(draw);
        // Read back (above) before the buffers swap.
        if (draw) GraphicsDevice.Present();
        presentedThisTick = true;
    }

    JsonObject ScreenshotCommand(Runtime r, System.Text.Json.JsonElement req)
    {
        var path = CommandTable.RequireString(req, "path");
        if (drawer is null) throw new AutomationError("the window is not ready yet");
        RenderPicture();
        CompletePicture();
        try
        {
            Screenshot.WritePng(GraphicsDevice, picture!.Width, picture.Height, Screenshot.Read(picture), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AutomationError($"cannot write '{path}': {ex.Message}");
        }
        return new JsonObject { ["width"] = picture.Width, ["height"] = picture.Height };
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (rt.IsRunning) rt.Quit();
        placement.Remember(Window, gdm.IsFullScreen);
        ExitCode = ExitCode != 0 ? ExitCode : rt.App.exitCode;
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            picture?.Dispose();
            if (drawer is not null && ReferenceEquals(rt.Rendering.Residency, drawer.Textures)) rt.Rendering.Residency = null;
            drawer?.Dispose();
        }
        base.Dispose(disposing);
    }
}
