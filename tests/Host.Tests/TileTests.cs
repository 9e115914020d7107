/*
 * Tests the row of tiles that the host lays over the game, and the canvas that draws it. Tiles are
 * switched on through Native or directly on Host.Tiles, then tapped at the centre of RectOf, and
 * Probe shows whether the callback came and whether the game saw the input. A press belongs either
 * to a tile or to the game, and the tests check both sides of that rule. The last class does
 * without HostRun and its recording canvas, so that drawing goes through the engine's own GUI.
 */
using System.Numerics;
using Clinic.Engine;
using Pelo.Hubkit;

namespace Clinic.Host.Tests;

public class TileTests
{
    [Fact]
    public void Toggled_on_through_the_bridge_a_tapped_settings_tile_calls_back_and_the_game_never_sees_the_tap()
    {
        using var run = new HostRun();
        run.Native.ShowSettingsTile();
        run.Step();
        Assert.True(run.Host.Tiles.Shows(TileBar.Tile.Settings));
        run.Tap(run.ScreenCentre(run.Host.Tiles.RectOf(TileBar.Tile.Settings)));
        Assert.Equal(new[] { "OnSettingsTap" }, run.Probe.Got);
        Assert.Equal(0, run.Probe.TouchesSeen);
    }

    [Theory]
    [InlineData(TileBar.Tile.Grownups, "OnParentsTap")]
    [InlineData(TileBar.Tile.Promo, "OnPromoTap")]
    public void Each_tile_calls_back_its_name(TileBar.Tile tile, string callback)
    {
        using var run = new HostRun();
        run.Native.ShowParentsTile(false);
        // Both tiles are on in each case, so a press credited to the wrong tile would show up as
        // the other name.
        run.Host.Tiles.SetPromo(true, "");
        run.Click(run.ScreenCentre(run.Host.Tiles.RectOf(tile)));
        Assert.Equal(new[] { callback }, run.Probe.Got);
        // Neither the press nor the frames in which the button was held may reach the game.
        Assert.Equal(0, run.Probe.MouseDownsSeen + run.Probe.MouseHeldSeen);
    }

    [Fact]
    public void Taps_elsewhere_and_taps_on_hidden_or_disabled_tiles_reach_the_game()
    {
        using var run = new HostRun();
        // RectOf gives a place for a tile that is not shown, so the same point can be tapped in
        // every state.
        var settings = run.ScreenCentre(run.Host.Tiles.RectOf(TileBar.Tile.Settings));
        run.Tap(settings); // tile not toggled on
        run.Native.ShowSettingsTile();
        // The tile stays switched on, but with the GUI disabled it must let taps through.
        run.Native.SetGuiEnabled(false);
        run.Step();
        run.Tap(settings, finger: 1);
        run.Tap(new Vector2(640, 360), finger: 2);
        Assert.Empty(run.Probe.Got);
        // Three taps reached the game, each seen in two frames: 3 x 2 = 6.
        Assert.Equal(6, run.Probe.TouchesSeen);
        run.Native.SetGuiEnabled(true);
        // The tile works again without a second ShowSettingsTile, so disabling the GUI did not
        // forget it.
        run.Tap(settings, finger: 3);
        Assert.Equal(new[] { "OnSettingsTap" }, run.Probe.Got);
    }

    [Fact]
    public void A_press_that_leaves_the_tile_calls_nothing_and_stays_hidden()
    {
        using var run = new HostRun();
        run.Native.ShowSettingsTile();
        var at = run.ScreenCentre(run.Host.Tiles.RectOf(TileBar.Tile.Settings));
        run.Rt.InputFeed.Touch(0, TouchPhase.Began, at);
        run.Step();
        // The press began on the tile, so it stays with the host even after the finger has moved
        // over the game.
        run.Rt.InputFeed.Touch(0, TouchPhase.Moved, new Vector2(640, 360));
        run.Step();
        run.Rt.InputFeed.Touch(0, TouchPhase.Ended, new Vector2(640, 360));
        // The extra frame gives a wrongly posted callback time to arrive before the check for
        // none.
        run.Step(2);
        Assert.Empty(run.Probe.Got);
        Assert.Equal(0, run.Probe.TouchesSeen);
    }

