using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.Game.WaitingRoom;

/// <summary>
/// The waiting room's view. The camera stays still; a finger drags the strip of room pieces
/// sideways, with inertia after release, and the scripted scrolls of a new game, the ending and
/// the reset move it the same way. The strip position lives in
/// <see cref="Game_Controller.WaitingRoomCameraSpot"/>, so the room comes back where it was left.
/// While the strip moves, the music is loudest with the radio in the middle of the screen.
/// </summary>
public class CharacterSelect_Camera : Touchable_Abstract, IWaitingRoomPan
{
    const int MoveSteps = 5;
    /// <summary>1 / 3 world units: how quickly the music falls off with the radio's distance.</summary>
    const float RadioFalloff = 0.333f;

    public List<GameObject> RoomPieces = new();
    public bool dontLoop = true;
    public float backgroundSize = 10;
    public float slideFriction = 1;
    public GameObject? RadioPanObj;
    public Renderer? BackgroundLeft;
    public Renderer? BackgroundRight;

    public static Camera? Cam;
    public static CharacterSelect_Camera? CamScript;
    public static Transform? CamTransform;

    float myVelocity;
    readonly float[] moves = new float[MoveSteps];
    int movesAmount;
    int movesIndex;
    Vector3 saveTouchPos;
    // The slide moves at physics steps; drawing puts the strip between its last two steps.
    float lastSlideStep;
    int sortCount, sortCountAtSlideStep;

    float roomTestPosX;
    float screenWidthWorld;
    bool isPanning;
    bool ready;
    Routine? panRoutine;

    /// <summary>x: the smallest strip position (right end in view); y: the largest (left end in view).</summary>
    public Vector2 WaitingRoomLimits { get; private set; }

    public float MyVelocity => myVelocity;
    public bool IsPanning => isPanning;
    public float ScreenWidthWorld => screenWidthWorld;

    protected override void Start()
    {
        base.Start();
        SetDayTint();
        PickMaterial(BackgroundLeft, "CharSelBackLeft");
        PickMaterial(BackgroundRight, "CharSelBackRight");

        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error("NO CAMERA WTFM8");
            return;
        }
        CamTransform = transform;
        Cam = cam;
        CamScript = this;

        RoomPieces.RemoveAll(p => p == null);
        if (RoomPieces.Count == 0)
        {
            Log.Error("NO ROOMS WTFM8");
            return;
        }
        if (backgroundSize <= 0) backgroundSize = RoomPieces[0].transform.localScale.X;
        roomTestPosX = RoomPieces[0].transform.position.X;
        TestDepth = RoomPieces[0].transform.position.Z;
        // The room takes every finger, alongside the animal under it.
        TouchPosTest = null;
        TouchDepthTest = null;

