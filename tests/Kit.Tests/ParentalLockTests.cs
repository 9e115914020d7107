/*
 * Drives the parental lock, a panel that asks for a two-finger swipe in a given direction and
 * reports true or false to a callback, through simulated fingers, back key presses and the GUI
 * commands it draws. Tests that need an open lock build a Shown, which starts a KitRun, sets its
 * screen and language, calls ParentalLock.Show and advances one step. The test then feeds input
 * and steps the run, since hiding and reporting take run time, and compares Outcomes with the
 * expected list. Other tests check the arrow texture, the overlay, the text resource and the
 * random direction without a Shown.
 */
using System.Numerics;
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

public class ParentalLockTests
{
    /// <summary>A run with the game's lock content, a lock shown, and the outcomes its callback heard.</summary>
    sealed class Shown : IDisposable
    {
        /// <summary>
        /// Owned by this object: Dispose ends the run, and the lock is looked up among the objects
        /// of that run.
        /// </summary>
        public readonly KitRun Run;
        /// <summary>
        /// A list and not a flag, so that comparing it with a single value also proves the callback
        /// ran exactly once.
        /// </summary>
        public readonly List<bool> Outcomes = new();

        /// <summary>
        /// The screen and the language must be set before Show, because the tests expect the lock's
        /// size class and texts to follow them. The step at the end gives the lock a frame in which
        /// to draw, so the GUI commands can be read straight after construction.
        /// </summary>
        public Shown(int width = 1280, int height = 720, float dpi = 160, string language = "en", Action<KitRun>? before = null)
        {
            Run = new KitRun(lockContent: true);
            Run.Rt.Screen.width = width;
            Run.Rt.Screen.height = height;
            Run.Rt.Screen.dpi = dpi;
            Run.Host!.Answers["getLanguage"] = _ => language;
            // Runs after the defaults and before Show, so a test can put a finger down or replace
            // the text resource while no lock exists yet.
            before?.Invoke(Run);
            ParentalLock.Show(Outcomes.Add);
            Run.Step();
        }

        /// <summary>
        /// Searched for on each read, so it gives null once the lock is destroyed, in spite of the
        /// "!". Read result or direction before Settle lets a closing lock go.
        /// </summary>
        public ParentalLock Lock => EngineObject.FindObjectOfType<ParentalLock>()!;

        /// <summary>Long enough for the hiding (0.4 s) to end.</summary>
        public void Settle() => Run.Step(40);

        /// <summary>
        /// Ends the run even when an assertion throws, because the tests hold this object in a
        /// using declaration.
        /// </summary>
        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// sx and sy are the signs of the expected lean: 1 toward greater x or y, -1 toward smaller, 0
    /// for balanced. Up therefore expects a negative y.
    /// </summary>
    [Theory]
    [InlineData(SwipeDirection.Right, 1, 0)]
    [InlineData(SwipeDirection.Left, -1, 0)]
    [InlineData(SwipeDirection.Up, 0, -1)]   // texture rows run from the top
    [InlineData(SwipeDirection.Down, 0, 1)]
    public void An_arrow_points_the_way_it_is_made_for(SwipeDirection d, int sx, int sy)
    {
        var t = ParentalLock.ArrowTexture(d, 36);
        // The chevron head holds more ink than the shaft's end: the ink leans toward the head.
        double mass = 0, cx = 0, cy = 0;
        // Adds up each pixel's alpha times its distance from the texture's middle. The 0.5 takes
        // the pixel's centre: in a texture 36 wide, columns 17 and 18 lie at -0.5 and +0.5, so a
        // symmetric shape sums to zero.
        for (var y = 0; y < t.height; y++)
            for (var x = 0; x < t.width; x++)
            {
                var a = t.GetPixel(x, y).a;
                mass += a;
                cx += a * (x + 0.5 - t.width / 2.0);
                cy += a * (y + 0.5 - t.height / 2.0);
            }
        // Must come before the division: an empty texture would give 0/0, and Math.Sign throws on
        // NaN instead of failing with a clear message.
        Assert.True(mass > 30, "the arrow has ink");
        cx /= mass;
        cy /= mass;
        // Rounding to one decimal drops tiny imbalances before the sign is taken: a lean of 0.04
        // pixels becomes 0, one of 0.3 counts as a direction.
        Assert.Equal(sx, Math.Sign(Math.Round(cx, 1)));
        Assert.Equal(sy, Math.Sign(Math.Round(cy, 1)));
    }

