/*
 * Checks the presentation components one by one, each in a GameWorld of its own whose size, and
 * once whose safe area, is picked for the case. Most tests build an object, put its settings in
 * place, step the world so that the component's first-frame work runs, and then read the
 * transform, camera, material or sound it changed. Where a component acts as soon as it wakes, the
 * object is built inactive and switched on last. The easing functions are plain arithmetic and
 * need no world, while Eased is run as a routine on a small helper behaviour.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tests;

public class ScreenFittingTests
{
    /// <summary>
    /// The blend runs on width over height between 960/640 = 1.5 and 2688/1242 = 2.164. For
    /// 1920x1080 it is (1.778 - 1.5) / 0.664 = 0.418, which gives a size of 4.836. Shapes beyond
    /// either reference, such as 3.2 or 1.0, are held at 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 0f)]
    [InlineData(2688, 1242, 1f)]
    [InlineData(3200, 1000, 1f)]
    [InlineData(800, 800, 0f)]
    [InlineData(1920, 1080, 0.4182f)]
    public void The_camera_view_follows_the_screen_shape_between_the_two_references(int width, int height, float t)
    {
        using var w = new GameWorld(width, height);
        var cam = w.MainCamera();
        var fit = cam.gameObject.AddComponent<AspectRatioFOV>();
        fit.baseSize = 4;
        fit.maxSize = 6;
        w.Step();
        Assert.Equal(4 + 2 * t, cam.orthographicSize, 3);
    }

    [Fact]
    public void The_camera_fit_runs_once_and_again_when_debug_is_switched_on()
    {
        using var w = new GameWorld(2688, 1242);
        var cam = w.MainCamera();
        cam.orthographic = false;
        var fit = cam.gameObject.AddComponent<AspectRatioFOV>();
        w.Step();
        Assert.Equal(0f, cam.fieldOfView, 3);
        // A value the fit would not choose: if it survives the next step, the fit does not run on
        // every frame.
        cam.fieldOfView = 33;
        w.Step();
        Assert.Equal(33f, cam.fieldOfView);
        // The switch works once: the fit runs again on the next step and turns debug back off
        // itself.
        fit.debug = true;
        w.Step();
        Assert.Equal(0f, cam.fieldOfView, 3);
        Assert.False(fit.debug);
    }

    /// <summary>
    /// Here the shape is height over width, between the same two references turned on their side.
    /// 1280x720 gives 0.56, below 1.5, so a landscape screen keeps the reference position and
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 0f)]
    [InlineData(1242, 2688, 1f)]
    [InlineData(1280, 720, 0f)]
    public void The_mover_blends_position_and_scale_on_portrait_screens(int width, int height, float t)
    {
        using var w = new GameWorld(width, height);
        var m = new GameObject("M").AddComponent<AspectRatioMover>();
        m.fix = AspectRatioMover.Fix.BOTH;
        m.referencePosition = new Vector3(0, 0, 0);
        m.maxOffsetPosition = new Vector3(0, 2, 0);
        m.referenceScale = Vector3.One;
        m.maxOffsetScale = Vector3.One * 3;
        w.Step();
        Assert.Equal(2 * t, m.transform.localPosition.Y, 3);
        Assert.Equal(1 + 2 * t, m.transform.localScale.X, 3);
    }

    [Fact]
    public void Pixel_perfect_scale_is_ten_units_over_1136_pixels()
    {
        using var w = new GameWorld();
        var go = new GameObject("P");
        // Kept inactive until customScale is set, because the scale is worked out on waking; the
        // check follows with no step between. The result is 2 * 10 / 1136, about 0.0176.
        go.SetActive(false);
        var p = go.AddComponent<MakePixelPerfectStandalone>();
        p.customScale = 2;
        go.SetActive(true);
        Assert.Equal(20f / 1136f, go.transform.localScale.Y, 6);
    }

    /// <summary>
    /// Builds a positioner and a spinner under one root. The spinner stays asleep so that the
    /// caller decides whether SetUp comes before it wakes, and the mover is handed no reference to
    /// the positioner.
    /// </summary>
    static (GuiNotchPositioner pos, GUI_Notch_Movable mover) NotchRig(GameWorld w)
    {
        var camGo = new GameObject("GUI Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var root = new GameObject("Root");
        var p = new GameObject("Positioner");
        p.transform.SetParent(root.transform);
        var pos = p.AddComponent<GuiNotchPositioner>();
        pos.guiCamera = cam;
        var spinner = new GameObject("Spinner");
        spinner.SetActive(false);
        spinner.transform.SetParent(root.transform);
        var mover = spinner.AddComponent<GUI_Notch_Movable>();
        return (pos, mover);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -1f)]
    public void A_spinner_moves_by_the_bottom_inset_or_by_the_debug_offset_before_any_set_up(bool debugLeftOn, float moved)
    {
        using var w = new GameWorld();
        var (pos, mover) = NotchRig(w);
        // Without SetUp the positioner is still in its debug state when the spinner wakes, and the
        // spinner moves by -1; after SetUp it moves by the real bottom inset, which is 0 on this
        // screen.
        if (!debugLeftOn) pos.SetUp();
        mover.gameObject.SetActive(true);
        w.Step();
        Assert.Equal(moved, mover.transform.localPosition.Y, 5);
        Assert.Contains(w.Rt.Logger.Snapshot(), e => e.text == "spinner offset: " + moved.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_positioner_measures_insets_in_world_units_positive_inward()
    {
        // The safe area leaves out 72 pixels at the bottom and 720 - 72 - 576 = 72 at the top. At
        // 72 pixels to a world unit both come out as +1, so the top inset is not negative although
        // it points down. The full width is free, hence 0 for X.
        using var w = new GameWorld(1280, 720, safeArea: new Rect(0, 72, 1280, 576));
        var (pos, _) = NotchRig(w);
        Assert.Equal(1f, pos.OffsetBottomLeft.Y, 4);
        Assert.Equal(1f, pos.OffsetTopRight.Y, 4);
        Assert.Equal(0f, pos.OffsetTopRight.X, 4);
        // SetUp is not called in this test, yet the offsets above are measured ones and debug is
        // off once they have been read.
        Assert.False(pos.debug);
    }
}

public class SmallEffectTests
{
    /// <summary>
    /// The arguments are elapsed time, start value, total change and duration, so the result is b +
    /// c * t / d. The second row gives 2 + 6 * 1.5 / 3 = 5, and the third, at its full duration,
    /// gives -1 + 4 = 3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2.0, 6.0, 3.0, 2.0)]
    [InlineData(1.5, 2.0, 6.0, 3.0, 5.0)]
    [InlineData(3.0, -1.0, 4.0, 3.0, 3.0)]
    public void Linear_easing_is_the_same_straight_line_for_all_four(double t, double b, double c, double d, double expected)
    {
        foreach (var f in new Func<double, double, double, double, double>[] { Linear.EaseNone, Linear.EaseIn, Linear.EaseOut, Linear.EaseInOut })
            Assert.Equal(expected, f(t, b, c, d), 10);
    }

    [Fact]
    public void At_half_past_six_the_hands_stand_at_minus_195_and_minus_2340_degrees()
    {
        using var w = new GameWorld();
        var clock = new GameObject("Clock").AddComponent<ClockBehaviour>();
        clock.hours = new GameObject("H").transform;
        clock.minutes = new GameObject("M").transform;
        // The hour hand turns 30 degrees an hour, 6.5 * 30 = 195. The minute hand turns 6 degrees
        // a minute over all 390 minutes, 2340 degrees, which is six full turns and 180; that is
        // why it is compared with -180.
        clock.Show(new TimeSpan(6, 30, 0));
        Assert.True(Mathx.Angle(clock.hours.localRotation, Mathx.AngleAxis(-195, Vector3.UnitY)) < 0.01f);
        Assert.True(Mathx.Angle(clock.minutes.localRotation, Mathx.AngleAxis(-180, Vector3.UnitY)) < 0.01f);
        // Guards the two checks above against an Angle that is small for any pair of rotations.
        Assert.True(Mathx.Angle(clock.hours.localRotation, Quaternion.Identity) > 100);
    }

    /// <summary>
    /// The comparison is strict: a speed of exactly 10 stays silent.
    /// </summary>
    [Theory]
    [InlineData(10.0f, false)]
    [InlineData(10.01f, true)]
    public void A_collision_sounds_only_above_its_threshold(float speed, bool sounds)
    {
        using var w = new GameWorld();
        var go = new GameObject("Egg");
        var src = go.AddComponent<AudioSource>();
        var knock = go.AddComponent<CollisionSoundEvent>();
        knock.CollisionSounds = new() { AudioClip.Create("knock", 0.3f) };
        go.SendMessage("OnCollisionEnter2D", new Collision2D { relativeVelocity = new Vector2(0, speed) });
        Assert.Equal(sounds, src.isPlaying);
    }

    [Fact]
    public void A_collision_never_starts_a_sound_over_one_still_playing()
    {
        using var w = new GameWorld();
        var go = new GameObject("Egg");
        var src = go.AddComponent<AudioSource>();
        var first = AudioClip.Create("first", 1f);
        src.clip = first;
        src.Play();
        var knock = go.AddComponent<CollisionSoundEvent>();
        knock.CollisionSounds = new() { AudioClip.Create("knock", 0.3f) };
        // A speed of 50 is far over the threshold, so only the check for a sound still playing can
        // keep the first clip in place.
        go.SendMessage("OnCollisionEnter2D", new Collision2D { relativeVelocity = new Vector2(50, 0) });
        Assert.Same(first, src.clip);
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(1.01f, 0.5f, true)]
    [InlineData(0.5f, -0.01f, true)]
    public void An_object_starting_outside_the_view_removes_itself_but_the_edges_count_inside(float vx, float vy, bool removed)
    {
        using var w = new GameWorld();
        var cam = w.MainCamera();
        var go = new GameObject("Thing");
        // The viewport runs from 0 to 1 on both axes; the point is turned into a world position 10
        // units from the camera, so each row holds whatever the camera's size is.
        go.transform.position = cam.ViewportToWorldPoint(new Vector3(vx, vy, 10));
        go.AddComponent<RemoveIfNotVisible>();
        w.Step(2);
        // The variable still holds its reference; an engine object that has been removed compares
        // equal to null.
        Assert.Equal(removed, go == null);
    }

    [Fact]
    public void The_disco_steps_through_its_colours_and_stops_on_request()
    {
        using var w = new GameWorld();
        var go = new GameObject("Light");
        var r = go.AddComponent<SpriteRenderer>();
        r.sharedMaterial = new Material("disco");
        var disco = go.AddComponent<ChangeColorOfMat>();
        disco.MyColors = new() { Color.red, Color.green };
        disco.RendererWithMat = r;
        disco.StartDisco();
        var seen = new List<Color>();
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            // Notes a colour only when it differs from the last one, so 120 steps shrink to the
            // list of changes. White is the material's colour before the first change, and the
            // repeat of red and green shows the list wrapping round.
            if (seen.Count == 0 || seen[^1] != r.sharedMaterial.color) seen.Add(r.sharedMaterial.color);
        }
        disco.StopDisco();
        var last = r.sharedMaterial.color;
        w.Step(60);
        Assert.Equal(new[] { Color.white, Color.red, Color.green, Color.red, Color.green }, seen);
        Assert.Equal(last, r.sharedMaterial.color);
    }
}

public class FirstFrameEffectTests
{
    [Fact]
    public void A_particle_effect_removes_itself_after_its_duration()
    {
        using var w = new GameWorld();
        var go = new GameObject("Puff");
        // Inactive until the duration is set, so the effect wakes with 0.5 s in place. That is 30
        // steps: still there after 25, gone after 35.
        go.SetActive(false);
        go.AddComponent<ParticleSystem>().duration = 0.5f;
        go.AddComponent<KillParticle>();
        go.SetActive(true);
        w.Step(25);
        Assert.True(go != null);
        w.Step(10);
        Assert.True(go == null);
    }

    [Fact]
    public void An_object_lines_up_with_the_cameras_height_and_depth_keeping_its_x()
    {
        using var w = new GameWorld();
        var cam = w.MainCamera();
        cam.transform.position = new Vector3(4, 2, -10);
        var go = new GameObject("Strip");
        go.transform.position = new Vector3(7, -3, 1);
        go.AddComponent<SetDHPos2Cam>();
        w.Step();
        // X comes from the object, Y and Z from the camera.
        Assert.Equal(new Vector3(7, 2, -10), go.transform.position);
    }

    [Fact]
    public void Copies_of_one_animation_start_at_different_points()
    {
        using var w = new GameWorld();
        var clip = ClipFile.Parse("""{ "length": 2, "wrapMode": "Loop", "curves": [ { "path": "", "property": "position.x", "keys": [[0, 0], [2, 1]] } ] }""", "sway", "Sway");
        var times = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            var go = new GameObject("Flower" + i);
            // The clip has to be in place before the offset component wakes, so the object is
            // switched on last.
            go.SetActive(false);
            var anim = go.AddComponent<Animation>();
            anim.clip = clip;
            go.AddComponent<animationOffset>();
            go.SetActive(true);
            w.Step();
            times.Add(anim["Sway"]!.normalizedTime);
        }
        Assert.Equal(3, times.Distinct().Count());
        // The time is a fraction of the 2 s clip, and the step already played adds less than 0.01,
        // so the upper bound lies a little above 1.
        Assert.All(times, t => Assert.InRange(t, 0f, 1.1f));
    }

    [Fact]
    public void An_egg_piece_finds_its_parts_on_its_first_frame()
    {
        using var w = new GameWorld();
        var go = new GameObject("Shell");
        var kid = new GameObject("Dust");
        kid.transform.SetParent(go.transform);
        var ps = kid.AddComponent<ParticleSystem>();
        var mr = go.AddComponent<MeshRenderer>();
        var piece = go.AddComponent<EggPiece>();
        // The parts are looked up on the first frame, not on creation, so callers cannot use them
        // before a step. The particles come from a child, the mesh from the object itself, and a
        // part that is absent stays null.
        Assert.Null(piece.Particles);
        w.Step();
        Assert.Same(ps, piece.Particles);
        Assert.Same(mr, piece.Mesh);
        Assert.Null(piece.Body);
    }
}

public class EasedTests
{
    sealed class Runner : Behaviour
    {
        public readonly List<float> seen = new();
        public bool done;

        public IEnumerator Go(float duration)
        {
            // The easing passes progress through unchanged, so the list holds raw progress; done
            // is set only when the nested routine has finished.
            yield return Eased.Over(duration, u => u, e => seen.Add(e));
            done = true;
        }
    }

    /// <summary>
    /// 0.05 s is three steps of 1/60 s, which gives four values with both ends included. A duration
    /// of 0 skips the start and reports the end value once.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 0f, 1 / 3f, 2 / 3f, 1f })]
    [InlineData(0f, new[] { 1f })]
    public void An_eased_change_starts_at_zero_reaches_one_and_ends_in_that_frame(float duration, float[] expected)
    {
        using var w = new GameWorld();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Go(duration));
        w.StepUntil(() => r.done, 20);
        Assert.Equal(expected.Length, r.seen.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], r.seen[i], 3);
    }
}
