using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Feeding.Tests;

/// <summary>
/// The real program in-process, in fixed 1/60 s frames, over the game's own content; optionally
/// without a first scene, for small fixtures built in code.
/// </summary>
public sealed class FeedRun : ProgramRun
{
    public static string RepoRoot => TestContent.RepoRoot;

    public FeedRun(string? scene, int width = 1280, int height = 720, string selected = "Undulat", Action? beforeStart = null)
        : base(TestContent.Game, width, height, ["--seed", "5"])
    {
        Rt.Types.Add(typeof(FeedRun).Assembly);
        Game_Controller.SelectedCharacter = selected;
        beforeStart?.Invoke();
        if (scene is not null) Start(scene);
    }

    /// <summary>Steps until the condition holds; fails the test when it never does within the limit.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what, Action? eachFrame = null) =>
        Frames.UntilOrFail(Rt, condition, maxSeconds, what, eachFrame);

    public string Scene => Rt.Scenes.activeScene.name;

    public IEnumerable<LogEntry> Log => Rt.Logger.Snapshot();

    public static Camera MainCamera() => Cameras.Main();

    public static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Feeds the animal by touch: takes each food where it is, drags it so it hangs at the mouth and
    /// holds it there until the animal has sent it in (or lets go and tries again).
    /// </summary>
    public void FeedByTouch(Feed_Animal animal, float maxSeconds = 120)
    {
        var mouth = animal.FeedTransform!.position;
        var frames = 0;
        while (!VirtualTouch.inputBusy)
        {
            Assert.True(frames < maxSeconds * 60, $"the {animal.name} was not fed within {maxSeconds} s; log: {string.Join(" | ", Errors.Select(e => e.text))}");
            var food = animal.Foods.FirstOrDefault(f => f && !f.busy);
            if (food is null)
            {
                Step();
                frames++;
                continue;
            }
            var at = Screen(food.transform.position);
            Touch(TouchPhase.Began, at);
            Step();
            frames++;
            // The food hangs offsetAboveFinger over the finger: aim the finger just below the mouth.
            var goal = Screen(mouth - new Vector3(0, food.offsetAboveFinger, 0));
            for (var i = 1; i <= 20; i++)
            {
                Touch(TouchPhase.Moved, Vector2.Lerp(at, goal, i / 20f));
                Step();
                frames++;
            }
            for (var i = 0; i < 600 && food && !food.busy && !VirtualTouch.inputBusy; i++)
            {
                Touch(TouchPhase.Stationary, goal);
                Step();
                frames++;
            }
            if (!VirtualTouch.inputBusy)
            {
                Touch(TouchPhase.Ended, goal);
                Step();
                frames++;
            }
        }
    }
}

/// <summary>Small fixtures built in code over the built food art.</summary>
public static class Fixture
{
    /// <summary>A food whose sprite has <paramref name="frames"/> bite states (pieces = frames - 1), one box collider per state.</summary>
    public static Food MakeFood(string name, int frames, Vector3 at, Action<Food>? setUp = null, string anim = "Fish", bool spriteOnChild = true)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        var food = go.AddComponent<Food>();
        var sprite = spriteOnChild ? new GameObject("Sprite") : go;
        if (spriteOnChild) sprite.transform.SetParent(go.transform, false);
        sprite.AddComponent<SpriteRenderer>();
        var sa = sprite.AddComponent<SpriteAnimation>();
        sa.anims = Resources.Load<SpriteAnimSet>("food");
        var start = sa.anims!.animations.First(a => a.name == anim).start;
        sa.currentFrame = start;
        var helper = sprite.AddComponent<SpriteAnimsHelper>();
        helper.AtlasAnimations.Add(new SpriteAnimsHelper.AnimationFrameRange { AnimationName = anim, AnimStartFrame = start, AnimEndFrame = start + frames - 1, AnimFPS = 12 });
        for (var i = 0; i < frames; i++)
        {
            var c = new GameObject("Bite" + i);
            c.transform.SetParent(go.transform, false);
            c.AddComponent<BoxCollider2D>().size = new Vector2(1.6f - 0.3f * i, 0.8f);
            food.MyColliderCache.Add(c);
        }
        setUp?.Invoke(food);
        go.SetActive(true);
        return food;
    }

    /// <summary>
    /// An animal with one part whose animations are the given (name, frames, fps); a mouth point
    /// "FeedPosition" with a trigger at <paramref name="mouth"/> and an audio source on the root.
    /// </summary>
    public static Feed_Animal MakeAnimal(Vector3 mouth, IEnumerable<(string name, int frames, int fps)> anims, Action<Feed_Animal>? setUp = null, bool withMouth = true, bool withAudio = true, bool mouthCollider = true)
    {
        var go = new GameObject("Animal");
        go.SetActive(false);
        var animal = go.AddComponent<Feed_Animal>();
        if (withAudio) go.AddComponent<AudioSource>().playOnAwake = false;
        var part = new GameObject("Part");
        part.transform.SetParent(go.transform, false);
        part.AddComponent<SpriteRenderer>();
        var sa = part.AddComponent<SpriteAnimation>();
        sa.anims = Resources.Load<SpriteAnimSet>("food");
        var helper = part.AddComponent<SpriteAnimsHelper>();
        var at = 0;
        foreach (var (name, frames, fps) in anims)
        {
            // Any frames will do: only the ranges' lengths matter here.
            helper.AtlasAnimations.Add(new SpriteAnimsHelper.AnimationFrameRange { AnimationName = name, AnimStartFrame = at % 30, AnimEndFrame = at % 30 + frames, AnimFPS = fps });
            at += 3;
        }
        if (withMouth)
        {
            var m = new GameObject("FeedPosition");
            m.transform.SetParent(go.transform, false);
            m.transform.position = mouth;
            if (mouthCollider)
            {
                var c = m.AddComponent<CircleCollider2D>();
                c.isTrigger = true;
                c.radius = 0.5f;
            }
        }
        setUp?.Invoke(animal);
        go.SetActive(true);
        return animal;
    }

    public static readonly (string, int, int)[] SinglePhase = { ("Happy", 4, 12), ("Eat", 12, 12), ("VeryHappy", 4, 12), ("Sleepy", 12, 12) };
    public static readonly (string, int, int)[] ThreePhase = { ("Happy", 4, 12), ("StartEat", 6, 12), ("Eat", 6, 12), ("EndEat", 3, 12), ("VeryHappy", 4, 12), ("Sleepy", 12, 12) };
}
