using System.Collections;
using System.Numerics;
using Clinic.Engine;

namespace Clinic.ChildBench;

/// <summary>
/// The hands of a small child, as routines that run one frame at a time: slow (300 to 800 px/s
/// on a screen 1080 px high), aiming off by up to 40 px, seeing a moving thing a fifth of a second
/// late, thinking before each move and now and then pausing for up to 5 s. One carry in eight is
/// let go somewhere else on the way (a third of those outside the window), and one in twenty
/// ends in a wild fling. Every choice comes from the child's own seeded source.
/// </summary>
public sealed class Child
{
    public const float SlowestPx = 300f;
    public const float FastestPx = 800f;
    public const float AimPx = 40f;
    public const float LongestPause = 5f;
    /// <summary>Share of carries let go somewhere else on the way.</summary>
    public const float LetGoElsewhere = 0.12f;
    /// <summary>Share of those let-goes that end outside the window.</summary>
    public const float OutsideShare = 0.35f;
    /// <summary>Share of carries that end in a fling.</summary>
    public const float FlingShare = 0.05f;
    /// <summary>How late the child sees where a moving thing is, seconds.</summary>
    public const float Reaction = 0.2f;

    readonly Runtime rt;
    readonly Random rng;
    readonly bool steady;
    Vector2 finger;
    bool down;

    /// <param name="steady">A steady hand instead: it aims true, never lets go on the way and hardly stops to think (a test finishing a scene).</param>
    public Child(Runtime rt, Random rng, bool steady = false)
    {
        this.rt = rt;
        this.rng = rng;
        this.steady = steady;
    }

    /// <summary>What the child is doing, for a run that never finished.</summary>
    public string Doing { get; set; } = "";
    public bool Down => down;
    public Vector2 Finger => finger;
    /// <summary>Where the thing was that the child last looked for and could not see, when it could not.</summary>
    public Vector2? OutOfSight { get; private set; }
    /// <summary>The last carry was let go somewhere on the way, or flung.</summary>
    public bool WentAstray { get; private set; }

    static float Scale => Screen.height / 1080f;
    static float Dt => Time.deltaTime > 0 ? Time.deltaTime : 1 / 60f;

    public float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
    public bool Chance(float p) => rng.NextDouble() < p;
    public T Pick<T>(IReadOnlyList<T> list) => list[rng.Next(list.Count)];

    float Speed() => (steady ? FastestPx : Range(SlowestPx, FastestPx)) * Scale;

