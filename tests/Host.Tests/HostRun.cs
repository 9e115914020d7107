using System.Numerics;
using Clinic.Engine;
using Clinic.TestKit;
using Pelo.Hubkit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Host.Tests;

/// <summary>Never starts a browser: records what would have opened.</summary>
public sealed class FakeBrowser : IBrowser
{
    public readonly List<Uri> Opened = new();
    public bool Succeeds = true;
    /// <summary>How the last page opened can still fail, as an opener that started and then found no browser.</summary>
    public Action<string>? FailLater;
    public bool Open(Uri address)
    {
        Opened.Add(address);
        return Succeeds;
    }
    public bool Open(Uri address, Action<string> failedLater)
    {
        FailLater = failedLater;
        return Open(address);
    }
}

/// <summary>Sits on "PeloHubkit" and notes every host callback, and what the game saw of input.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<string> Got = new();
    public readonly List<bool> Paused = new();
    /// <summary>
    /// Sums over frames, not over taps: a finger that is down in one frame and up in the next adds
    /// 2 to TouchesSeen.
    /// </summary>
    public int TouchesSeen, MouseDownsSeen, MouseHeldSeen;

    protected override void Update()
    {
        TouchesSeen += Input.touchCount;
        if (Input.GetMouseButtonDown(0)) MouseDownsSeen++;
        if (Input.GetMouseButton(0)) MouseHeldSeen++;
    }

    protected override void OnApplicationPause(bool paused) => Paused.Add(paused);

    /// <summary>
    /// Data is joined on after a colon, so a failure reads InvokeOnWebViewDidDisappear:error; null
    /// or empty data leaves the bare name.
    /// </summary>
    void Note(string name, string? data) => Got.Add(string.IsNullOrEmpty(data) ? name : name + ":" + data);
    public void OnSettingsTap() => Note("OnSettingsTap", null);
    public void OnParentsTap() => Note("OnParentsTap", null);
    /// <summary>
    /// The data is left out of the note, so tests compare the bare name whatever was sent.
    /// </summary>
    public void OnPromoTap(string data) => Note("OnPromoTap", null);
    public void InvokeOnCloseButtonClicked(string data) => Note("InvokeOnCloseButtonClicked", null);
    public void InvokeOnPromoWebViewWillAppear(string data) => Note("InvokeOnPromoWebViewWillAppear", data);
    public void InvokeOnPromoWebViewDidDisappear(string data) => Note("InvokeOnPromoWebViewDidDisappear", data);
    public void InvokeOnWebViewWillAppear(string data) => Note("InvokeOnWebViewWillAppear", data);
    public void InvokeOnWebViewDidDisappear(string data) => Note("InvokeOnWebViewDidDisappear", data);
    public void InvokeOnParentsWebViewWillAppear(string data) => Note("InvokeOnParentsWebViewWillAppear", data);
    public void InvokeOnParentsWebViewDidDisappear(string data) => Note("InvokeOnParentsWebViewDidDisappear", data);
    public void InvokeOnVideoWillAppear() => Note("InvokeOnVideoWillAppear", null);
    public void InvokeOnVideoDidDisappear(string data) => Note("InvokeOnVideoDidDisappear", data);
}

/// <summary>An engine with the real host stand-in (files in a temporary folder), the kit's controller object and its bridge.</summary>
public sealed class HostRun : EngineRun
{
    public HostStandIn Host { get; }
    public FakeBrowser Browser { get; } = new();
    public RecordingCanvas Canvas { get; } = new();
    public HostSettings Settings { get; }
    public Probe Probe { get; }
    public Native Native { get; }

    /// <param name="moreContent">Writes more of the test's content (given the content folder).</param>
    /// <param name="browser">Another browser than the recording one (the real one, say).</param>
    public HostRun(string? configDir = null, Action<string>? moreContent = null, IBrowser? browser = null)
        : base(new ScratchContent("clinic-host-tests", write: content =>
            {
                moreContent?.Invoke(content);
                Write(content, "Platform/Resources/PlatformData.json",
                    """{"Vendor":"Windows","IsTrackingEnabled":true,"AnalyticsMode":"Release","CrossPromoApiMode":"Release","SettingsEnabled":true}""");
                File.Copy(Path.Combine(TestContent.Source, "Platform/Resources/HostIntro.json"), Path.Combine(content, "Platform/Resources/HostIntro.json"));
            }),
            s => Options(s.Paths, prefsPath: Path.Combine(s.Dir, "prefs.json"),
                components: [typeof(Native).Assembly, typeof(Pelo.Platform.Runtime.PlatformAPI).Assembly]))
    {
        Settings = new HostSettings
        {
            ConfigDirectory = configDir ?? Path.Combine(Dir, "config"),
            DataDirectory = Path.Combine(Dir, "data"),
            Browser = browser ?? Browser,
            Canvas = Canvas,
        };
        Host = HostModule.InstallInto(Rt, Settings);
        var kit = new GameObject(HostStandIn.KitObject);
        kit.AddComponent<Controller>();
        Probe = kit.AddComponent<Probe>();
        var native = new GameObject(HostStandIn.BridgeObject);
        native.transform.SetParent(kit.transform, false);
        Native = native.AddComponent<Native>();
        Step();
    }

    public static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);

    /// <summary>The centre of a GUI rectangle as a screen position (origin bottom-left).</summary>
    public Vector2 ScreenCentre(Rect gui) => new(gui.x + gui.width / 2, Rt.Screen.height - (gui.y + gui.height / 2));

    /// <summary>A finger down in one frame and up in the next.</summary>
    public override void Tap(Vector2 screen, int finger = 0)
    {
        base.Tap(screen, finger);
        Step(); // callbacks posted at the end of the tap are delivered by the next frame
    }

    protected override int TapHoldFrames => 1;

    /// <summary>
    /// Button down for two frames, then up for two; the second frame after the release lets a
    /// posted callback arrive, as in Tap. No finger is involved, so look at Probe's mouse counters
    /// here, not at TouchesSeen.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Rt.InputFeed.MouseButton(true, screen);
        Step();
        Step();
        Rt.InputFeed.MouseButton(false, screen);
        Step();
        Step();
    }
}
