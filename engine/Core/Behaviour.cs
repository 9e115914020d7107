using System.Collections;

namespace Clinic.Engine;

/*
 * Call order. A behaviour gets these calls, each at most where stated, and never after it has
 * been destroyed:
 *
 *   Awake            once, when its object is first active in the scene (at creation, or at the
 *                    first activation of an object made inactive); all objects of one scene file
 *                    or template copy are built and bound before any of them gets Awake.
 *   OnEnable         after Awake, and whenever the behaviour becomes enabled and its object
 *                    active in the hierarchy.
 *   Start            once, at the beginning of the first frame after it was enabled (the "first
 *                    frame" pass), so everything created in earlier frames is in place. Objects
 *                    created during that pass get their Start in the same pass, after the others.
 *
 *   Each frame, in this order:
 *     1. work finished elsewhere is applied (web requests), then queued messages to named
 *        objects are delivered (host callbacks);
 *     2. the first-frame pass (Start);
 *     3. physics steps: as many 0.02 s steps as the elapsed game time needs; per step
 *        FixedUpdate, then the physics world, whose contact and trigger callbacks
 *        (OnCollision*, OnTrigger*) run inside it, then routines waiting for a physics step;
 *     4. Update;
 *     5. routines waiting for the next frame, a game-time or real-time delay, another routine,
 *        or an asynchronous operation;
 *     6. LateUpdate;
 *     7. a requested scene load is carried out (old objects destroyed, new ones built: Awake,
 *        OnEnable), then destruction requested during the frame takes effect;
 *     8. OnGUI (immediate-mode GUI, drawn after the scene), then routines waiting for the end
 *        of the frame, then destruction requested since step 7.
 *
 *   OnDisable        when the behaviour is disabled, its object deactivated, or just before
 *                    OnDestroy while enabled.
 *   OnDestroy        when it or its object is destroyed, if it ever got Awake.
 *   OnApplicationPause(true/false), OnApplicationFocus  when the application loses or regains focus.
 *   OnApplicationQuit  before the engine stops.
 *
 * A behaviour only pays for the per-frame calls it overrides: the engine lists it for Update,
 * FixedUpdate, LateUpdate and OnGUI only where the type overrides them. An exception thrown
 * from any call is written to the log as an exception with its stack trace and the frame goes on.
 *
 * Deactivating an object disables its behaviours and those of its descendants and stops their
 * routines. Disabling a behaviour alone stops its per-frame calls but not its routines.
 */

/// <summary>A component with an enabled flag, lifecycle callbacks and routines.</summary>
public abstract partial class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool callbacksActive; // OnEnable has run and OnDisable not since
    internal readonly List<Routine> routines = new();
    internal CallbackMask mask;

    protected Behaviour()
    {
        mask = CallbackTable.MaskOf(GetType());
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && !destroyed) Runtime.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool isActiveAndEnabled => enabledFlag && IsAttached && gameObject.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait. Its name is the iterator method's name.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of that name (public or private, no arguments or one).</summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        var e = RoutineMethods.Invoke(this, methodName, arg);
        if (e is null)
        {
            Log.Error($"{GetType().Name} has no routine method '{methodName}'.");
            return Routine.Dead(methodName);
        }
        return Runtime.Current.Routines.Start(this, e, methodName);
    }

    /// <summary>Stops every running routine of this behaviour with that name.</summary>
    public void StopRoutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls a method by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => StartRoutine(InvokeAfter(methodName, delay));

    IEnumerator InvokeAfter(string methodName, float delay)
    {
        yield return Wait.Seconds(delay);
        if (!MessageDispatch.TryCall(this, methodName, null, out _))
            Log.Error($"{GetType().Name} has no method '{methodName}' to invoke.");
    }

    // ---- physics callbacks (the physics layer calls these) ----

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}