    [Theory]
    [InlineData(1280, 720, 160)]
    [InlineData(1920, 1080, 320)]
    public void The_panel_shows_two_arrows_beside_the_fingers_pointing_the_asked_way(int width, int height, float dpi)
    {
        using var s = new Shown(width, height, dpi);
        var commands = s.Run.Rt.Gui.Commands;
        // The arrow textures also start with "parental_lock", so the prefix alone would not single
        // out the panel. A command without a texture yields null, which the comparison with true
        // turns into no match.
        var panel = commands.First(c => c.texture?.name?.StartsWith(ParentalLock.BackgroundTexture, StringComparison.Ordinal) == true && !c.texture.name.Contains("arrow"));
        var arrows = commands.Where(c => c.texture?.name?.Contains("arrow") == true).ToList();
        Assert.Equal(2, arrows.Count);
        Assert.All(arrows, a =>
        {
            Assert.Equal("parental_lock_arrow_" + s.Lock.direction, a.texture!.name);
            // Both rectangles are upright, so two opposite corners inside the panel mean the whole
            // arrow is inside.
            Assert.True(panel.rect.Contains(new Vector2(a.rect.x, a.rect.y)) && panel.rect.Contains(new Vector2(a.rect.xMax, a.rect.yMax)), "an arrow outside the panel");
        });
        // One on each side of the panel's middle, where the fingers are.
        Assert.True(arrows.Min(a => a.rect.xMax) < panel.rect.center.X && arrows.Max(a => a.rect.x) > panel.rect.center.X);
    }

    [Fact]
    public void A_single_finger_swipe_changes_nothing_and_lifting_it_closes_the_lock_unlocked_false()
    {
        using var s = new Shown();
        Assert.True(ParentalLock.visible);
        Fingers.OneFingerSwipe(s.Run, 0, s.Lock.direction);
        // Read before Settle, which removes the lock. It is still visible at this point because
        // closing takes time after the finger lifts.
        Assert.False(s.Lock.result);
        Assert.True(ParentalLock.visible);
        s.Settle();
        Assert.False(ParentalLock.visible);
        Assert.Equal(new[] { false }, s.Outcomes);
        Assert.Null(EngineObject.FindObjectOfType<ParentalLock>());
    }

    [Fact]
    public void A_two_finger_swipe_the_asked_way_unlocks_when_the_last_finger_lifts()
    {
        using var s = new Shown();
        // With lift false both fingers stay down, and the returned positions are where finger 0
        // and finger 1 must later be lifted.
        var (a, b) = Fingers.TwoFingerSwipe(s.Run.Rt, s.Lock.direction, lift: false);
        Fingers.Up(s.Run.Rt, 0, a);
        s.Run.Step();
        Assert.True(s.Lock.result);
        // As many steps as Settle takes, enough for a closing lock to vanish. That it is still
        // there, with no outcome, shows that the remaining finger holds it open.
        s.Run.Step(40);
        Assert.True(ParentalLock.visible);
        Assert.Empty(s.Outcomes);
        Fingers.Up(s.Run.Rt, 1, b);
        s.Run.Step();
        // The panel goes after 0.1 s, the veil and the flag after 0.3 s more.
        s.Run.Step(8);
        // Nine steps after the last lift fall between the two delays, so the panel is already off
        // while the static flag still reports a visible lock.
        Assert.False(s.Lock.guiActive);
        Assert.True(ParentalLock.visible);
        s.Settle();
        Assert.Equal(new[] { true }, s.Outcomes);
        Assert.Contains(s.Run.Rt.Logger.Snapshot(), l => l.text == "OnFingerDown -> Fingers down: 2");
        Assert.Contains(s.Run.Rt.Logger.Snapshot(), l => l.text == "OnFingerUp -> Fingers down: 1");
    }

