using Clinic.Engine;
using Clinic.TestKit;
using Pelo.Platform.Runtime;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pelo.Hubkit.Tests;

/// <summary>Promo data and app list set by the test.</summary>
public sealed class TestService : Service
{
    public void Set(ServiceState state, ServiceConfigData? config = null, ServicePromoData? promo = null, float timestamp = 0)
    {
        State = state;
        ConfigData = config;
        PromoData = promo;
        Timestamp = timestamp;
    }
}

/// <summary>An engine with the given platform data, a recording host and (unless asked not to) a kit controller with its children.</summary>
public sealed class KitRun : EngineRun
{
    public const string DefaultData = """
        {"Vendor":"GooglePlay","SettingsEnabled":true,"ParentsEnabled":true,"PromoEnabled":true,"IsTrackingEnabled":true,
         "AnalyticsMode":"Release","CrossPromoApiMode":"Release","ParentsURL":"https://www.example.org/for-parents/clinic",
         "AnalyticsName":"Clinic","ConfigurationId":"cfg"}
        """;

    public RecordingHost? Host { get; }
    public Controller? Kit { get; }
    public Native Native => Kit!.Native!;
    public TestService? Service { get; }

    /// <summary>
    /// <paramref name="withKit"/> false stands for an application that is shutting down: no
    /// controller exists and none is made. <paramref name="lockContent"/> copies the game's own
    /// parental-lock content (templates, texts, panel textures, font) into the run's content.
    /// </summary>
    public KitRun(string platformData = DefaultData, bool withHost = true, bool withKit = true, Action<string>? content = null, bool lockContent = false)
        : base(Folder(platformData, content, lockContent), s => Options(s.Paths, prefsPath: Path.Combine(s.Dir, "prefs.json"),
            components: [typeof(PlatformAPI).Assembly, typeof(Native).Assembly]))
    {
        Rt.InstallModules();
        if (withHost)
        {
            Host = new RecordingHost(Rt.Host);
            // The recording host stands for the Android plugin, so the run is an Android device.
            Rt.App.platform = RuntimePlatform.Android;
        }
        if (!withKit)
        {
            Controller.IsQuitting = true;
            return;
        }
        var go = new GameObject("PeloHubkit");
        Kit = go.AddComponent<Controller>();
        Child(go, "Analytics").AddComponent<Analytics>();
        Child(go, "Parents").AddComponent<Parents>();
        Child(go, "Promo").AddComponent<Promo>();
        Child(go, "Native").AddComponent<Native>();
        Service = Child(go, "Service").AddComponent<TestService>();
        Child(go, "Settings").AddComponent<Settings>();
    }

    public static string RepoContent => TestContent.Source;

    static ScratchContent Folder(string platformData, Action<string>? content, bool lockContent)
    {
        AndroidSettings.Clear();
        return new ScratchContent("pelo-kit-tests", write: root =>
        {
            Write(root, "Platform/Resources/PlatformData.json", platformData);
            if (lockContent) CopyLockContent(root);
            content?.Invoke(root);
        });
    }

    static void CopyLockContent(string root)
    {
        foreach (var rel in new[]
        {
            "Resources/ParentalLock.template.json", "Resources/FingerGesturesInitializer.template.json", "Resources/localization.json",
            "textures/parental_lock.png", "textures/parental_lock-hd.png", "textures/parental_lock-hd2.png", "fonts/Andika-Bold.ttf",
        })
        {
            var to = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(RepoContent, rel), to);
        }
    }

    /// <summary>Steps frames until the condition holds; false when it still does not after the wall-clock limit (web requests finish on other threads).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Rt.Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The host answers the installed-apps check with the same apps, none installed (as a desktop does).</summary>
    public void HostEchoesApps() => Host!.Answers["getInstalledAppsWithPackageNames"] = a => (string)a[1]!;

    /// <summary>The run's cross-promotion servers (written before the first read of the configuration).</summary>
    public static Action<string> Servers(string? release, string? staging = null) => root =>
        Write(root, "Resources/CrossPromoService.json",
            System.Text.Json.JsonSerializer.Serialize(new { ReleaseBaseUrl = release ?? "", StagingBaseUrl = staging ?? "" }));

    static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.transform.SetParent(parent.transform, false);
        return c;
    }

    public static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);

    public static string WithData(string changes)
    {
        // Overrides keys of the default data: changes is a JSON object's inner text.
        var baseObj = System.Text.Json.Nodes.JsonNode.Parse(DefaultData)!.AsObject();
        foreach (var (k, v) in System.Text.Json.Nodes.JsonNode.Parse("{" + changes + "}")!.AsObject()) baseObj[k] = v?.DeepClone();
        return baseObj.ToJsonString();
    }

    protected override void AfterDispose()
    {
        Controller.IsQuitting = false;
        AndroidSettings.Clear();
        ParentalLock.visible = false;
    }
}
