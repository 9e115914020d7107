/*
 * Turns the enabled states of an Animation into one written pose per Apply call. Bind maps each
 * curve of a state's clip to an index in targets, or to -1 when nothing can take it. Apply adds
 * the curve values, times the state's weight, into those targets, and Write divides by the summed
 * weight and sets the transform, colour and active flag. The index arrays live on the states but
 * the targets live here, so a target's position in the list must not change. Sums are reset when a
 * channel is first touched, which relies on mask and hasRotation being clear between calls.
 */
using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Blends the enabled states of one <see cref="Animation"/> into the properties they animate and
/// writes them. Objects are found by path once per state and remembered.
/// </summary>
internal sealed class AnimationPose
{
    /// <summary>
    /// Scalar channels index sum and weight directly, so they must be numbered below Rotation; the
    /// masks also need the axes of a property to be consecutive.
    /// </summary>
    const int ChannelCount = (int)AnimChannel.Rotation;
    const int PosMask = 0b111 << (int)AnimChannel.PosX;
    const int EulerMask = 0b111 << (int)AnimChannel.EulerX;
    const int ScaleMask = 0b111 << (int)AnimChannel.ScaleX;
    const int ColorMask = 0b1111 << (int)AnimChannel.ColorR;
    const int ActiveBit = 1 << (int)AnimChannel.Active;

    sealed class Target
    {
        public required string path;
        public Transform? transform;
        public ColorTarget? color;
        public bool colorLooked;
        public readonly float[] sum = new float[ChannelCount];
        public readonly float[] weight = new float[ChannelCount];
        public int mask;
        public Quaternion qsum;
        public float qweight;
        public bool hasRotation;
    }

