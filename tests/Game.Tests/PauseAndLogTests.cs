/*
 * Checks two parts of the game flow in a simulated world: the notifications that follow a resume
 * from pause, and the forwarding of logged failures to the kit. The test constructor hooks the
 * three static callbacks of PauseHandler to one list, so the order of its strings is the order of
 * the calls. For the log tests a CrashRecorder is put in KitEntry.Target before anything is
 * logged, and it keeps each text it is sent. Time moves through w.Step, at sixty steps to a
 * second.
 */
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Tests;

sealed class CrashRecorder : IKitEntryPoints
{
    public readonly List<string> Sent = new();
    public bool FailLoudly;
    public void OnApplicationStart() { }
    public void PlayIntroMovie(string filename) { }
    public void ShowGUI(bool animated, bool hidePromo) { }
    public void HideGUI(bool animated) { }
    public void SendDetailsToCrashLytics(string text)
    {
        Sent.Add(text);
        // Logs from inside the send, after the text is recorded, so a handler that forwarded this
        // error as well would call straight back into this method.
        if (FailLoudly) Log.Error("the crash reporter is unreachable");
    }
    public bool ParentalLockVisible => false;
}

public class PauseAndLogTests : IDisposable
{
    readonly GameWorld w = new();
    readonly List<string> raised = new();

    public PauseAndLogTests()
    {
        PauseHandler.MusicSettingChangeCallback += () => raised.Add("music");
        PauseHandler.CrossPromoSettingChangeCallback += () => raised.Add("promo");
        PauseHandler.ForparentsSettingChangeCallback += () => raised.Add("parents");
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_resume_raises_the_three_notifications_in_order_one_second_later()
    {
        new GameObject("Pause").AddComponent<PauseHandler>();
        w.Step();
        w.Rt.SetPaused(true);
        w.Step(30);
        Assert.Empty(raised);
        w.Rt.SetPaused(false);
        // 50 steps after the resume is about 0.83 s, still quiet; the 20 after that reach about
        // 1.17 s, past the one-second delay.
        w.Step(50);
        Assert.Empty(raised);
        w.Step(20);
        Assert.Equal(new[] { "music", "promo", "parents" }, raised);
    }

    [Fact]
    public void Two_resumes_within_a_second_make_two_batches()
    {
        new GameObject("Pause").AddComponent<PauseHandler>();
        w.Step();
        for (var i = 0; i < 2; i++)
        {
            w.Rt.SetPaused(true);
            w.Step(5);
            w.Rt.SetPaused(false);
            w.Step(5);
        }
        // The second resume comes 10 steps after the first, while that batch is still pending, and
        // must neither replace nor restart it.
        w.Step(70);
        Assert.Equal(new[] { "music", "promo", "parents", "music", "promo", "parents" }, raised);
    }

    [Fact]
    public void The_news_screen_cancels_the_pending_batch_whatever_its_message()
    {
        var go = new GameObject("Pause");
        go.AddComponent<PauseHandler>();
        w.Step();
        w.Rt.SetPaused(true);
        w.Rt.SetPaused(false);
        w.Step(10);
        go.SendMessage("WillDisplayPeloNews", "anything", requireReceiver: true);
        w.Step(80);
        Assert.Empty(raised);
    }

    [Fact]
    public void Only_errors_assertions_and_exceptions_go_to_the_crash_reporter_with_the_state()
    {
        var kit = new CrashRecorder();
        KitEntry.Target = kit;
        LogHandler.Init();
        // A repeated Init must not hook the log twice: the exception below still makes three
        // sends, not six.
        LogHandler.Init();
        w.Step(30);
        Log.Warning("just a warning");
        Log.Info("hello");
        Assert.Empty(kit.Sent);
        Log.Exception(new InvalidOperationException("boom"));
        // Each forwarded log makes three sends, with its text at index 0 and the state description
        // at index 2; the exception, the error and the failed assertion give 9 in the end.
        Assert.Equal(3, kit.Sent.Count);
        Assert.Equal("InvalidOperationException: boom", kit.Sent[0]);
        Assert.StartsWith("Current scene: ", kit.Sent[2]);
        Assert.Contains("Time spent in app: 0.5", kit.Sent[2]);
        Log.Error("bad");
        Log.Assert(false, "never");
        Assert.Equal(9, kit.Sent.Count);
    }

    [Fact]
    public void A_log_raised_while_the_state_is_described_gets_an_empty_description()
    {
        var kit = new CrashRecorder();
        KitEntry.Target = kit;
        LogHandler.Init();
        // Set by hand to imitate a log that arrives while the description is being put together.
        LogHandler.isBuildingAdditionalAppDataString = true;
        Log.Error("inside");
        Assert.Equal(new[] { "inside", "" }, new[] { kit.Sent[0], kit.Sent[2] });
    }

    [Fact]
    public void An_error_logged_while_forwarding_is_kept_in_the_log_but_not_forwarded_again()
    {
        var kit = new CrashRecorder { FailLoudly = true };
        KitEntry.Target = kit;
        LogHandler.Init();
        Log.Error("first");
        Assert.Equal(3, kit.Sent.Count);
        Assert.Equal(3, w.Rt.Logger.Snapshot().Count(e => e.text == "the crash reporter is unreachable"));
        // A second error shows that the guard against forwarding is lifted again after the first:
        // 3 + 3 sends.
        Log.Error("second");
        Assert.Equal(6, kit.Sent.Count);
    }
}