    /// <summary>
    /// The lock pairs each lift with a finger it has seen go down. Finger 5 went down 30 steps
    /// before Show, so its lift is only logged as unmatched and neither closes the lock nor calls
    /// the callback.
    /// </summary>
    [Fact]
    public void The_finger_already_down_when_the_lock_appeared_does_not_close_it()
    {
        var old = new Vector2(900, 200);
        // Finger tracking already runs (an earlier lock started it) when the finger goes down.
        using var s = new Shown(before: run => { _ = run.Rt.Gestures; Fingers.Down(run.Rt, 5, old); run.Step(30); });
        s.Run.Step(10);
        Fingers.Up(s.Run.Rt, 5, old);
        s.Settle();
        Assert.True(ParentalLock.visible);
        Assert.Empty(s.Outcomes);
        Assert.Contains(s.Run.Rt.Logger.Snapshot(), l => l.text == "Finger up without being down");
    }

    /// <summary>
    /// A finger held for 0.5 s under a lock 0.4 s old went down 0.1 s before the lock appeared and
    /// must not close it. Held for 0.2 s, it went down 0.2 s after. Equal ages, 0 and 0, count as
    /// after.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0.4f, 0.2f, true)]
    public void A_counted_finger_closes_the_lock_only_if_it_went_down_after_the_lock_appeared(float lockAge, float held, bool closes)
    {
        using var s = new Shown();
        var l = s.Lock;
        // Moves the start back instead of stepping the run, and the finger handlers are called
        // directly with the held time, so the ages are exact and do not depend on frame length.
        l.startTime = Time.time - lockAge;
        l.FingerDown(3, Vector2.Zero);
        l.FingerUp(3, Vector2.Zero, held);
        s.Settle();
        Assert.Equal(!closes, ParentalLock.visible);
        Assert.Equal(closes ? new[] { false } : Array.Empty<bool>(), s.Outcomes);
    }