        var w = Screen.width;
        screenWidthWorld = MathF.Abs(cam.ScreenToWorldPoint(Vector3.Zero).X - cam.ScreenToWorldPoint(new Vector3(w, w, w)).X);
        if (dontLoop)
        {
            WaitingRoomLimits = ComputeLimits(backgroundSize, RoomPieces.Count, screenWidthWorld);
            // The kept spot may come from a narrower screen (or be the launch value): never show
            // the room past its ends.
            Game_Controller.WaitingRoomCameraSpot = ClampToLimits(Game_Controller.WaitingRoomCameraSpot);
            LayOutPieces();
            roomTestPosX = RoomPieces[0].transform.position.X;
        }
        ready = true;
        if (Game_Controller.newGameStarted) StartRoutine(nameof(NewGameStartedPan));
    }

    /// <summary>
    /// The strip positions at which the right end (x) and the left end (y) of a non-looping
    /// strip of <paramref name="pieces"/> pieces of width <paramref name="size"/> meet the screen
    /// edges of a view <paramref name="viewWidth"/> wide, with the camera at x = 0.
    /// </summary>
    public static Vector2 ComputeLimits(float size, int pieces, float viewWidth) =>
        new(0.5f * viewWidth + 0.5f * size - pieces * size, 0.5f * size - 0.5f * viewWidth);

    static void SetDayTint()
    {
        var gc = GUI_Controller.GUIController;
        Shader.SetGlobalColor(ShaderGlobals.ColorTint, gc != null ? gc!.EnviroDayColor : Color.white);
        Shader.SetGlobalFloat(ShaderGlobals.ShadowAlpha, gc != null ? gc!.ShadowDayAlpha : 0.5f);
        Shader.SetGlobalFloat(ShaderGlobals.SkyAlpha, 1f);
    }

    static void PickMaterial(Renderer? r, string baseName)
    {
        if (r == null) return;
        var normal = Resources.Load<Material>(baseName);
        // The sky is a textured quad: its variant goes by how many screen pixels a texel covers there.
        var hd = normal?.mainTexture is { height: > 0 } t && r.bounds.size.Y > 0
            && PictureVariants.WantsHD(PictureVariants.ScreenPixelsPerTexel(r.bounds.size.Y, t.height, PictureVariants.PixelsPerWorldUnit(r.gameObject.layer)));
        r.sharedMaterial = hd ? PictureVariants.Material(baseName, true) : normal;
    }

    IEnumerator NewGameStartedPan()
    {
        // The animals are still being placed while the room loads.
        while (Game_Controller.isLoading) yield return null;
        StartPan(WaitingRoomLimits.Y, 0f, 3f, 0f, false);
        Game_Controller.newGameStarted = false;
    }

    // ---------------------------------------------------------------- touches

    float WorldX(VTouch touch) => Cam != null ? Cam!.ScreenToWorldPoint(touch.position).X : 0f;

    public override void OnTouchBegin(VTouch touch)
    {
        if (!ready || Game_Controller.gameIsDone) return;
        StopRoutine(nameof(SlowDown));
        lastSlideStep = 0;
        if (Game_Controller.characterWasSelected) return;
        isPanning = false;
        saveTouchPos = new Vector3(WorldX(touch), 0, 0);
        myVelocity = 0;
        movesAmount = 0;
        movesIndex = 0;
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (!ready || Game_Controller.gameIsDone || Game_Controller.characterWasSelected) return;
        MoveStep(touch);
    }

    public override void OnTouchHold(VTouch touch) => OnTouchMove(touch);

    public override void OnTouchFinish(VTouch touch)
    {
        if (!ready || Game_Controller.gameIsDone || Game_Controller.characterWasSelected) return;
        MoveStep(touch);
        StartRoutine(nameof(SlowDown));
    }

    /// <summary>A desktop mouse's wheel: each notch slides the strip a tenth of the view, unless a finger holds it.</summary>
    protected override void Update()
    {
        var turned = Engine.Input.mouseScrollDelta;
        if (turned == Vector2.Zero || !ready || VirtualTouch.inputBusy || isPanning) return;
        if (Game_Controller.gameIsDone || Game_Controller.characterWasSelected) return;
        if (MyTouchIndexes is { } held && Array.Exists(held, i => i != -1)) return;
        // Towards the player (or tilted right) shows more of the room to the right.
        var notches = turned.X - turned.Y;
        StopRoutine(nameof(SlowDown));
        myVelocity = 0;
        lastSlideStep = 0;
        SortRooms(new Vector3(-notches * WheelStep * screenWidthWorld, 0, 0));
    }

    const float WheelStep = 0.1f;

    void MoveStep(VTouch touch)
    {
        var x = WorldX(touch);
        var d = x - saveTouchPos.X;
        SortRooms(new Vector3(d, 0, 0));
        movesAmount = Math.Min(MoveSteps, movesAmount + 1);
        moves[movesIndex] = d;
        movesIndex = (movesIndex + 1) % MoveSteps;
        var sum = 0f;
        for (var i = 0; i < movesAmount; i++) sum += moves[i];
        // The last velocity is part of the blend, so it fades rather than jumps.
        myVelocity = (myVelocity + sum) / movesAmount;
        saveTouchPos = new Vector3(x, 0, 0);
    }

    /// <summary>The slide after release: the velocity shrinks by friction × step length at every physics step.</summary>
    IEnumerator SlowDown()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            if (myVelocity == 0) yield break;
            myVelocity = myVelocity * slideFriction * Time.fixedDeltaTime;
            SortRooms(new Vector3(myVelocity, 0, 0));
            lastSlideStep = myVelocity;
            sortCountAtSlideStep = sortCount;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime.Current.Rendering.FrameBuilding += LendDrawPose;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Runtime.Current.Rendering.FrameBuilding -= LendDrawPose;
    }

    /// <summary>
    /// Frames come at 60 a second, slide steps at 50: drawn at its last step the strip would stand
    /// still one frame in six. For the picture only it is put between its last two steps, as far
    /// as the frame is towards the next step; nothing else has moved it since that step.
    /// </summary>
    void LendDrawPose()
    {
        if (lastSlideStep == 0 || sortCount != sortCountAtSlideStep) return;
        var back = new Vector3(-(1 - Time.fixedStepFraction) * lastSlideStep, 0, 0);
        var rendering = Runtime.Current.Rendering;
        foreach (var p in RoomPieces)
            if (p != null) rendering.LendPose(p.transform, p.transform.position + back, p.transform.rotation);
    }

    // ---------------------------------------------------------------- moving the strip

    /// <summary>Moves the strip by <paramref name="moveDelta"/>.x (y and z move the pieces of a looping strip too).</summary>
    public void SortRooms(Vector3 moveDelta)
    {
        sortCount++;
        if (RoomPieces.Count == 0) return;
        if (dontLoop)
        {
            Game_Controller.WaitingRoomCameraSpot = ClampToLimits(Game_Controller.WaitingRoomCameraSpot + moveDelta.X);
            LayOutPieces();
            if (!Game_Controller.characterWasSelected) FollowRadio();
            return;
        }
        SortLoopingRooms(moveDelta);
    }

    /// <summary>Keeps a strip position between the limits; a strip narrower than the view stays centred.</summary>
    float ClampToLimits(float spot)
    {
        var (lo, hi) = (WaitingRoomLimits.X, WaitingRoomLimits.Y);
        if (lo > hi) return 0.5f * (lo + hi);
        return spot < lo ? lo : spot > hi ? hi : spot;
    }

    void LayOutPieces()
    {
        var spot = Game_Controller.WaitingRoomCameraSpot;
        for (var i = 0; i < RoomPieces.Count; i++)
            RoomPieces[i].transform.position = new Vector3(spot + i * backgroundSize, 0, 0);
    }

    void FollowRadio()
    {
        var gc = GUI_Controller.GUIController;
        if (RadioPanObj == null || gc == null || gc!.Music_SoundSource == null) return;
        var r = MathF.Min(1f, MathF.Abs(transform.position.X - RadioPanObj!.transform.position.X) * RadioFalloff);
        gc.Music_SoundSource!.volume = Mathx.Lerp(gc.musicMinVolume, gc.musicMaxVolume, 1f - r);
    }

    void SortLoopingRooms(Vector3 moveDelta)
    {
        foreach (var p in RoomPieces) p.transform.position += moveDelta;
        var first = RoomPieces[0].transform;
        var a = MathF.Abs(first.position.X - roomTestPosX);
        Game_Controller.WaitingRoomCameraSpot += a;
        if (a <= backgroundSize / 2) return;
        if (roomTestPosX > first.position.X)
        {
            // Moved left: the first piece goes round to the right end.
            var last = RoomPieces[^1].transform;
            RoomPieces.RemoveAt(0);
            RoomPieces.Add(first.gameObject);
            first.position = last.position + new Vector3(backgroundSize, 0, 0);
            roomTestPosX = RoomPieces[0].transform.position.X + (a - backgroundSize);
            Game_Controller.WaitingRoomCameraSpot += a - backgroundSize;
        }
        else
        {
            var last = RoomPieces[^1];
            RoomPieces.RemoveAt(RoomPieces.Count - 1);
            RoomPieces.Insert(0, last);
            last.transform.position = first.position - new Vector3(backgroundSize, 0, 0);
            roomTestPosX = RoomPieces[0].transform.position.X - (a - backgroundSize);
            Game_Controller.WaitingRoomCameraSpot -= a - backgroundSize;
        }
    }

    // ---------------------------------------------------------------- scripted scrolls

    void IWaitingRoomPan.Pan(float startPosX, float moveToPos, float moveTime, float waitTime, bool useEaseIn) =>
        StartPan(startPosX, moveToPos, moveTime, waitTime, useEaseIn);

    /// <summary>Starts a scripted scroll; one still running stops, so two never pull the strip at once.</summary>
    public void StartPan(float startPosX, float moveToPos, float moveTime, float waitTime, bool useEaseIn)
    {
        panRoutine?.Stop();
        panRoutine = StartRoutine(Pan(startPosX, moveToPos, moveTime, waitTime, useEaseIn));
    }

    /// <summary>
    /// Jumps to <paramref name="startPosX"/>, waits <paramref name="waitTime"/>, then scrolls to
    /// <paramref name="moveToPos"/> in <paramref name="moveTime"/> seconds (cubic ease-in-out, or
    /// ease-out). A touch that begins meanwhile ends it where it is.
    /// </summary>
    public IEnumerator Pan(float startPosX, float moveToPos, float moveTime, float waitTime, bool useEaseIn)
    {
        isPanning = true;
        startPosX = ClampToLimits(startPosX);
        Game_Controller.WaitingRoomCameraSpot = startPosX;
        if (dontLoop && RoomPieces.Count > 0)
        {
            LayOutPieces();
            roomTestPosX = RoomPieces[0].transform.position.X;
        }
        if (waitTime > 0) yield return Wait.Seconds(waitTime);
        var startTime = Time.time;
        var e = 0f;
        while (true)
        {
            if (!isPanning) yield break;
            if (e >= 1f)
            {
                isPanning = false;
                yield break;
            }
            var t = Time.time - startTime;
            e = moveTime > 0 && t < moveTime ? MathF.Min(1f, useEaseIn ? Cubic.EaseInOut(t, 0, 1, moveTime) : Cubic.EaseOut(t, 0, 1, moveTime)) : 1f;
            Game_Controller.WaitingRoomCameraSpot = ClampToLimits(Mathx.LerpUnclamped(startPosX, moveToPos, e));
            LayOutPieces();
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        if (CamScript != this) return;
        CamScript = null;
        Cam = null;
        CamTransform = null;
    }

    /// <summary>Forgets the statics (a new run in the same process).</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        Cam = null;
        CamScript = null;
        CamTransform = null;
    }
}
