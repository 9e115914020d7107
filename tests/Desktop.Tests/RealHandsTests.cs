using System.Globalization;
using System.Text.Json.Nodes;
using Clinic.TestKit;

namespace Clinic.Desktop.Tests;

/// <summary>
/// A test that needs a desktop of its own (Xvfb, xdotool, and openbox when it wants a window
/// manager). Where they are missing it is skipped with the reason, except in CI, which installs
/// them: there it runs and fails.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(bool windowManager = false) => Skip = RealHands.SkipReason(windowManager);
}

public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute(bool windowManager = false) => Skip = RealHands.SkipReason(windowManager);
}

/*
 * The real program in its window, played with real pointer and key events (XTest through
 * xdotool) sent to the desktop it runs on, as a person's hands would. The tests read the game
 * through the driver; they never hand it a touch. The window is 1280 x 720, so a screen point
 * (x, y) of the game is window pixel (x, 720 - y).
 */
public sealed class RealHandsTests : IDisposable
{
    XDesktop? desktop;
    WindowProgram? game;

    public void Dispose()
    {
        game?.Dispose();
        desktop?.Dispose();
    }

    WindowProgram Start(bool windowManager, params string[] args)
    {
        desktop = new XDesktop(windowManager);
        game = new WindowProgram(desktop, null, ["--automation", "--seed", "7", "--screen", "1280x720", "--dpi", "96", .. args]);
        return game;
    }

    XDesktop Desk => desktop!;

    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts the pointer on a screen point of the game (engine coordinates, origin bottom-left).</summary>
    void PointerTo(string window, float x, float y)
    {
        var (wx, wy, _, h) = Desk.Geometry(window);
        Desk.Xdo("mousemove", "--sync", I(wx + x), I(wy + h - y));
    }

    /// <summary>Moves the held pointer there in small steps, a frame or two between them, as a slow hand does.</summary>
    void SlowlyTo(string window, (float x, float y) from, (float x, float y) to, int steps)
    {
        for (var i = 1; i <= steps; i++)
        {
            PointerTo(window, from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps);
            game!.Step(2);
        }
    }

    /// <summary>Steps until an object stays put (it has slid into its place).</summary>
    void UntilStill(string name)
    {
        var before = game!.ScreenOf(name);
        game.StepUntil(() =>
        {
            game.Step(10);
            var now = game.ScreenOf(name);
            var still = now == before && now.x is > 0 and < 1280 && now.y is > 0 and < 720;
            before = now;
            return still;
        }, $"'{name}' never came to rest on the screen", maxFrames: 120);
    }

