using System.Numerics;
using Jitter2.LinearMath;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Clinic.Physics;

/// <summary>The only place where library vectors meet the engine's.</summary>
internal static class Conversions
{
    public static AVec2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec2 v) => new(v.X, v.Y);
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public const float Rad2Deg = 180f / MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Angle of the object's x axis about world z, in radians.</summary>
    public static float ZAngle(Quaternion q)
    {
        var rx = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        var ry = 2 * (q.X * q.Y + q.W * q.Z);
        return MathF.Atan2(ry, rx);
    }

    public static Quaternion AboutZ(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>Wraps an angle difference into (-pi, pi].</summary>
    public static float WrapAngle(float radians)
    {
        radians %= 2 * MathF.PI;
        if (radians > MathF.PI) radians -= 2 * MathF.PI;
        else if (radians <= -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }

    /// <summary>The object's local plane (z = 0) mapped into the world's xy plane.</summary>
    public static Matrix3x2 LocalToWorld2D(Clinic.Engine.Transform t)
    {
        var m = t.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>Maps world points into a body's frame (turned by <paramref name="angle"/> about z, placed at <paramref name="position"/>).</summary>
    public static Matrix3x2 InverseFrame(Vector2 position, float angle) =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateRotation(-angle);

    public static bool Near(in Matrix3x2 a, in Matrix3x2 b) =>
        Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M31, b.M31) && Near(a.M32, b.M32);

    static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * (1 + MathF.Abs(a));
}
