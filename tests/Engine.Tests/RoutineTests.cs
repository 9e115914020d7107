/*
 * Tests how routines on a Behaviour run across engine frames: when they first run, how they wait
 * for time or for one another, and what ends them. Host supplies iterators that write to its log;
 * a test starts them on a new game object, advances with Step and compares the log or the Routine
 * handle returned by StartRoutine.
 */
using System.Collections;

namespace Clinic.Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly TestEngine e = new();
    public void Dispose() => e.Dispose();

    class Host : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator Count(string tag)
        {
            // The loop has no end, so this routine finishes only when something outside stops it.
            for (var i = 0; ; i++)
            {
                log.Add($"{tag}{i}");
                yield return null;
            }
        }

        public IEnumerator Parent()
        {
            log.Add("parent-start");
            // Yielding the child's iterator itself makes the engine run it to its end before this
            // method goes on.
            yield return Child();
            log.Add("parent-end");
        }

        IEnumerator Child()
        {
            log.Add("child-start");
            yield return Wait.Seconds(0.05f);
            log.Add("child-end");
        }

        public IEnumerator Timed()
        {
            yield return Wait.Seconds(0.1f);
            log.Add($"timed@{Time.frameCount}");
        }
    }

    [Fact]
    public void Stopping_a_name_stops_every_routine_of_that_name_and_they_never_resume()
    {
        var h = new GameObject("H").AddComponent<Host>();
        // One routine is started from an iterator and one by method name. Both carry the name
        // Count, so a single StopRoutine call has to end both.
        h.StartRoutine(h.Count("a"));
        h.StartRoutine("Count", "b");
        var other = h.StartRoutine(h.Parent());
        e.Step();
        h.StopRoutine("Count");
        // The log is emptied after the stop, so any a or b entry found later would prove that a
        // stopped routine resumed.
        h.log.Clear();
        e.Step(5);
        Assert.DoesNotContain(h.log, s => s.StartsWith('a') || s.StartsWith('b'));
        Assert.Equal("Parent", other.Name);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_nested_routine_resumes_its_caller()
    {
        var h = new GameObject("H").AddComponent<Host>();
        h.StartRoutine(h.Parent());
        Assert.Equal(new[] { "parent-start", "child-start" }, h.log);
        e.Step(4); // 0.067 s: the child's 0.05 s wait is over
        Assert.Equal(new[] { "parent-start", "child-start", "child-end", "parent-end" }, h.log);
    }

    [Fact]
    public void A_game_time_wait_resumes_in_the_first_frame_at_or_past_its_end()
    {
        var h = new GameObject("H").AddComponent<Host>();
        h.StartRoutine(h.Timed());
        e.Step(10);
        // 0.1 s at 1/60 s frames: frame 6 reaches 0.1.
        Assert.Equal(new[] { "timed@6" }, h.log);
    }

    [Fact]
    public void Routines_end_with_their_behaviour()
    {
        var h = new GameObject("H").AddComponent<Host>();
        var r = h.StartRoutine(h.Count("x"));
        e.Step();
        EngineObject.Destroy(h);
        e.Step();
        Assert.False(r.IsRunning);
        // The count is taken once the destroyed behaviour's routine has ended; three more frames
        // must not add to it.
        var n = h.log.Count;
        e.Step(3);
        Assert.Equal(n, h.log.Count);
    }

    [Fact]
    public void A_routine_waiting_for_another_resumes_when_it_ends()
    {
        var h = new GameObject("H").AddComponent<Host>();
        var inner = h.StartRoutine(h.Timed());
        h.StartRoutine(WaitFor(inner, h.log));
        e.Step(8);
        // IndexOf gives -1 if the waiter never resumed, which makes the comparison below fail as
        // well.
        var i = h.log.IndexOf("waited");
        Assert.True(i > h.log.FindIndex(s => s.StartsWith("timed")));
    }

    static IEnumerator WaitFor(Routine r, List<string> log)
    {
        yield return r;
        log.Add("waited");
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_not_a_crash()
    {
        var h = new GameObject("H").AddComponent<Host>();
        h.gameObject.SetActive(false);
        // A refused start still returns a Routine, one that isn't running, so callers need no null
        // check.
        var r = h.StartRoutine(h.Count("z"));
        Assert.False(r.IsRunning);
        Assert.Contains(e.Errors, l => l.text.Contains("inactive"));
    }
}