    static float Distance((float x, float y) a, (float x, float y) b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    [DesktopFact]
    public void A_held_drag_moves_the_swab_while_the_button_is_down()
    {
        var g = Start(false, "--scene", "_Heal_Cat");
        var window = Desk.FindWindow();
        UntilStill("Cotton");
        var start = g.ScreenOf("Cotton");
        PointerTo(window, start.x, start.y);
        g.Step(2);
        Desk.Xdo("mousedown", "1");
        g.Step(2);
        var target = (x: start.x + 240, y: start.y + 120);
        SlowlyTo(window, start, target, 12);
        // Still held: the swab is with the pointer, not waiting for the release.
        g.StepUntil(() => Distance(g.ScreenOf("Cotton"), target) < 25, $"the held swab did not follow the pointer from {start} to {target}", maxFrames: 60);
        Desk.Xdo("mouseup", "1");
        g.Step(5);
        Assert.Empty(g.Errors);
    }

    [DesktopFact]
    public void A_slow_real_pull_on_the_turtle_s_hind_leg_turns_it_over()
    {
        var g = Start(false, "--scene", "_Heal_Turtle");
        var window = Desk.FindWindow();
        g.Step(60);
        // The hint's gesture with a slow hand: the hind leg (the one further left) down and out to
        // the left, 330 px at 300 px/s, held, then let go.
        var leg = new[] { g.ScreenOf("LeftGrab"), g.ScreenOf("RightGrab") }.MinBy(p => p.x);
        PointerTo(window, leg.x, leg.y);
        g.Step(2);
        Desk.Xdo("mousedown", "1");
        g.Step(2);
        SlowlyTo(window, leg, (leg.x - 233, leg.y - 233), 33);
        g.Step(30);
        Desk.Xdo("mouseup", "1");
        g.StepUntil(() => g.Send(new { cmd = "state" })["inputBusy"]!.GetValue<bool>(), "the turtle did not turn over after a slow pull", maxFrames: 600);
        Assert.Empty(g.Errors);
    }

    [DesktopFact]
    public void A_held_drag_scrolls_the_waiting_room_before_release_and_letting_go_outside_opens_no_animal()
    {
        var g = Start(false, "--scene", "_CharacterSelect");
        var window = Desk.FindWindow();
        float Spot() => g.Send(new { cmd = "state" })["WaitingRoomCameraSpot"]!.GetValue<float>();
        g.StepUntil(() => !g.Send(new { cmd = "state" })["inputBusy"]!.GetValue<bool>(), "the waiting room never took input");
        g.Step(240); // the opening scroll of a new game
        // Start the drag on an animal, the way a child does.
        var animals = g.Send(new { cmd = "objects", component = "CharacterSelect_Character" })["objects"]!.AsArray()
            .Select(o => o!["screen"]!.AsArray()).Select(s => (x: s[0]!.GetValue<float>(), y: s[1]!.GetValue<float>()))
            .Where(p => p.x is > 300 and < 1100 && p.y is > 100 and < 620).ToList();
        Assert.NotEmpty(animals);
        var on = animals[0];
        PointerTo(window, on.x, on.y);
        g.Step(2);
        var before = Spot();
        Desk.Xdo("mousedown", "1");
        g.Step(2);
        SlowlyTo(window, on, (on.x - 250, on.y + 10), 10);
        var held = Spot();
        Assert.True(held < before - 1, $"the room did not scroll while the button was held ({before} -> {held})");
        // On out past the left edge, and let go there.
        var (wx, wy, _, h) = Desk.Geometry(window);
        Desk.Xdo("mousemove", "--sync", I(wx - 120), I(wy + h - on.y));
        g.Step(2);
        Desk.Xdo("mouseup", "1");
        g.Step(120);
        var state = g.Send(new { cmd = "state" });
        Assert.False(state["characterWasSelected"]!.GetValue<bool>(), "letting go of a scroll opened an animal");
        Assert.Equal("_CharacterSelect", g.Send(new { cmd = "scene" })["name"]!.GetValue<string>());
        Assert.True(Spot() < held, "the drag out of the window stopped scrolling at the window's edge");
        Assert.Empty(g.Errors);
    }

    [DesktopFact]
    public void A_shift_drag_in_the_asked_direction_opens_the_grown_ups_lock()
    {
        var g = Start(false);
        var window = Desk.FindWindow();
        g.StepUntil(() => g.Send(new { cmd = "host" })["tiles"]!["settings"]!.GetValue<bool>(), "the settings tile never appeared", maxFrames: 1200);
        g.Step(30);
        // The settings tile: the bar's first tile at the top-left (13 % of the shorter side, a 22 % margin).
        var tile = 720 * 0.13f;
        PointerTo(window, tile * 0.22f + tile / 2, 720 - tile * 0.22f - tile / 2);
        Desk.Xdo("click", "1");
        JsonObject? found = null;
        g.StepUntil(() => (found = g.Send(new { cmd = "objects", component = "ParentalLock" })["objects"]!.AsArray().FirstOrDefault()?.AsObject()) is not null,
            "the tile did not open the lock", maxFrames: 60);
        g.Step(30);
        var asked = g.Send(new { cmd = "fields", path = found!["path"]!.GetValue<string>(), component = "ParentalLock" })["fields"]!["direction"]!.GetValue<string>();
        var way = asked switch { "Right" => (300f, 0f), "Left" => (-300f, 0f), "Up" => (0f, 200f), _ => (0f, -200f) };
        var from = (x: 640f, y: 360f);
        PointerTo(window, from.x, from.y);
        g.Step(2);
        Desk.Xdo("keydown", "shift");
        Desk.Xdo("mousedown", "1");
        g.Step(2);
        SlowlyTo(window, from, (from.x + way.Item1, from.y + way.Item2), 10);
        Desk.Xdo("mouseup", "1");
        Desk.Xdo("keyup", "shift");
        g.StepUntil(() => g.Send(new { cmd = "host" })["settingsOpen"]!.GetValue<bool>(), $"a Shift-drag {asked} did not open the lock", maxFrames: 120);
        Assert.Empty(g.Errors);
    }

    [DesktopTheory(windowManager: true)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_20_ms_tap_of_F11_switches_full_screen_on_and_off(bool windowManager)
    {
        var g = Start(windowManager, "--scene", "_Menu");
        var window = Desk.FindWindow();
        bool FullScreen() => g.Send(new { cmd = "window" })["fullScreen"]!.GetValue<bool>();
        // Keys go to the window under the pointer (or the one the window manager focused).
        PointerTo(window, 640, 360);
        g.Step(5);
        foreach (var on in new[] { true, false })
        {
            Desk.Xdo("keydown", "F11", "sleep", "0.02", "keyup", "F11");
            g.StepUntil(() => FullScreen() == on, $"F11 did not switch full screen {(on ? "on" : "off")}", maxFrames: 60);
            // Only a window manager makes a window fill the screen; without one the game's own switch is what there is.
            if (!windowManager) continue;
            var size = on ? (XDesktop.Width, XDesktop.Height) : (1280, 720);
            XDesktop.Until(() => (Desk.Geometry(window).width, Desk.Geometry(window).height) == size,
                $"the window is {Desk.Geometry(window)} after F11 {(on ? "on" : "off")}");
        }
        Assert.Empty(g.Errors);
    }

    [DesktopFact]
    public void The_touch_rules_take_the_density_of_the_display_unless_one_is_given()
    {
        desktop = new XDesktop(dpi: 192);
        using (var own = new WindowProgram(Desk, null, "--automation", "--seed", "7", "--scene", "_Menu"))
            Assert.Equal(192f, own.Send(new { cmd = "window" })["dpi"]!.GetValue<float>(), 1);
        using var given = new WindowProgram(Desk, null, "--automation", "--seed", "7", "--scene", "_Menu", "--dpi", "140");
        Assert.Equal(140f, given.Send(new { cmd = "window" })["dpi"]!.GetValue<float>());
    }

    [DesktopFact(windowManager: true)]
    public void The_close_button_ends_the_game_cleanly_and_the_next_start_opens_where_the_window_was()
    {
        desktop = new XDesktop(windowManager: true);
        var home = WindowProgram.NewHome();
        try
        {
            // A player's start: no size given, so the window takes its first-time place.
            using (var first = new WindowProgram(Desk, home, "--scene", "_Menu"))
            {
                var window = Desk.FindWindow();
                XDesktop.Until(() => Desk.Geometry(window) == (192, 108, 1536, 864), $"the first window is at {Desk.Geometry(window)}");
                Desk.Xdo("windowsize", window, "1000", "600");
                Desk.Xdo("windowmove", window, "300", "200");
                XDesktop.Until(() => Desk.Geometry(window).width == 1000, "the window was not resized");
                var placed = Desk.Geometry(window);
                Thread.Sleep(500);
                ClickClose(window);
                Assert.Equal(0, first.WaitForExit());
                Assert.Empty(first.Errors);
                var kept = first.KeptPlace!;
                Assert.Equal((placed.x, placed.y, 1000, 600, false),
                    (kept["x"]!.GetValue<int>(), kept["y"]!.GetValue<int>(), kept["width"]!.GetValue<int>(), kept["height"]!.GetValue<int>(), kept["fullScreen"]!.GetValue<bool>()));

                using var second = new WindowProgram(Desk, home, "--scene", "_Menu");
                var again = Desk.FindWindow();
                XDesktop.Until(() => Desk.Geometry(again) == placed, $"the next start opened at {Desk.Geometry(again)}, not at {placed}");
                Thread.Sleep(500);
                ClickClose(again);
                Assert.Equal(0, second.WaitForExit());
                Assert.Empty(second.Errors);
            }
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>Clicks the window manager's close button: openbox's, at the right end of the title bar above the window.</summary>
    void ClickClose(string window)
    {
        var (x, y, w, _) = Desk.Geometry(window);
        var title = int.Parse(Desk.Run("xwininfo", "-id", window).Split('\n').First(l => l.Trim().StartsWith("Relative upper-left Y")).Split(':')[1].Trim());
        Desk.Xdo("mousemove", "--sync", I(x + w - 10), I(y - title / 2f));
        Desk.Xdo("click", "1");
    }
}

static class RealHands
{
    public static string? SkipReason(bool windowManager)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return null;
        return XDesktop.Missing(windowManager) is { } missing
            ? $"needs '{missing}' to send real pointer and key events (apt-get install xvfb xdotool x11-utils openbox); CI always runs it"
            : null;
    }
}
