using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Flow;

/// <summary>
/// Everything between two scenes and across them, on the persistent GUI camera: the scene switch
/// with its curtains or white fade, the loader, the music and its fades, the day and night tint,
/// and the end of the game with its reset. Every scene change goes through <see cref="SwitchScene"/>.
/// </summary>
public partial class GUI_Controller : Behaviour
{
    public enum TransitionType { Fade = 0, Curtain = 1, Stars = 2, Clouds = 3 }

    public const string MenuScene = "_Menu";
    public const string WaitingRoomScene = "_CharacterSelect";
    public const string FeedingScene = "_Feeding";
    public const string LoaderScene = "_Loader";
    public const string HealScenePrefix = "_Heal_";
    /// <summary>The waiting room's place in the build list; the music rules compare against it.</summary>
    public const int WaitingRoomIndex = 3;

    /// <summary>A treatment or the feeding scene: past the waiting room in the build list, where the livelier music plays.</summary>
    public static bool PastWaitingRoom(int buildIndex) => buildIndex > WaitingRoomIndex;

    public static GUI_Controller? GUIController;
    public static Camera? GUICamera;
    public static int colorTintIndex;
    public static int shadowTintIndex;
    public static int skyTintIndex;

    public GameObject? RegularGardinTemplate;
    public GameObject? StarGardinTemplate;
    public GameObject? CloudGardinTemplate;
    public float waitFadeTime = 0.74f;
    public GameObject? WhitePlane;
    public Renderer? FadePlane;
    public SpriteAnimsHelper? LoaderNoColor;
    public SpriteAnimsHelper? LoaderColor;
    public AudioClip? GardinOpenSound;
    public AudioClip? GardinCloseSound;
    public AudioSource? GUI_SoundSource;
    public AudioSource? Music_SoundSource;
    public AudioSource? Music_Intro_SoundSource;
    public AudioSource? Music_JingleSource;
    public AudioClip? WaitingRoomMusic;
    public AudioClip? MinigameMusic;
    public AudioClip? MinigameMusicIntro;
    public AudioClip? Jingle;
    public AudioClip? WakerKlocken;
    public AudioClip? Snore;
    /// <summary>
    /// The normal playing volume: fades rise to this value and stop there.
    /// </summary>
    public float musicMinVolume = 0.5f;
    public float musicMaxVolume = 0.8f;
    public Color EnviroDayColor = Color.white;
    public Color EnviroNightColor = Color.black;
    public float ShadowDayAlpha = 0.5f;
    public float ShadowNightAlpha = 0f;
    /// <summary>
    /// Night tint progress per second: at 5, the blend from day to night takes about 1 / 5 = 0.2 s.
    /// </summary>
    public float fadeSpeed = 5f;
    public float FinalCamPanTime = 10f;
    public float WaitBeforeFade = 2f;
    public Animation? ResetFlerp;
    public GUI_Button_Abstract? FlerpHomeButton;
    public GUI_Button_Abstract? FlerpRestartButton;
    public bool forceFinishGame;

    /// <summary>
    /// Rewritten when a load fails, so later steps follow the scene fallen back to.
    /// </summary>
    string newScene = "";
    TransitionType UseTransitionType = TransitionType.Curtain;
    /// <summary>
    /// Lifts the scene conditions in SetMusicFade; the reset needs it because it fades the music
    /// without changing scene.
    /// </summary>
    bool forceMusicFade;
    bool useLoader;
    AudioClip? NextMusic;
    bool introMusic;
    GUI_Button_Home? disabledHomeButton;
    bool music_enabled = true;
    GameObject? curtainStars, curtainClean, curtainClouds;
    SpriteAnimsHelper? UseThisLoader;
    /// <summary>
    /// True only on the instance that Awake accepted, so a duplicate does not listen for the music
    /// setting.
    /// </summary>
    bool registered;
    bool switching;

    /// <summary>The target of the switch under way (or of the last one).</summary>
    public string NewScene => newScene;
    public TransitionType CurrentTransition => UseTransitionType;
    public bool ForceMusicFade => forceMusicFade;
    public bool UseLoader => useLoader;
    public AudioClip? NextMusicClip => NextMusic;
    public bool MusicEnabled => music_enabled;
    /// <summary>A switch runs from its request until input is free again.</summary>
    public bool IsSwitching => switching;
    public GameObject? CurtainStars => curtainStars;
    public GameObject? CurtainClean => curtainClean;
    public GameObject? CurtainClouds => curtainClouds;

