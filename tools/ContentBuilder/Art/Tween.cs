namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>
/// Samples an animation's key poses. Each property of each part is its own track made of the keys
/// that set it; a track starts from the rest pose at frame 0 (unless a key at 0 says otherwise),
/// travels to each key with that key's ease and holds after its last key. Showing and hiding
/// switch at the key's frame.
/// </summary>
public static class Tween
{
    public static Pose Sample(RigAnimation anim, string part, int frame, Pose rest)
    {
        var offset = new Pose(
            Track(anim, part, frame, k => k.X, 0),
            Track(anim, part, frame, k => k.Y, 0),
            Track(anim, part, frame, k => k.Rotate, 0),
            Track(anim, part, frame, k => k.ScaleX, 1),
            Track(anim, part, frame, k => k.ScaleY, 1),
            Track(anim, part, frame, k => k.Opacity, 1),
            true);
        bool? show = null;
        foreach (var key in anim.Keys)
        {
            if (key.At > frame) break;
            if (key.Parts.TryGetValue(part, out var pk) && pk.Show is { } s) show = s;
        }
        return rest.Then(offset, show);
    }

    private static double Track(RigAnimation anim, string part, int frame, Func<PartKey, double?> get, double start)
    {
        double fromValue = start;
        var fromAt = 0;
        foreach (var key in anim.Keys)
        {
            if (!key.Parts.TryGetValue(part, out var pk) || get(pk) is not { } value) continue;
            if (key.At <= frame)
            {
                fromValue = value;
                fromAt = key.At;
                continue;
            }
            var t = (double)(frame - fromAt) / (key.At - fromAt);
            return fromValue + ((value - fromValue) * Eases.Apply(key.Ease, t));
        }
        return fromValue;
    }
}