    [Fact]
    public void A_right_swipe_then_a_wrong_one_before_the_last_finger_lifts_fails_the_lock()
    {
        using var s = new Shown();
        var asked = s.Lock.direction;
        var (a, b) = Fingers.TwoFingerSwipe(s.Run.Rt, asked, first: 0, lift: false);
        Fingers.Up(s.Run.Rt, 0, a);
        s.Run.Step();
        // True only for the moment: while a finger is down, a later swipe can still overturn the
        // result.
        Assert.True(s.Lock.result);
        // Finger 1 stays down; finger 2 joins it and the two swipe the wrong way.
        var c = b + new Vector2(0, 90);
        if (asked is SwipeDirection.Right or SwipeDirection.Left) c = b + new Vector2(90, 0);
        Fingers.Down(s.Run.Rt, 2, c);
        s.Run.Step();
        // Both fingers advance by the same stride in each step, so the 90 pixels between them stay
        // constant and the move reads as one two-finger swipe.
        var step = Fingers.Of(Fingers.Other(asked)) * 24;
        for (var i = 0; i < 10; i++)
        {
            b += step;
            c += step;
            s.Run.Rt.InputFeed.Touch(1, TouchPhase.Moved, b);
            s.Run.Rt.InputFeed.Touch(2, TouchPhase.Moved, c);
            s.Run.Step();
        }
        Fingers.LiftBoth(s.Run.Rt, 1, b, c);
        s.Settle();
        Assert.Equal(new[] { false }, s.Outcomes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_lock_with_the_result_so_far(bool swipedRight)
    {
        using var s = new Shown();
        if (swipedRight)
        {
            // Only finger 0 is lifted afterwards. The result is then true while finger 1 keeps the
            // lock open, so it is the back key that closes it.
            var (a, _) = Fingers.TwoFingerSwipe(s.Run.Rt, s.Lock.direction, lift: false);
            Fingers.Up(s.Run.Rt, 0, a);
            s.Run.Step();
        }
        Fingers.BackKey(s.Run.Rt);
        // The second press arrives while the lock is already closing and must not report again:
        // Outcomes has to hold a single entry.
        Fingers.BackKey(s.Run.Rt);
        s.Settle();
        Assert.False(ParentalLock.visible);
        Assert.Equal(new[] { swipedRight }, s.Outcomes);
    }

    [Fact]
    public void A_second_show_opens_no_other_lock_and_its_callback_is_never_called()
    {
        using var s = new Shown();
        var second = new List<bool>();
        ParentalLock.Show(second.Add);
        s.Run.Step();
        Assert.Single(EngineObject.FindObjectsOfType<ParentalLock>());
        // Two set-up objects exist although there is one lock, so closing that lock has to clean
        // up both.
        Assert.Equal(2, EngineObject.FindObjectsOfType<FingerGesturesSetup>().Count);
        Fingers.BackKey(s.Run.Rt);
        s.Settle();
        Assert.Equal(new[] { false }, s.Outcomes);
        // The refused callback is dropped, not queued: it stays silent even after the first lock
        // has closed.
        Assert.Empty(second);
        // The set-up copies go with the lock they came for.
        Assert.Empty(EngineObject.FindObjectsOfType<FingerGesturesSetup>());
    }

    [Fact]
    public void A_lock_destroyed_some_other_way_still_reports_once_and_lets_the_next_one_open()
    {
        using var s = new Shown();
        EngineObject.DestroyImmediate(s.Lock.gameObject);
        // No step lies between destruction and these checks, so DestroyImmediate itself must clear
        // the flag and report false. A flag left set would make the next Show refuse to open.
        Assert.False(ParentalLock.visible);
        Assert.Equal(new[] { false }, s.Outcomes);
        ParentalLock.Show(s.Outcomes.Add);
        Assert.True(ParentalLock.visible);
        Assert.NotNull(EngineObject.FindObjectOfType<ParentalLock>());
    }

    /// <summary>
    /// The rows sit on the borders: 240 dpi is still hdpi and 241 is xhdpi, while 0 dpi counts as
    /// mdpi. A 600 wide mdpi screen gets Small, a 601 wide ldpi one Medium. At xhdpi, 1080x1920
    /// gets Large but 800x1280 only Medium.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480, ResolutionType.xhdpi, ParentalLockSize.Large)]
    [InlineData(1080, 1920, 240, ResolutionType.hdpi, ParentalLockSize.Medium)]
    [InlineData(1080, 1920, 241, ResolutionType.xhdpi, ParentalLockSize.Large)]
    [InlineData(800, 1280, 320, ResolutionType.xhdpi, ParentalLockSize.Medium)]
    [InlineData(1280, 720, 160, ResolutionType.mdpi, ParentalLockSize.Medium)]
    [InlineData(600, 400, 160, ResolutionType.mdpi, ParentalLockSize.Small)]
    [InlineData(601, 400, 120, ResolutionType.ldpi, ParentalLockSize.Medium)]
    [InlineData(480, 320, 0, ResolutionType.mdpi, ParentalLockSize.Small)]
    [InlineData(480, 320, 200, ResolutionType.hdpi, ParentalLockSize.Medium)]
    public void Size_classes_follow_the_density_and_the_screen(int w, int h, float dpi, ResolutionType resolution, ParentalLockSize size)
    {
        using var s = new Shown(w, h, dpi);
        Assert.Equal(resolution, s.Lock.resolution);
        Assert.Equal(size, s.Lock.Size);
        // All measures are a 256x160 layout times this factor, centred on the screen. Large on
        // 1080x1920 gives a 1024x640 panel at x = 540 - 512 = 28 and y = 960 - 320 = 640.
        var scale = size switch { ParentalLockSize.Large => 4, ParentalLockSize.Medium => 2, _ => 1 };
        var gui = s.Run.Rt.Gui.Commands;
        var panel = gui.Single(c => c.kind == GuiCommandKind.Texture && c.depth == 0);
        Assert.Equal("parental_lock" + size switch { ParentalLockSize.Large => "-hd2", ParentalLockSize.Medium => "-hd", _ => "" }, panel.texture!.name);
        Assert.Equal((256 * scale, 160 * scale), (panel.texture.width, panel.texture.height));
        Assert.Equal(new Rect(w / 2f - 128 * scale, h / 2f - 80 * scale, 256 * scale, 160 * scale), panel.rect);
        var labels = gui.Where(c => c.kind == GuiCommandKind.Label).ToList();
        Assert.Equal(new[] { 20 * scale, 13 * scale }, labels.Select(l => l.style!.fontSize));
        Assert.Equal(new Rect(w / 2f - 128 * scale, h / 2f - 0.32f * (160 * scale), 256 * scale, 20 * scale), labels[0].rect);
        Assert.Equal(new Rect(w / 2f - 128 * scale, h / 2f + 6 * scale, 256 * scale, 40 * scale), labels[1].rect);
        Assert.All(labels, l => Assert.Equal((2 * scale, TextAnchor.MiddleCenter, "Andika-Bold"), (l.style!.padding.bottom, l.style.alignment, l.style.font!.name)));
    }

    [Fact]
    public void The_veil_lies_behind_the_panel_and_only_the_veil_stays_while_hiding()
    {
        using var s = new Shown();
        var veil = s.Run.Rt.Gui.Commands.Single(c => c.depth == 1);
        Assert.Equal(new Rect(0, 0, 1280, 720), veil.rect);
        // Half-clear black, to the eight bits a channel a texture keeps.
        var shade = ((Texture2D)veil.texture!).GetPixel(0, 0);
        Assert.Equal((0f, 0f, 0f), (shade.r, shade.g, shade.b));
        // One channel step of tolerance is needed because 0.5 falls between 127/255 and 128/255.
        Assert.Equal(0.5f, shade.a, 1f / 255);
        Assert.Equal(Vector3.Zero, s.Lock.transform.localScale);
        // A greater depth is drawn earlier, so the veil at depth 1 ends up underneath the panel at
        // depth 0.
        Assert.True(s.Run.Rt.Gui.InDrawOrder()[0].depth == 1);
        Fingers.BackKey(s.Run.Rt);
        s.Run.Step(10);
        Assert.Equal(new[] { 1 }, s.Run.Rt.Gui.Commands.Select(c => c.depth));
    }

    [Fact]
    public void A_new_overlay_is_a_white_veil_at_depth_zero_until_told_otherwise()
    {
        using var run = new KitRun();
        var o = new GameObject("veil").AddComponent<FullscreenOverlay>();
        Assert.Equal((Color.white, 0), (o.Color, o.GUIDepth));
        // Kept to show that a colour change yields another texture object, so a caller must read
        // Texture again after setting Color.
        var first = o.Texture;
        o.Color = new Color(1, 0, 0, 1);
        Assert.NotSame(first, o.Texture);
        Assert.Equal(new Color(1, 0, 0, 1), o.Texture.GetPixel(0, 0));
    }

    /// <summary>
    /// The third value is the resource entry used, not the device language: "ja" and an empty
    /// language have no entry of their own and fall back to "default".
    /// </summary>
    [Theory]
    [InlineData("de", "Für Erwachsene", "de")]
    [InlineData("sv", "För vuxna", "sv")]
    [InlineData("en", "For grown-ups", "en")]
    [InlineData("ja", "For grown-ups", "default")]
    [InlineData("", "For grown-ups", "default")]
    public void The_texts_are_in_the_device_language_or_the_default(string device, string title, string used)
    {
        using var s = new Shown(language: device);
        Assert.Equal(used, s.Lock.languageName);
        Assert.Equal(title, s.Lock.LocalizedTitle);
        var instruction = s.Run.Rt.Gui.Commands.Where(c => c.kind == GuiCommandKind.Label).Last();
        Assert.Equal(s.Lock.LocalizedMessage, instruction.text);
        var runs = RichText.Parse(instruction.text!);
        // The instruction splits into a black part, an uncoloured part and a green part. Its green
        // is 5, 200, 5, the same as the hex code 05c805.
        Assert.Equal(new Color?[] { Color.black, null, new Color(5 / 255f, 200 / 255f, 5 / 255f, 1) }, runs.Select(r => r.color));
        Assert.Equal(used == "default", s.Run.Rt.Logger.Snapshot().Any(l => l.text == "No language found for " + device));
    }

    [Fact]
    public void Every_language_of_the_resource_has_every_text_and_names_both_colours()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(KitRun.RepoContent, "Resources/localization.json")));
        var languages = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Superset(new HashSet<string> { "default", "en", "de", "fr", "es", "sv", "fi", "da", "nb", "nl" }, languages.ToHashSet());
        // Compares the raw JSON, so even a difference in spacing between the two entries fails.
        Assert.Equal(doc.RootElement.GetProperty("en").GetRawText(), doc.RootElement.GetProperty("default").GetRawText());
        foreach (var lang in doc.RootElement.EnumerateObject())
        {
            var e = lang.Value;
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("parental-lock-title").GetString()), lang.Name);
            // The padding is a number stored as a JSON string; GetString would throw on a bare
            // number.
            Assert.True(int.TryParse(e.GetProperty("parental-lock-font-padding").GetString(), out _), lang.Name);
            Assert.True(File.Exists(Path.Combine(KitRun.RepoContent, "fonts", e.GetProperty("parental-lock-font").GetString() + ".ttf")), lang.Name);
            foreach (var d in new[] { SwipeDirection.Right, SwipeDirection.Left, SwipeDirection.Up, SwipeDirection.Down })
            {
                // The texts are format strings: {0} takes the black code and {1} the green one.
                var text = string.Format(e.GetProperty(ParentalLock.DirectionKey(d)).GetString()!, ParentalLock.BlackCode, ParentalLock.GreenCode);
                Assert.Contains("<color=#000000ff>", text);
                Assert.Contains("<color=#05c805ff>", text);
                Assert.DoesNotContain("<", RichText.Strip(text));
            }
        }
    }

    [Fact]
    public void A_broken_instruction_text_is_shown_as_written_and_the_lock_still_closes()
    {
        // The direction is random, so all four instructions are broken alike. "{2} {" is no valid
        // format for two arguments, and the file has no "en" entry and no font, so the default
        // entry and the missing font are met as well.
        using var s = new Shown(before: run =>
        {
            var texts = Path.Combine(run.Rt.Content.SourceRoot, "Resources/localization.json");
            File.WriteAllText(texts, """{"default":{"parental-lock-title":"T","parental-lock-direction-right":"{2} {","parental-lock-direction-left":"{2} {","parental-lock-direction-up":"{2} {","parental-lock-direction-down":"{2} {"}}""");
        });
        Assert.Equal("{2} {", s.Lock.LocalizedMessage);
        Assert.Null(s.Lock.titleFont);
        Fingers.BackKey(s.Run.Rt);
        s.Settle();
        Assert.Equal(new[] { false }, s.Outcomes);
    }

    [Fact]
    public void The_direction_is_one_of_four_and_each_comes_up()
    {
        var seen = new HashSet<SwipeDirection>();
        using var run = new KitRun(lockContent: true);
        // If the four directions are equally likely and independent, 40 draws miss one of them
        // with a chance of about 4 x 0.75^40, or 4 in 100,000.
        for (var i = 0; i < 40; i++)
        {
            ParentalLock.Show(_ => { });
            var l = EngineObject.FindObjectOfType<ParentalLock>()!;
            seen.Add(l.direction);
            // Without this, the next Show would find a lock already open and create none.
            EngineObject.DestroyImmediate(l.gameObject);
        }
        Assert.Equal(new[] { SwipeDirection.Right, SwipeDirection.Left, SwipeDirection.Up, SwipeDirection.Down }.ToHashSet(), seen);
    }
}
