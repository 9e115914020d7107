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
 * One window running one engine. Each MonoGame frame: read input into the engine's feed, run
 * one engine frame (in automation mode: answer the commands that arrived instead; the driver
 * steps the engine and calls Present after each stepped frame), then draw.
 *
 * Drawing goes into a picture of the screen model's size, which is then scaled into the window
 * keeping its aspect. The screen model takes the window's size when a scene loads (and at the
 * start, before the first frame), because the game's rules measure the screen once per scene;
 * a resize in between only rescales the finished picture.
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
    RenderTarget2D? picture;
    int framesDrawn;
    bool applyingSize;
    Point windowedSize;
    bool presentedThisTick;

    public ClinicWindow(Runtime rt, DesktopOptions options)
    {
        this.rt = rt;
        this.options = options;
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
        IsFixedTimeStep = !options.Unpaced;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
    }

    public int ExitCode { get; private set; }

    bool hadFocus;

    protected override void Initialize()
    {
        base.Initialize();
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
        drawer.Textures.Compress = options.CompressTextures && GpuTextures.Dxt5Supported(GraphicsDevice);
        rt.Rendering.Residency = drawer.Textures;
        rt.Rendering.TextMeasurer = drawer.Fonts;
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

    protected override void Update(GameTime gameTime)
    {
        presentedThisTick = false;
        if (!rt.IsRunning)
        {
            Exit();
            return;
        }
        var target = rt.App.targetFrameRate;
        var wanted = TimeSpan.FromSeconds(1.0 / (target > 0 ? Math.Min(target, 240) : 60));
        if (TargetElapsedTime != wanted) TargetElapsedTime = wanted;

        var pressed = input.Poll(rt, Box, BackBufferWidth, BackBufferHeight, IsActive, options.TwoFingerHalfGapCm);
        if (pressed.Contains(KeyCode.F11)) SetFullScreen(!gdm.IsFullScreen);
        placement.Track(Window, gdm.IsFullScreen);

        if (options.Automation is { } driver) AnswerCommands(driver);
        else rt.Tick();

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

    protected override void Draw(GameTime gameTime)
    {
        if (drawer is null) return;
        if (presentedThisTick && options.Automation is not null)
        {
            // The driver drew every stepped frame already; show the last one.
            drawer.Present(picture!, BackBufferWidth, BackBufferHeight);
            base.Draw(gameTime);
            return;
        }
        RenderPicture();
        drawer.Present(picture!, BackBufferWidth, BackBufferHeight);
        framesDrawn++;
        AfterFrame();
        base.Draw(gameTime);
    }

    /// <summary>Draws the rendering model as it stands into the picture.</summary>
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
        drawer!.Draw(frame, rt.Gui, picture);
    }

    /// <summary>Draws the picture again with every texture in it decoded (for pictures that are read back).</summary>
    void CompletePicture()
    {
        if (rt.Rendering.Textures.Pending == 0) return;
        drawer!.Textures.FinishPending();
        RenderPicture();
    }

    void AfterFrame()
    {
        options.FrameDrawn?.Invoke(framesDrawn);
        var shotDue = options.ScreenshotPath is not null && framesDrawn >= Math.Max(1, options.ScreenshotFrames);
        if (options.AfterFrame is not null || shotDue) CompletePicture();
        if (options.AfterFrame is { } after) after(new FramePixels(picture!.Width, picture.Height, Screenshot.Read(picture), framesDrawn));
        if (shotDue && options.ScreenshotPath is { } path)
        {
            try
            {
                Screenshot.WritePng(GraphicsDevice, picture!.Width, picture.Height, Screenshot.Read(picture), path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The screenshot '{path}' could not be written: {ex.Message}");
                ExitCode = 1;
            }
            Exit();
        }
        if (options.MaxFrames is { } max && framesDrawn >= max) Exit();
    }

    /// <summary>Draws and shows the frame the automation driver just stepped.</summary>
    public void Present()
    {
        if (drawer is null) return;
        RenderPicture();
        drawer.Present(picture!, BackBufferWidth, BackBufferHeight);
        GraphicsDevice.Present();
        presentedThisTick = true;
        framesDrawn++;
        AfterFrame();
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
