using System.Collections;
using System.Numerics;
using Clinic.ChildBench;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Feeding;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Snail;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The rule every piece a finger carries keeps: carried past an edge of the screen and let go
/// there, it is back where a finger can take it within two seconds. Each piece of each scene is
/// carried past each of the four edges in turn and let go outside the window (every carry after
/// the first proves the piece could be taken again); then a steady hand finishes the scene.
/// </summary>
public class ReachTests
{
    const int Width = 1920, Height = 1080;

    /// <summary>
    /// A piece: its scene, one ready to be taken (none while there is none), whether it is done
    /// with (at its goal, used up, gone), whether the finger has it, and where it is taken.
    /// </summary>
    sealed record Piece(string Scene, Func<Component?> Ready, Func<Component, bool> Done, Func<Component, bool> Held, Func<Component, Vector3>? Hit = null);

    static T? Live<T>(Func<T, bool>? also = null) where T : Component =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(c => c != null && c.gameObject.activeInHierarchy && (also is null || also(c)));

    static bool Picked(Component c) => ((TreatmentTool)c).isPicked;

    static bool Busy(Component c) => ((TreatmentTool)c).IsBusy;

    static readonly Dictionary<string, Piece> Pieces = new()
    {
        ["the cat's swab"] = new("_Heal_Cat", () => Live<Cotton>(c => !c.IsBusy && c.AmountOfDirt > 0), c => Busy(c) || ((Cotton)c).AmountOfDirt == 0, Picked),
        ["the cat's flask"] = new("_Heal_Cat", () => Live<FlaskNew>(f => !f.IsBusy && Live<Wound>(w => !w.IsHealed) != null), c => Busy(c) || ((FlaskNew)c).IsFinished, Picked),
        ["the cat's patch"] = new("_Heal_Cat", () => Live<DragDropObject>(d => !d.IsBusy), Busy, Picked),
        ["the spider's flask"] = new("_Heal_Spider", () => Live<FlaskNew>(f => !f.IsBusy), c => Busy(c) || ((FlaskNew)c).IsFinished, Picked),
        ["a flea"] = new("_Heal_Dog", () => Live<Bug>(b => !b.BugDone && !b.isPicked), c => ((Bug)c).BugDone, c => ((Bug)c).isPicked,
            c => c.transform.position + new Vector3(0, 0.5f, 0)),
        ["a snail's worm"] = new("_Heal_Snigel", () => Live<Snailworm>(w => !w.IsBusy), c => ((Snailworm)c).IsBusy, c => ((Snailworm)c).isPicked),
        ["the toothbrush"] = new("_Heal_Marsvin", () => Live<Toothbrush>(t => !t.IsBusy && t.AmountOfJunk > 0), c => Busy(c) || ((Toothbrush)c).AmountOfJunk == 0, Picked),
        ["the gum's end"] = new("_Heal_Undulat", () => Live<Heal_Undulat>(u => !u.GumBusy && !u.Finished), c => ((Heal_Undulat)c).Finished,
            c => ((Heal_Undulat)c).Grabbed, c => ((Heal_Undulat)c).TuggummiGrabSpot!.position),
        ["a rabbit's patch"] = new("_Heal_Kanin", () => Live<Bone>(b => !b.IsBusy && !b.IsSet), c => Busy(c) || ((Bone)c).IsSet, Picked),
        ["a dove's bone"] = new("_Heal_Duva", () => Live<Bone>(b => !b.IsBusy && !b.IsSet), c => Busy(c) || ((Bone)c).IsSet, Picked),
        ["the canary's ice bag"] = new("_Heal_Kanarie", () => Live<DragDropObject>(d => !d.IsBusy), Busy, Picked),
        ["a blob of the frog's cream"] = new("_Heal_Grodilainen", () => Live<FrogCream>(f => !f.IsBusy && f.name.Contains("(Clone)", StringComparison.Ordinal)), Busy, Picked),
        ["an iguana's fly"] = new("_Heal_Leguan", () => Live<LeguanFly>(f => !f.IsBusy && !f.isMenuFly && OnScreen(Screen(f.transform.position), 0.05f)), Busy, Picked),
        ["food"] = new(GUI_Controller.FeedingScene, () => Live<Food>(f => !f.busy && OnScreen(Screen(f.transform.position), 0.05f)), c => ((Food)c).busy, c => ((Food)c).foodGrabbed),
    };

    public static TheoryData<string> Names => new(Pieces.Keys);

    static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static bool OnScreen(Vector2 p, float margin) =>
        p.X >= margin * Height && p.Y >= margin * Height && p.X <= Width - margin * Height && p.Y <= Height - margin * Height;