    readonly List<Target> targets = new();
    readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public void Apply(Animation anim, List<AnimationState> states)
    {
        var any = false;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled || s.weight <= 0 || s.clip.curves.Count == 0) continue;
            // The array runs parallel to the clip's curves and is reused until it is set to null,
            // as StartState in Animation does after a binding with missing targets.
            s.targets ??= Bind(anim, s);
            var local = s.LocalTime;
            var w = s.weight;
            var curves = s.clip.curves;
            for (var c = 0; c < curves.Count; c++)
            {
                var ti = s.targets[c];
                if (ti < 0) continue;
                var target = targets[ti];
                var curve = curves[c];
                if (curve.channel == AnimChannel.Rotation)
                {
                    var q = curve.rotation!.Evaluate(local);
                    if (!target.hasRotation) { target.qsum = default; target.qweight = 0; target.hasRotation = true; }
                    // q and -q are the same rotation. Flipping q to the side of the running sum
                    // stops two near-equal rotations from cancelling out when added.
                    if (target.qweight > 0 && Quaternion.Dot(target.qsum, q) < 0) q = -q;
                    target.qsum += q * w;
                    target.qweight += w;
                }
                else
                {
                    var ch = (int)curve.channel;
                    var bit = 1 << ch;
                    if ((target.mask & bit) == 0)
                    {
                        target.mask |= bit;
                        target.sum[ch] = 0;
                        target.weight[ch] = 0;
                    }
                    target.sum[ch] += curve.scalar!.Evaluate(local) * w;
                    target.weight[ch] += w;
                }
                any = true;
            }
        }
        if (!any) return;
        foreach (var t in targets)
        {
            if (t.mask == 0 && !t.hasRotation) continue;
            Write(t);
            t.mask = 0;
            t.hasRotation = false;
        }
    }

    int[] Bind(Animation anim, AnimationState s)
    {
        var curves = s.clip.curves;
        var result = new int[curves.Count];
        s.missingTargets = false;
        for (var c = 0; c < curves.Count; c++)
        {
            var curve = curves[c];
            var ti = TargetFor(anim, curve.path);
            var t = ti >= 0 ? targets[ti] : null;
            var isColor = curve.channel is >= AnimChannel.ColorR and <= AnimChannel.ColorA;
            if (t is not null && isColor && t.color is null)
            {
                if (!t.colorLooked)
                {
                    t.colorLooked = true;
                    t.color = ColorTarget.Find(t.transform!.gameObject);
                }
                if (t.color is null)
                {
                    Warn(anim, s, curve.path, "has no component with a colour");
                    ti = -1;
                }
            }
            if (ti < 0)
            {
                s.missingTargets = true;
                // A missing colour has already been warned about above with t still set; t is null
                // only when the path found no object.
                if (t is null) Warn(anim, s, curve.path, "is not there");
            }
            result[c] = ti;
        }
        return result;
    }

    int TargetFor(Animation anim, string path)
    {
        if (byPath.TryGetValue(path, out var i))
        {
            var known = targets[i];
            // A lost transform is looked up again in the same slot, since other states may hold
            // this index. The colour target came from the old object, so it is searched for anew.
            if (known.transform == null)
            {
                known.transform = Find(anim, path);
                known.color = null;
                known.colorLooked = false;
            }
            return known.transform == null ? -1 : i;
        }
        var tr = Find(anim, path);
        if (tr is null) return -1;
        targets.Add(new Target { path = path, transform = tr });
        byPath[path] = targets.Count - 1;
        return targets.Count - 1;
    }

    static Transform? Find(Animation anim, string path) =>
        path.Length == 0 ? anim.transform : anim.transform.Find(path);

    void Warn(Animation anim, AnimationState s, string path, string problem)
    {
        // Add returns false for a combination seen before, so a lasting problem is reported once
        // per pose and not at every rebinding.
        if (!warned.Add(s.clip.name + "\n" + path + "\n" + problem)) return;
        var shown = path.Length == 0 ? "the animated object itself" : $"'{path}'";
        Log.Warning($"Clip '{s.clip.name}' on '{anim.gameObject.name}' animates {shown}, which {problem}.");
    }

    /// <summary>
    /// Two states of weight 0.25 with values 10 and 20 give sum 7.5 and w 0.5, so v is 15; from a
    /// current 5 the result is 10. Weights totalling over 1 give the weighted average. The 0.9999
    /// limit lets weights that miss 1 only by rounding replace the value outright.
    /// </summary>
    static float Blend(Target t, AnimChannel channel, float current)
    {
        var ch = (int)channel;
        if ((t.mask & (1 << ch)) == 0) return current;
        var w = t.weight[ch];
        var v = t.sum[ch] / w;
        return w >= 0.9999f ? v : current + (v - current) * w;
    }

    static float BlendAngle(Target t, AnimChannel channel, float current)
    {
        var ch = (int)channel;
        if ((t.mask & (1 << ch)) == 0) return current;
        var w = t.weight[ch];
        var v = t.sum[ch] / w;
        return w >= 0.9999f ? v : current + Mathx.DeltaAngle(current, v) * w;
    }

    static void Write(Target t)
    {
        var tr = t.transform;
        if (tr == null) return;
        var m = t.mask;
        if ((m & PosMask) != 0)
        {
            var p = tr.localPosition;
            tr.localPosition = new Vector3(Blend(t, AnimChannel.PosX, p.X), Blend(t, AnimChannel.PosY, p.Y), Blend(t, AnimChannel.PosZ, p.Z));
        }
        if ((m & EulerMask) != 0)
        {
            // At full weight on all three axes BlendAngle ignores the current angles, so reading
            // them back is skipped and zero is only a filler.
            var full = (m & EulerMask) == EulerMask
                && t.weight[(int)AnimChannel.EulerX] >= 0.9999f && t.weight[(int)AnimChannel.EulerY] >= 0.9999f && t.weight[(int)AnimChannel.EulerZ] >= 0.9999f;
            var e = full ? Vector3.Zero : tr.localEulerAngles;
            tr.localRotation = Mathx.Euler(BlendAngle(t, AnimChannel.EulerX, e.X), BlendAngle(t, AnimChannel.EulerY, e.Y), BlendAngle(t, AnimChannel.EulerZ, e.Z));
        }
        // Runs after the Euler angles, so when both are animated the quaternion has the last word:
        // at full weight it replaces them, below that it blends from the rotation just written.
        if (t.hasRotation && t.qweight > 0)
        {
            var q = Quaternion.Normalize(t.qsum);
            tr.localRotation = t.qweight >= 0.9999f ? q : Mathx.Nlerp(tr.localRotation, q, t.qweight);
        }
        if ((m & ScaleMask) != 0)
        {
            var s = tr.localScale;
            tr.localScale = new Vector3(Blend(t, AnimChannel.ScaleX, s.X), Blend(t, AnimChannel.ScaleY, s.Y), Blend(t, AnimChannel.ScaleZ, s.Z));
        }
        if ((m & ColorMask) != 0 && t.color is { alive: true } ct)
        {
            var c = ct.value;
            ct.value = new Color(Blend(t, AnimChannel.ColorR, c.r), Blend(t, AnimChannel.ColorG, c.g), Blend(t, AnimChannel.ColorB, c.b), Blend(t, AnimChannel.ColorA, c.a));
        }
        if ((m & ActiveBit) != 0)
        {
            var go = tr.gameObject;
            // An active object under weight 0.4 with value 0 blends to 0.6 and stays on; at weight
            // 0.5 it reaches exactly 0.5 and is switched off.
            var on = Blend(t, AnimChannel.Active, go.activeSelf ? 1f : 0f) > 0.5f;
            if (go.activeSelf != on) go.SetActive(on);
        }
    }
}