    [Fact]
    public void Tiles_are_drawn_at_the_top_corners_when_on()
    {
        using var run = new HostRun();
        run.Step();
        Assert.Empty(run.Canvas.Items);
        run.Native.ShowSettingsTile();
        run.Native.ShowParentsTile(false);
        run.Host.Tiles.SetPromo(true, "");
        run.Step();
        var pictures = run.Canvas.Items.Where(i => i.kind == "picture").ToList();
        Assert.Equal(3, pictures.Count);
        // Rectangles are in GUI coordinates with y growing downwards, so a small y means near the
        // top.
        Assert.All(pictures, p => Assert.True(p.rect.y < run.Rt.Screen.height * 0.2f));
        Assert.Contains(pictures, p => p.rect.x < run.Rt.Screen.width * 0.3f);
        Assert.Contains(pictures, p => p.rect.xMax > run.Rt.Screen.width * 0.8f);
    }

    [Fact]
    public void The_promo_picture_is_read_from_a_local_png()
    {
        using var run = new HostRun();
        var png = Path.Combine(run.Rt.App.streamingAssetsPath, "promo.png");
        // The smallest PNG header the engine reads: signature, IHDR of 4 x 2 pixels.
        File.WriteAllBytes(png, PromoPictures.Png(4, 2));
        run.Host.Tiles.SetPromo(true, png);
        PromoPictures.Settle(run);
        Assert.NotNull(run.Host.Tiles.PromoImage);
        Assert.Equal(4, run.Host.Tiles.PromoImage!.width);
        run.Host.Tiles.SetPromo(true, Path.Combine(run.Dir, "missing.png"));
        // Checked without settling: the earlier picture must be gone as soon as SetPromo returns,
        // not after a failed load.
        Assert.Null(run.Host.Tiles.PromoImage);
    }

    [Fact]
    public void The_engine_runs_as_Android_and_the_host_command_tells_what_shows()
    {
        using var run = new HostRun();
        Assert.Equal(RuntimePlatform.Android, run.Rt.App.platform);
        run.Native.ShowSettingsTile();
        run.Native.TrackEvent("App Started", null);
        Assert.True(run.Rt.Commands.TryGet("host", out var handler));
        // Calls the registered handler directly, with default arguments, and reads its JSON
        // answer.
        var answer = handler(run.Rt, default);
        Assert.True((bool)answer["tiles"]!["settings"]!);
        Assert.False((bool)answer["tiles"]!["promo"]!);
        Assert.False((bool)answer["webViewOpen"]!);
        Assert.False((bool)answer["settingsOpen"]!);
        Assert.False((bool)answer["introPlaying"]!);
        Assert.Equal("App Started", (string)answer["analytics"]![0]!["event"]!);
    }
}

/// <summary>
/// Draws through a plain Runtime. No Canvas is given in the settings, so the host's pictures and
/// labels turn up in rt.Gui.Commands, where depth and texture can be checked.
/// </summary>
public class GuiCanvasTests
{
    [Fact]
    public void Through_the_engine_gui_the_host_draws_over_the_game()
    {
        using var rt = new Runtime(new RuntimeOptions { FixedStep = true, LogToStandardError = false });
        var dir = Path.Combine(Path.GetTempPath(), "clinic-host-tests", Guid.NewGuid().ToString("N"));
        var host = HostModule.InstallInto(rt, new HostSettings { ConfigDirectory = dir, DataDirectory = dir, Browser = new FakeBrowser() });
        host.Tiles.Settings = true;
        rt.Tick();
        // With one tile on and no game objects, a single command is expected; anything more would
        // be drawn by mistake.
        var cmd = Assert.Single(rt.Gui.Commands);
        Assert.Same(Art.SettingsTile, cmd.texture);
        Assert.Equal(GuiCanvas.HostDepth, cmd.depth);
        host.Settings.Request("[{\"Name\":\"music_enabled\",\"Type\":1,\"DefaultValue\":true}]", "2.3.1", "", "");
        rt.Tick();
        // The label is made from the key: music_enabled is shown as Music. The screen opens in the
        // tick after the request, hence the second Tick.
        Assert.Contains(rt.Gui.Commands, c => c.kind == GuiCommandKind.Label && c.text == "Music");
        // The host draws at its own depth and has to put the value back, or later GUI drawing
        // would inherit it.
        Assert.Equal(0, rt.Gui.depth);
    }
}