    /// <summary>Where a finger can take it: on the screen, not at its very rim, and off the Home button.</summary>
    static bool InReach(Vector2 p)
    {
        if (!OnScreen(p, 0.02f)) return false;
        var home = GUI_Button_Home.Instance;
        if (home == null || !home.isActiveAndEnabled) return true;
        var r = MathF.Max(MathF.Sqrt(home.OnScreenRadiusSqr), MathF.Max(home.OnScreenSize.X, home.OnScreenSize.Y) / 2);
        return Vector2.Distance(p, new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y)) > r;
    }

    /// <summary>A point a little past an edge, level with where the piece is (kept off the corners).</summary>
    static Vector2 PastEdge(int edge, Vector2 from)
    {
        var x = Math.Clamp(from.X, 0.2f * Width, 0.8f * Width);
        var y = Math.Clamp(from.Y, 0.2f * Height, 0.8f * Height);
        return edge switch
        {
            0 => new Vector2(-60, y),
            1 => new Vector2(Width + 60, y),
            2 => new Vector2(x, -60),
            _ => new Vector2(x, Height + 60),
        };
    }

    static readonly string[] EdgeNames = { "left", "right", "bottom", "top" };

    /// <summary>A steady hand plays the scene's own plan until the condition holds (or the time is up); the finger lifts.</summary>
    static bool PlayUntil(ClinicRun run, Child child, IEnumerator plan, Func<bool> until, float seconds)
    {
        var steps = new Flattened(plan);
        for (var f = 0; f < seconds * 60; f++)
        {
            if (until()) break;
            if (!run.InputBusy) steps.Step();
            run.Step();
        }
        child.LiftIfDown();
        run.Step(2);
        return until();
    }

    static IEnumerator PlanFor(string scene, Child child) =>
        scene == GUI_Controller.FeedingScene ? ChildPlans.Feeding(child) : ChildPlans.Treatment(scene[GUI_Controller.HealScenePrefix.Length..], child);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_piece_let_go_past_any_edge_of_the_screen_comes_back_where_a_finger_can_take_it_and_the_scene_still_finishes(string name)
    {
        var piece = Pieces[name];
        using var run = new ClinicRun(piece.Scene, Width, Height);
        var child = new Child(run.Rt, new Random(3), steady: true);
        Assert.True(PlayUntil(run, child, PlanFor(piece.Scene, child), () => piece.Ready() != null, 30), $"{name} never came to be taken");

        for (var edge = 0; edge < 4; edge++)
        {
            var checkedHere = false;
            for (var tries = 0; tries < 3 && !checkedHere; tries++)
            {
                var c = piece.Ready();
                if (c == null)
                {
                    Assert.True(PlayUntil(run, child, PlanFor(piece.Scene, child), () => piece.Ready() != null, 20), $"no more of {name}");
                    c = piece.Ready()!;
                }
                Vector3 Hit() => piece.Hit?.Invoke(c) ?? c.transform.position;
                var at = Screen(Hit());
                run.Down(at);
                Assert.True(piece.Held(c), $"{name} at {at} could not be taken before the {EdgeNames[edge]} edge");
                var outside = PastEdge(edge, at);
                run.MoveTo(at, outside, 16);
                run.Step(10);
                run.Up(outside);
                // Back in reach within two seconds, unless it reached its goal on the way (then another one goes).
                bool Gone() => c == null || !c.gameObject.activeInHierarchy || piece.Done(c);
                for (var frames = 0; frames < 120 && !Gone() && !InReach(Screen(Hit())); frames++) run.Step();
                if (Gone()) continue;
                Assert.True(InReach(Screen(Hit())), $"{name} let go past the {EdgeNames[edge]} edge is still out of reach at {Screen(Hit())} after 2 s");
                checkedHere = true;
                run.Seconds(0.3f);
            }
            Assert.True(checkedHere, $"{name} never got to be let go past the {EdgeNames[edge]} edge");
        }

        // And the scene can still be finished.
        var done = piece.Scene == GUI_Controller.FeedingScene
            ? PlayUntil(run, child, PlanFor(piece.Scene, child), () => GUI_Controller.GUIController is { IsSwitching: true, CurrentTransition: GUI_Controller.TransitionType.Clouds }, 120)
            : PlayUntil(run, child, PlanFor(piece.Scene, child), () => GUI_Controller.GUIController is { IsSwitching: true } && GUI_Controller.GUIController.NewScene == GUI_Controller.FeedingScene, 120);
        Assert.True(done, $"the scene with {name} was not finished");
        Assert.Empty(run.Errors);
    }
}
