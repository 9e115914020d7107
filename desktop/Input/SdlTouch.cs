using System.Numerics;

namespace Clinic.Desktop.Input;

/// <summary>
/// Touch-screen fingers read from SDL each frame (MonoGame's touch panel reports nothing on the
/// desktop). SDL's finger ids become small finger indices, the lowest free one for each new finger.
/// </summary>
internal sealed class SdlTouch
{
    readonly Dictionary<long, int> indexOf = new();
    readonly Dictionary<long, Vector2> last = new();
    readonly HashSet<long> now = new();
    bool available = true;

    /// <summary>(finger index, phase, position 0..1 over the window with the origin at the top-left).</summary>
    public readonly List<(int finger, Engine.TouchPhase phase, Vector2 normalized)> Events = new();

    /// <summary>
    /// This frame's finger changes: from the caught events when there are (every tap, however
    /// short), else from the fingers down now.
    /// </summary>
    public void Poll(IReadOnlyList<SdlEvents.Event> caught, bool fromEvents)
    {
        Events.Clear();
        if (!fromEvents)
        {
            PollState();
            return;
        }
        foreach (var e in caught)
        {
            if (e.kind is not (SdlEvents.Kind.FingerDown or SdlEvents.Kind.FingerMove or SdlEvents.Kind.FingerUp)) continue;
            var key = e.finger * 31 + e.device;
            var pos = new Vector2(Math.Clamp(e.position.X, 0, 1), Math.Clamp(e.position.Y, 0, 1));
            var known = indexOf.TryGetValue(key, out var index);
            switch (e.kind)
            {
                case SdlEvents.Kind.FingerDown when !known:
                    indexOf[key] = index = LowestFree();
                    Events.Add((index, Engine.TouchPhase.Began, pos));
                    last[key] = pos;
                    break;
                case SdlEvents.Kind.FingerMove when known && last[key] != pos:
                    Events.Add((index, Engine.TouchPhase.Moved, pos));
                    last[key] = pos;
                    break;
                case SdlEvents.Kind.FingerUp when known:
                    Events.Add((index, Engine.TouchPhase.Ended, pos));
                    indexOf.Remove(key);
                    last.Remove(key);
                    break;
            }
        }
    }

    unsafe void PollState()
    {
        if (!available) return;
        now.Clear();
        var ok = SdlNative.Try(() =>
        {
            var devices = SdlNative.SDL_GetNumTouchDevices();
            for (var d = 0; d < devices; d++)
            {
                var dev = SdlNative.SDL_GetTouchDevice(d);
                var n = SdlNative.SDL_GetNumTouchFingers(dev);
                for (var i = 0; i < n; i++)
                {
                    var f = SdlNative.SDL_GetTouchFinger(dev, i);
                    if (f == null) continue;
                    // Ids are per device; keep fingers of different devices apart.
                    var key = f->id * 31 + dev;
                    var pos = new Vector2(Math.Clamp(f->x, 0, 1), Math.Clamp(f->y, 0, 1));
                    now.Add(key);
                    if (!indexOf.ContainsKey(key))
                    {
                        indexOf[key] = LowestFree();
                        Events.Add((indexOf[key], Engine.TouchPhase.Began, pos));
                    }
                    else if (last[key] != pos) Events.Add((indexOf[key], Engine.TouchPhase.Moved, pos));
                    last[key] = pos;
                }
            }
        });
        if (!ok)
        {
            available = false;
            Engine.Log.Warning("SDL touch input is not available; touch screens work as a mouse only.");
        }
        foreach (var key in indexOf.Keys.Where(k => !now.Contains(k)).ToArray())
        {
            Events.Add((indexOf[key], Engine.TouchPhase.Ended, last[key]));
            indexOf.Remove(key);
            last.Remove(key);
        }
    }

    int LowestFree()
    {
        var i = 0;
        while (indexOf.ContainsValue(i)) i++;
        return i;
    }

    public bool AnyFinger => indexOf.Count > 0;
}
