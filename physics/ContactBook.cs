using Clinic.Engine;

namespace Clinic.Physics;

internal enum ContactPhase { Enter, Stay, Exit }

/// <summary>What a collider keeps for contact bookkeeping: the pairs it is in, and which callbacks its objects listen for.</summary>
internal sealed class ContactParty
{
    public int pairCount;
    int stamp = -1;
    PhysicsCallback mask;

    /// <summary>The callbacks that the behaviours of the collider's object and of its body's object override.</summary>
    public PhysicsCallback Listens(GameObject go, Component? body)
    {
        var bodyObject = body is not null && body.IsAlive && !ReferenceEquals(body.gameObject, go) ? body.gameObject : null;
        // Behaviours come and go with components; their count tells when to look again.
        var s = go.components.Count + ((bodyObject?.components.Count ?? 0) << 16);
        if (s != stamp)
        {
            stamp = s;
            mask = PhysicsCallbacks.OfObject(go) | (bodyObject is null ? PhysicsCallback.None : PhysicsCallbacks.OfObject(bodyObject));
        }
        return mask;
    }

    /// <summary>The behaviours to call, or null when none listens.</summary>
    public Behaviour[]? Listeners(GameObject go, Component? body, PhysicsCallback which, List<Behaviour> scratch)
    {
        if ((Listens(go, body) & which) == 0) return null;
        scratch.Clear();
        PhysicsCallbacks.Collect(go, which, scratch);
        if (body is not null && body.IsAlive && !ReferenceEquals(body.gameObject, go)) PhysicsCallbacks.Collect(body.gameObject, which, scratch);
        return scratch.Count == 0 ? null : scratch.ToArray();
    }
}

/// <summary>Two colliders touching or overlapping, the one with the lower instance id first.</summary>
internal abstract class ContactPair
{
    public readonly ContactParty partyA, partyB;
    public readonly bool trigger;
    public int seen;
    public bool live = true;
    public bool delivered;

    protected ContactPair(ContactParty a, ContactParty b, bool trigger)
    {
        partyA = a;
        partyB = b;
        this.trigger = trigger;
    }
}

/// <summary>
/// The contacts of one world, compared step by step. What a step delivers: exits first (of
/// colliders that went away since the last step, then of pairs that parted), then enters, then
/// stays. A pair is told of its exit only if it was told of its enter, and a pair that ended
/// while the step was being delivered is not told of its enter or stay any more.
/// </summary>
internal sealed class ContactBook<TPair> where TPair : ContactPair
{
    readonly Dictionary<long, TPair> pairs = new();
    readonly List<TPair> pendingExits = new(), exits = new(), enters = new(), stays = new();
    readonly List<long> scratch = new();
    int step;

    public int Count => pairs.Count;
    public Dictionary<long, TPair>.ValueCollection Pairs => pairs.Values;

    public static long Key(EngineObject first, EngineObject second) => ((long)first.InstanceId << 32) | (uint)second.InstanceId;

    public void BeginStep() => step++;

    public bool SeenThisStep(TPair pair) => pair.seen == step;

    public bool TryGet(long key, out TPair pair) => pairs.TryGetValue(key, out pair!);

    public void Begin(long key, TPair pair)
    {
        pair.seen = step;
        pairs[key] = pair;
        pair.partyA.pairCount++;
        pair.partyB.pairCount++;
        enters.Add(pair);
    }

    /// <summary>
    /// Two colliders were seen touching in this step. True when their pair carries on: it stays,
    /// handed back to be brought up to date, or (handed back null) another part of the same two was
    /// seen already. False when a new pair must begin: none was there, or the one there was of the
    /// other kind (it became or stopped being a trigger) and has ended.
    /// </summary>
    public bool CarriesOn(long key, bool trigger, out TPair? pair)
    {
        pair = null;
        if (!pairs.TryGetValue(key, out var old)) return false;
        if (old.seen == step) return true;
        if (old.trigger != trigger)
        {
            End(key, old);
            return false;
        }
        Stay(old);
        pair = old;
        return true;
    }

    public void Stay(TPair pair)
    {
        pair.seen = step;
        stays.Add(pair);
    }

    /// <summary>The pair parted (or changed kind) in this step.</summary>
    public void End(long key, TPair pair)
    {
        Forget(key, pair);
        exits.Add(pair);
    }

    /// <summary>Every pair not seen in this step has parted.</summary>
    public void EndUnseen()
    {
        scratch.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.seen != step) scratch.Add(key);
        foreach (var key in scratch) End(key, pairs[key]);
    }

    /// <summary>A collider went away between steps: its pairs end now and are told at the next step.</summary>
    public void Drop(ContactParty party)
    {
        if (party.pairCount <= 0) return;
        scratch.Clear();
        foreach (var (key, pair) in pairs)
            if (ReferenceEquals(pair.partyA, party) || ReferenceEquals(pair.partyB, party)) scratch.Add(key);
        foreach (var key in scratch)
        {
            var pair = pairs[key];
            Forget(key, pair);
            if (pair.delivered) pendingExits.Add(pair);
        }
    }

    void Forget(long key, TPair pair)
    {
        pairs.Remove(key);
        pair.partyA.pairCount--;
        pair.partyB.pairCount--;
        pair.live = false;
    }

    public bool HasPendingExits => pendingExits.Count > 0;

    public void Deliver(Action<TPair, ContactPhase> deliver)
    {
        if (pendingExits.Count > 0)
        {
            var gone = pendingExits.ToArray();
            pendingExits.Clear();
            foreach (var pair in gone) deliver(pair, ContactPhase.Exit);
        }
        foreach (var pair in exits)
            if (pair.delivered) deliver(pair, ContactPhase.Exit);
        foreach (var pair in enters)
        {
            if (!pair.live) continue;
            pair.delivered = true;
            deliver(pair, ContactPhase.Enter);
        }
        foreach (var pair in stays)
            if (pair.live && pair.delivered) deliver(pair, ContactPhase.Stay);
        exits.Clear();
        enters.Clear();
        stays.Clear();
    }
}
