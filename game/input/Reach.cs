using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Physics;

namespace Clinic.Game.Input;

/// <summary>
/// Where a finger can take a piece again, and the one rule every piece a finger carries keeps:
/// let go out of reach, or pushed or fallen there, it comes back to where it can be taken (its
/// start, or the nearest place in reach) within a second or two. In reach is on the screen, its
/// middle a little in from the edges, and off the Home button, where a finger would press Home
/// instead. A piece that comes back is set down well inside, where it is easy to take.
/// </summary>
public static class Reach
{
    /// <summary>How far in from the screen's edges a piece's middle must be to be in reach, as a share of the screen's shorter side.</summary>
    public const float EdgeShare = 0.02f;
    /// <summary>How far in from the edges (and from the Home button) a piece that comes back is set down, the same way.</summary>
    public const float SetDownShare = 0.1f;
    /// <summary>How long a piece takes to come back, seconds.</summary>
    public const float ComeBackSeconds = 0.5f;
    /// <summary>How long a free piece may lie out of reach before it is brought back (it may come in by itself).</summary>
    public const float Patience = 0.75f;

    static float Share(float share) => share * MathF.Min(Screen.width, Screen.height);

    /// <summary>The Home button's middle and how near it a piece may not lie (its radius and a margin), in screen pixels; none without a live button.</summary>
    static (Vector2 centre, float radius)? HomeZone(float margin)
    {
        var home = GUI_Button_Home.Instance;
        if (home == null || !home!.isActiveAndEnabled) return null;
        var r = MathF.Max(MathF.Sqrt(home.OnScreenRadiusSqr), MathF.Max(home.OnScreenSize.X, home.OnScreenSize.Y) / 2);
        return (new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y), r + margin);
    }

    /// <summary>A screen point a finger can take a piece at.</summary>
    public static bool Within(Vector2 screen)
    {
        var m = Share(EdgeShare);
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        if (screen.X < m || screen.Y < m || screen.X > Screen.width - m || screen.Y > Screen.height - m) return false;
        return HomeZone(0) is not { } home || Vector2.DistanceSquared(screen, home.centre) >= home.radius * home.radius;
    }

    /// <summary>The nearest screen point where a piece that comes back is set down: well inside the edges, clear of the Home button.</summary>
    public static Vector2 Nearest(Vector2 screen)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) screen = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var m = Share(SetDownShare);
        var lo = new Vector2(m, m);
        var hi = new Vector2(MathF.Max(m, Screen.width - m), MathF.Max(m, Screen.height - m));
        var p = Vector2.Clamp(screen, lo, hi);
        if (HomeZone(m) is { } home && Vector2.DistanceSquared(p, home.centre) < home.radius * home.radius)
        {
            // Out of the Home button's way, straight away from it; in a corner, along the edge instead.
            var away = p - home.centre;
            away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.Normalize(new Vector2(Screen.width / 2f, Screen.height / 2f) - home.centre);
            var pushed = Vector2.Clamp(home.centre + away * home.radius, lo, hi);
            if (Vector2.DistanceSquared(pushed, home.centre) < home.radius * home.radius)
            {
                var dx = home.centre.X < Screen.width / 2f ? home.radius : -home.radius;
                pushed = Vector2.Clamp(new Vector2(home.centre.X + dx, p.Y), lo, hi);
            }
            p = pushed;
        }
        return p;
    }

    static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A world point (through the main camera) a finger can take a piece at; true without a camera.</summary>
    public static bool WithinWorld(Vector3 world)
    {
        var cam = Camera.main;
        return cam == null || Within(ToScreen(cam!, world));
    }

    /// <summary>Where a piece at this world point comes back to: itself when it is in reach, else the nearest set-down point at the same depth (through the main camera).</summary>
    public static Vector3 NearestWorld(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return world;
        var s = ToScreen(cam!, world);
        if (Within(s)) return world;
        return Touchable_Abstract.ScreenToWorldAt(new Vector3(Nearest(s), 0), world.Z, cam);
    }

    /// <summary>
    /// A routine: the piece glides to <paramref name="to"/> over <see cref="ComeBackSeconds"/>,
    /// cubic ease-out. A physical body is carried (kinematic, so nothing in the way stops it) and
    /// set down at rest. <paramref name="stillWanted"/> is asked every frame; when it says no (a
    /// finger took the piece) the glide ends where it is.
    /// </summary>
    public static IEnumerator ComeBack(Transform piece, Vector3 to, Rigidbody2D? body = null, Func<bool>? stillWanted = null)
    {
        var from = piece.position;
        var kinematic = body != null && body!.isKinematic;
        if (body != null)
        {
            body!.isKinematic = true;
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0;
        }
        try
        {
            var start = Time.time;
            while (stillWanted is null || stillWanted())
            {
                var u = (Time.time - start) / ComeBackSeconds - 1;
                var e = MathF.Min(1f, u * u * u + 1);
                var p = Vector3.Lerp(from, to, e);
                if (body != null) body!.position = new Vector2(p.X, p.Y);
                else piece.position = p;
                if (e >= 1f) break;
                yield return null;
            }
        }
        finally
        {
            if (body != null)
            {
                body!.isKinematic = kinematic;
                body.velocity = Vector2.Zero;
                body.angularVelocity = 0;
            }
        }
    }

    /// <summary>
    /// Keeps a piece that moves by itself (a physical body, a fly) in reach: out of reach for
    /// longer than <see cref="Patience"/> while free, it comes back to the nearest set-down
    /// place. The piece asks once a physics step; while it is coming back (<see cref="Returning"/>)
    /// its own goal tests wait.
    /// </summary>
    public sealed class Watch
    {
        float outSince = -1;

        public bool Returning { get; private set; }

        /// <summary>Out of reach, and free, for longer than <see cref="Patience"/>.</summary>
        public bool Due(Vector3 world, bool free)
        {
            if (!free || WithinWorld(world))
            {
                outSince = -1;
                return false;
            }
            if (outSince < 0) outSince = Time.time;
            if (Time.time - outSince < Patience) return false;
            outSince = -1;
            return true;
        }

        /// <summary>
        /// Brings the piece back when it is due. <paramref name="free"/>: nobody holds it and it is on
        /// its way nowhere; <paramref name="untaken"/> is asked during the glide, which a finger
        /// taking the piece ends.
        /// </summary>
        public void Keep(Behaviour piece, bool free, Func<bool> untaken, Rigidbody2D? body = null)
        {
            if (Returning || !Due(piece.transform.position, free)) return;
            Returning = true;
            piece.StartRoutine(Back(piece.transform, body, untaken));
        }

        IEnumerator Back(Transform piece, Rigidbody2D? body, Func<bool> untaken)
        {
            try
            {
                yield return ComeBack(piece, NearestWorld(piece.position), body, untaken);
            }
            finally
            {
                Returning = false;
            }
        }
    }
}