    Vector2 AimError()
    {
        if (steady) return Vector2.Zero;
        var a = Range(0, 2 * MathF.PI);
        var r = AimPx * Scale * MathF.Sqrt(Range(0, 1));
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    // ---------------------------------------------------------------- the finger itself

    void Press(Vector2 p)
    {
        finger = p;
        down = true;
        rt.InputFeed.Touch(0, TouchPhase.Began, p);
    }

    void MoveFinger(Vector2 p)
    {
        finger = p;
        if (down) rt.InputFeed.Touch(0, TouchPhase.Moved, p);
    }

    void LiftFinger()
    {
        if (!down) return;
        down = false;
        rt.InputFeed.Touch(0, TouchPhase.Ended, finger);
    }

    public void LiftIfDown() => LiftFinger();

    // ---------------------------------------------------------------- seeing

    /// <summary>Where a moving thing was a reaction time ago: sampled every frame it is asked for.</summary>
    sealed class Late(Func<Vector2?> look)
    {
        readonly Queue<Vector2?> seen = new();

        public Vector2? Now()
        {
            seen.Enqueue(look());
            var keep = Math.Max(1, (int)MathF.Round(Reaction / Dt));
            while (seen.Count > keep) seen.Dequeue();
            return seen.Peek() ?? seen.Last();
        }
    }

    // ---------------------------------------------------------------- moves

    public IEnumerator Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt) yield return null;
    }

    /// <summary>Before each move: a moment, and now and then a long pause.</summary>
    public IEnumerator Think() => Wait(steady ? 0.1f : Chance(0.25f) ? Range(1f, LongestPause) : Range(0.2f, 1f));

    /// <summary>The hand goes over to the thing and the finger comes down on it, a little off.</summary>
    public IEnumerator TouchDown(Func<Vector2?> at)
    {
        LiftFinger();
        var late = new Late(at);
        var first = late.Now();
        if (first is null) yield break;
        var travel = Math.Clamp(Vector2.Distance(finger, first.Value) / (1.5f * Speed()), 0.15f, 1f);
        Vector2? aim = first;
        for (var t = 0f; t < travel; t += Dt)
        {
            aim = late.Now() ?? aim;
            yield return null;
        }
        if (aim is null) yield break;
        var p = aim.Value + AimError();
        // What lies beyond the window's edge is out of sight and out of reach; at the edge the finger touches what it can.
        var edge = 30 * Scale;
        if (p.X < -edge || p.Y < -edge || p.X > Screen.width + edge || p.Y > Screen.height + edge)
        {
            OutOfSight = aim.Value;
            yield break;
        }
        OutOfSight = null;
        Press(Vector2.Clamp(p, new Vector2(1, 1), new Vector2(Screen.width - 1, Screen.height - 1)));
        yield return null;
    }

    /// <summary>
    /// Drags the finger toward a (maybe moving) place at the child's speed, wobbling a little,
    /// until it is there or <paramref name="stop"/> holds. Now and then the child lets go on the
    /// way instead, somewhere else or outside the window, or flings the piece.
    /// </summary>
    public IEnumerator DragTo(Func<Vector2?> to, Func<bool>? stop = null, bool mayStray = true)
    {
        WentAstray = false;
        if (!down) yield break;
        var late = new Late(to);
        var v = Speed();
        var off = AimError();
        var first = late.Now();
        if (first is null) yield break;
        var total = Vector2.Distance(finger, first.Value + off);
        var roll = rng.NextDouble();
        var astray = mayStray && !steady && roll < LetGoElsewhere + FlingShare;
        var fling = astray && roll < FlingShare;
        var strayAt = total * Range(0.2f, 0.8f);
        var gone = 0f;
        var end = Time.time + total / v * 3 + 3;
        while (down && Time.time < end)
        {
            if (stop is not null && stop()) yield break;
            var t = late.Now();
            if (t is null) yield break;
            var target = t.Value + off;
            var d = target - finger;
            var dist = d.Length();
            if (dist < 4 * Scale) yield break;
            var step = MathF.Min(v * Dt, dist);
            var dir = d / dist;
            var wobble = new Vector2(-dir.Y, dir.X) * Range(-1.5f, 1.5f) * Scale;
            MoveFinger(finger + dir * step + wobble);
            gone += step;
            yield return null;
            if (astray && gone >= strayAt)
            {
                WentAstray = true;
                yield return fling ? Fling() : LetGoAt(SomewhereElse(), v);
                yield break;
            }
        }
    }

    /// <summary>A place to let go: on the screen, or outside the window by a little.</summary>
    Vector2 SomewhereElse()
    {
        float w = Screen.width, h = Screen.height;
        if (!Chance(OutsideShare)) return new Vector2(Range(0, w), Range(0, h));
        var beyond = Range(20, 120) * Scale;
        return rng.Next(4) switch
        {
            0 => new Vector2(-beyond, Range(0, h)),
            1 => new Vector2(w + beyond, Range(0, h)),
            2 => new Vector2(Range(0, w), -beyond),
            _ => new Vector2(Range(0, w), h + beyond),
        };
    }

    IEnumerator LetGoAt(Vector2 place, float v)
    {
        while (down && Vector2.Distance(finger, place) > 3)
        {
            var d = place - finger;
            var dist = d.Length();
            MoveFinger(finger + d / dist * MathF.Min(v * Dt, dist));
            yield return null;
        }
        yield return Wait(Range(0, 0.4f));
        LiftFinger();
    }

    /// <summary>A wild fling: very fast for a moment, any way, and let go in the swing.</summary>
    IEnumerator Fling()
    {
        var a = Range(0, 2 * MathF.PI);
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var v = Range(2500, 3500) * Scale;
        for (var t = 0f; t < Range(0.1f, 0.2f) && down; t += Dt)
        {
            MoveFinger(finger + dir * v * Dt);
            yield return null;
        }
        LiftFinger();
    }

    /// <summary>The finger stays, trembling a little, for a while or until the condition holds.</summary>
    public IEnumerator Hold(float seconds, Func<bool>? until = null)
    {
        var home = finger;
        for (var t = 0f; t < seconds && down; t += Dt)
        {
            if (until is not null && until()) yield break;
            if (Chance(0.15f)) MoveFinger(home + new Vector2(Range(-2, 2), Range(-2, 2)) * Scale);
            yield return null;
        }
    }

    /// <summary>Rubs to and fro about a place, strokes of 50 to 120 px, until the condition holds or time is up.</summary>
    public IEnumerator Rub(Func<Vector2?> around, Func<bool> until, float maxSeconds)
    {
        var end = Time.time + maxSeconds;
        var off = AimError() * 0.5f;
        var late = new Late(around);
        var a = Range(-0.5f, 0.5f) + (Chance(0.5f) ? 0 : MathF.PI);
        var sign = 1;
        while (down && Time.time < end && !until())
        {
            var c = late.Now();
            if (c is null) yield break;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var amp = Range(50, 120) * Scale;
            var to = c.Value + off + dir * amp * sign;
            sign = -sign;
            var v = Speed();
            while (down && Time.time < end && !until() && Vector2.Distance(finger, to) > 3)
            {
                var d = to - finger;
                var dist = d.Length();
                MoveFinger(finger + d / dist * MathF.Min(v * Dt, dist));
                yield return null;
            }
            if (Chance(0.04f)) yield return Hold(Range(0.3f, 1.5f));
            a += Range(-0.3f, 0.3f);
        }
    }

    public IEnumerator Lift()
    {
        LiftFinger();
        yield return null;
    }

    /// <summary>A tap on a thing, where the child sees it.</summary>
    public IEnumerator Tap(Func<Vector2?> at)
    {
        yield return Think();
        yield return TouchDown(at);
        if (!down) yield break;
        yield return Wait(Range(0.03f, 0.15f));
        LiftFinger();
        yield return null;
    }

    /// <summary>
    /// Takes a piece where it is seen and, when it came along, does the work with it (the work
    /// may lift the finger itself); lifts at the end. A press that took nothing is lifted again.
    /// </summary>
    public IEnumerator Carry(Func<Vector2?> piece, Func<bool> taken, Func<IEnumerator> work)
    {
        yield return Think();
        yield return TouchDown(piece);
        if (!down) yield break;
        yield return null;
        if (!taken())
        {
            yield return Wait(Range(0.05f, 0.3f));
            LiftFinger();
            yield break;
        }
        yield return work();
        yield return Wait(Range(0, 0.3f));
        LiftFinger();
        yield return null;
    }

    /// <summary>Takes a piece and drags it to a place; holds it there a moment, or until the condition holds.</summary>
    public IEnumerator CarryTo(Func<Vector2?> piece, Func<bool> taken, Func<Vector2?> to, Func<bool>? there = null, float hold = 0.5f) =>
        Carry(piece, taken, () => DragThenHold(to, there, hold));

    IEnumerator DragThenHold(Func<Vector2?> to, Func<bool>? there, float hold)
    {
        yield return DragTo(to, there);
        if (!down) yield break;
        yield return Hold(there is null ? Range(0.1f, hold) : hold, there);
    }

    /// <summary>Puts the finger down on a thing and pulls it a way, slowly; then lets go.</summary>
    public IEnumerator Pull(Func<Vector2?> from, Vector2 direction, float lengthPx, Func<bool>? taken = null)
    {
        yield return Think();
        yield return TouchDown(from);
        if (!down) yield break;
        yield return null;
        if (taken is not null && !taken())
        {
            LiftFinger();
            yield break;
        }
        var turn = Range(-0.3f, 0.3f);
        var dir = Vector2.Normalize(direction);
        dir = new Vector2(dir.X * MathF.Cos(turn) - dir.Y * MathF.Sin(turn), dir.X * MathF.Sin(turn) + dir.Y * MathF.Cos(turn));
        var v = Speed();
        for (var gone = 0f; gone < lengthPx && down; gone += v * Dt)
        {
            MoveFinger(finger + dir * v * Dt);
            yield return null;
        }
        yield return Hold(Range(0, 0.3f));
        LiftFinger();
        yield return null;
    }
}