    protected override void Awake()
    {
        if (GUIController != null && GUIController != this)
        {
            enabled = false;
            Destroy(gameObject);
            return;
        }
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error(gameObject + " GUI camera has no camera component");
            return;
        }
        colorTintIndex = Shader.PropertyToID(ShaderGlobals.ColorTint);
        shadowTintIndex = Shader.PropertyToID(ShaderGlobals.ShadowAlpha);
        skyTintIndex = Shader.PropertyToID(ShaderGlobals.SkyAlpha);
        SetDayValues();

        GUIController = this;
        GUICamera = cam;
        registered = true;
        DontDestroyOnLoad(gameObject);

        NextMusic = PastWaitingRoom(SceneManager.GetActiveScene().buildIndex) ? MinigameMusic : WaitingRoomMusic;
        music_enabled = MusicSetting;
        if (music_enabled) StartRoutine(nameof(FadeInMusic), 2.5f);

        StopRoutine(nameof(FadeTheScreen));
        StartRoutine(nameof(FadeTheScreen), true);

        if (SceneManager.GetActiveScene().name == WaitingRoomScene) StartRoutine(SpitOutOnceTheSceneIsIn());

        curtainStars = MakeCurtain(StarGardinTemplate);
        curtainClouds = MakeCurtain(CloudGardinTemplate);
        curtainClean = MakeCurtain(RegularGardinTemplate);
    }

    GameObject? MakeCurtain(GameObject? template)
    {
        if (template == null) return null;
        // Made as a child from the start, so it is kept across scene loads with the controller.
        var c = Instantiate(template!, transform, false);
        c.transform.localRotation = Quaternion.Identity;
        c.transform.localPosition = new Vector3(0, -5.1f, 2);
        // Out of use it is put away: its pictures, as large as the screen, are not kept meanwhile.
        c.SetActive(false);
        return c;
    }

    protected override void OnEnable()
    {
        if (registered) PauseHandler.MusicSettingChangeCallback += ChangeMusicSetting;
    }

    protected override void Update()
    {
        if (registered) DuckMusicWhenCovered();
    }

    protected override void OnDisable()
    {
        PauseHandler.MusicSettingChangeCallback -= ChangeMusicSetting;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must leave the statics pointing at the live controller.
        if (GUIController == this)
        {
            GUIController = null;
            GUICamera = null;
        }
    }

    /// <summary>
    /// The exact opposite of where ToneDown ends: day colour, day shadow and a sky value of 1
    /// instead of 0.
    /// </summary>
    void SetDayValues()
    {
        Shader.SetGlobalColor(colorTintIndex, EnviroDayColor);
        Shader.SetGlobalFloat(shadowTintIndex, ShadowDayAlpha);
        Shader.SetGlobalFloat(skyTintIndex, 1f);
    }

    // ---------------------------------------------------------------- the scene switch

    /// <summary>
    /// Switches to <paramref name="NewScene"/> through the transition, on the live controller.
    /// Returns no load handle: the switch takes several frames and blocks input throughout.
    /// </summary>
    public static IAsyncOperation? SwitchScene(string NewScene, TransitionType newTransition, bool forceMusicFade, bool useLoader)
    {
        var c = GUIController;
        if (c == null)
        {
            Log.Error($"No transition controller: the switch to '{NewScene}' cannot run.");
            return null;
        }
        // All four are set before the routine starts, which reads them as it goes. It runs on the
        // controller, so it goes on when the scene that asked is unloaded.
        c!.newScene = NewScene;
        c.UseTransitionType = newTransition;
        c.forceMusicFade = forceMusicFade;
        c.useLoader = useLoader;
        c.StartRoutine(c.SwitchSceneIE());
        return null;
    }

    static bool IsMenuOrWaitingRoom(string scene) => scene is WaitingRoomScene or MenuScene;

    void ChooseMusicFor(string scene)
    {
        if (IsMenuOrWaitingRoom(scene))
        {
            NextMusic = WaitingRoomMusic;
            introMusic = false;
        }
        else
        {
            NextMusic = MinigameMusic;
            introMusic = true;
        }
    }

    GameObject? CurtainFor(TransitionType t) => t switch
    {
        TransitionType.Stars => curtainStars,
        TransitionType.Clouds => curtainClouds,
        TransitionType.Curtain => curtainClean,
        _ => null,
    };

    IEnumerator SwitchSceneIE()
    {
        switching = true;
        VirtualTouch.inputBusy = true;
        var from = SceneManager.GetActiveScene();
        Game_Controller.curLevelIndex = from.buildIndex;
        switchOrigin = from.name;
        ChooseMusicFor(newScene);

        var transition = UseTransitionType;
        var curtain = CurtainFor(transition);
        var anim = curtain != null ? curtain!.GetComponent<Animation>() : null;
        var L = anim != null && anim!.clip != null ? anim.clip!.length : 0f;
        var W = waitFadeTime;

        if (transition != TransitionType.Fade && anim == null)
        {
            // A curtain that cannot move: switch without curtain or music handling.
            yield return StartRoutine(DoSceneSwitch());
        }
        else
        {
            curtainInUse = curtain;
            if (curtain != null) yield return TakeOut(curtain!);
            // Close.
            switch (transition)
            {
                case TransitionType.Curtain:
                case TransitionType.Clouds:
                    anim!.Play("Close");
                    PlayGuiSound(GardinCloseSound);
                    SetMusicFade(false, L);
                    yield return Wait.Seconds(L);
                    break;
                case TransitionType.Stars:
                    anim!.Play("Close");
                    PlayGuiSound(GardinCloseSound);
                    if (music_enabled) yield return DuckMusic(0.333f * L);
                    else yield return Wait.Seconds(0.333f * L);
                    if (Music_JingleSource != null)
                    {
                        Music_JingleSource!.clip = Jingle;
                        Music_JingleSource.Play();
                    }
                    yield return Wait.Seconds(L - 0.333f * L);
                    break;
                default:
                    StopRoutine(nameof(FadeTheScreen));
                    StartRoutine(nameof(FadeTheScreen), false);
                    if (forceMusicFade) SetMusicFade(false, W);
                    yield return Wait.Seconds(W);
                    break;
            }

            // Load.
            if (transition == TransitionType.Fade)
            {
                if (WhitePlane != null) WhitePlane!.SetActive(true);
                yield return StartRoutine(DoSceneSwitch());
            }
            else
            {
                VirtualTouch.VTouches = null;
                if (transition != TransitionType.Stars)
                {
                    StopRoutine(nameof(FadeOutMusic));
                    SetMusicVolumes(0, 0);
                }
                yield return StartRoutine(DoSceneSwitch());
            }

            yield return Wait.Seconds(0.25f);

            // Open.
            switch (transition)
            {
                case TransitionType.Curtain:
                case TransitionType.Clouds:
                    anim!.Play("Open");
                    openedAt = Time.time;
                    PlayGuiSound(GardinOpenSound);
                    if (transition == TransitionType.Clouds) EndOfGameCheck(L);
                    SetMusicFade(true, 0.5f * L);
                    yield return Wait.Seconds(0.5f * L);
                    break;
                case TransitionType.Stars:
                    anim!.Play("Open");
                    openedAt = Time.time;
                    PlayGuiSound(GardinOpenSound);
                    if (music_enabled) yield return RaiseMusic(0.5f * L);
                    else yield return Wait.Seconds(0.5f * L - 0.333f * L);
                    break;
                default:
                    if (WhitePlane != null) WhitePlane!.SetActive(false);
                    StopRoutine(nameof(FadeTheScreen));
                    StartRoutine(nameof(FadeTheScreen), true);
                    if (forceMusicFade) SetMusicFade(true, W);
                    yield return Wait.Seconds(0.5f * W);
                    break;
            }
        }

        Game_Controller.characterWasSelected = false;
        VirtualTouch.inputBusy = false;
        switching = false;
        curtainInUse = null;
        if (curtain != null && anim != null) StartRoutine(PutAway(curtain!, openedAt + (anim!.GetClip("Open")?.length ?? 0f)));
    }

    /// <summary>Seconds a curtain taken out waits at most for its pictures before it closes.</summary>
    const float CurtainReadyWait = 0.5f;

    /// <summary>Takes a curtain out and waits until its pictures can be drawn, so that it never closes half-drawn.</summary>
    static IEnumerator TakeOut(GameObject curtain)
    {
        curtain.SetActive(true);
        var renderers = curtain.GetComponentsInChildren<Renderer>();
        var until = Time.realtimeSinceStartup + CurtainReadyWait;
        while (Time.realtimeSinceStartup < until && !renderers.All(r => r.PictureReady)) yield return null;
    }

    GameObject? curtainInUse;
    float openedAt;

    /// <summary>Puts a curtain away once it is open (at game time <paramref name="open"/>), unless a new switch has taken it out again.</summary>
    IEnumerator PutAway(GameObject curtain, float open)
    {
        while (Time.time < open && !ReferenceEquals(curtainInUse, curtain)) yield return null;
        if (curtain != null && !ReferenceEquals(curtainInUse, curtain)) curtain.SetActive(false);
    }

    /// <summary>
    /// Name of the scene the switch left, where DoSceneSwitch returns if the target fails to load.
    /// </summary>
    string switchOrigin = "";

    void PlayGuiSound(AudioClip? sound)
    {
        if (GUI_SoundSource == null) return;
        GUI_SoundSource!.clip = sound;
        GUI_SoundSource.Play();
    }

    /// <summary>Loads the loader scene, then the target, and places the waiting room's animals when the target is the waiting room.</summary>
    IEnumerator DoSceneSwitch()
    {
        Game_Controller.isLoading = true;
        // The old scene goes first, so its atlases can be forgotten before the target loads its
        // own.
        yield return SceneManager.LoadSceneAsync(LoaderScene);

        ForgetLoadedAtlases();
        var loader = UseTransitionType == TransitionType.Fade ? LoaderColor : LoaderNoColor;
        // Only the waiting room shows a loader, because its animals are what steps the picture.
        if (newScene == WaitingRoomScene) ShowLoader(loader);
        yield return Wait.Seconds(0.1f);

        // Done between the scenes, so a night tint does not carry over into the target.
        SetDayValues();
        var op = SceneManager.LoadSceneAsync(newScene);
        yield return op;
        if (!op.succeeded)
        {
            // Nothing to go to: go back where the switch began rather than strand the player in the loader.
            Log.Error($"The switch to '{newScene}' failed ({op.error}); going back to '{switchOrigin}'.");
            if (newScene == WaitingRoomScene) HideLoader(loader);
            newScene = switchOrigin;
            ChooseMusicFor(newScene);
            if (newScene == WaitingRoomScene) ShowLoader(loader);
            var back = SceneManager.LoadSceneAsync(newScene);
            yield return back;
            // The menu is the last resort, tried only if it was not the scene that just failed.
            if (!back.succeeded && newScene != MenuScene)
            {
                newScene = MenuScene;
                ChooseMusicFor(newScene);
                yield return SceneManager.LoadSceneAsync(newScene);
            }
        }

        if (newScene == WaitingRoomScene)
        {
            yield return StartRoutine(SpitOutSomeCharactersMate());
            HideLoader(loader);
        }
        Game_Controller.isLoading = false;
    }

    void ShowLoader(SpriteAnimsHelper? loader)
    {
        UseThisLoader = loader;
        if (loader == null) return;
        loader!.gameObject.SetActive(true);
        // Each showing counts the animals from the empty picture again.
        loader.SetAnimation("", false, false);
    }

    static void HideLoader(SpriteAnimsHelper? loader)
    {
        if (loader != null) loader!.gameObject.SetActive(false);
    }

    /// <summary>The scene that made this controller is still entering; its slots are all there at the end of the frame.</summary>
    IEnumerator SpitOutOnceTheSceneIsIn()
    {
        yield return Wait.EndOfFrame;
        yield return SpitOutSomeCharactersMate();
    }

    /// <summary>Places every waiting-room animal in turn; the loader shown meanwhile steps one frame per animal.</summary>
    IEnumerator SpitOutSomeCharactersMate()
    {
        foreach (var slot in FindObjectsOfType<IWaitingRoomSlot>())
        {
            if (UseThisLoader != null) UseThisLoader!.AdvanceAnimation(1);
            // Spreads the spawning over time, so the loader can be redrawn between animals; 10
            // slots take at least 0.1 s.
            yield return Wait.Seconds(0.01f);
            // The slot may have been destroyed during the wait. The pattern has already ruled out
            // a null reference, so this comparison can only be the engine's test for a destroyed
            // object.
            if (slot is Component c && c == null) continue;
            slot.SpawnMyAnimal();
        }
    }

    /// <summary>Fades <see cref="FadePlane"/> from white (fadeIn) or to white over <see cref="waitFadeTime"/>.</summary>
    IEnumerator FadeTheScreen(bool fadeIn)
    {
        if (FadePlane == null) yield break;
        var plane = FadePlane!;
        float start = fadeIn ? 1 : 0, end = fadeIn ? 0 : 1;
        plane.gameObject.SetActive(true);
        plane.enabled = true;
        var mat = plane.material;
        mat.color = new Color(1, 1, 1, start);
        var f = 0f;
        while (true)
        {
            // Tested at the top, one frame after the last step, so the end colour is shown for a
            // frame before the plane goes off.
            if (f >= 1f)
            {
                plane.enabled = false;
                yield break;
            }
            // At the default 0.74 s and 60 frames a second each step is about 0.0225, so the fade
            // takes 45 frames. The cap keeps LerpUnclamped from passing the end alpha.
            f = MathF.Min(1f, Advance(f, waitFadeTime));
            mat.color = new Color(1, 1, 1, Mathx.LerpUnclamped(start, end, f));
            yield return null;
        }
    }

    /// <summary>Forgets every loaded sprite atlas, so the next scene loads only what it uses.</summary>
    static void ForgetLoadedAtlases() => Atlases.Clear();
}
