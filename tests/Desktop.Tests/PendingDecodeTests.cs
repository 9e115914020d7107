using Clinic.Desktop.Drawing;

namespace Clinic.Desktop.Tests;

/// <summary>
/// A screenshot first finishes every picture being decoded. Decodes run a few at a time, each
/// holding its slot until it is finished on the main thread; during a scene load more pictures
/// are wanted than there are slots, so some wait for a slot that a decode already done holds.
/// </summary>
public class PendingDecodeTests
{
    const int Slots = 3;

    [Theory]
    [InlineData("wait wait done done done")]
    [InlineData("done wait done wait done")]
    [InlineData("done done done wait")]
    [InlineData("done")]
    [InlineData("")]
    public async Task Every_decode_in_flight_is_finished_also_when_some_wait_for_a_slot_a_finished_one_holds(string decodes)
    {
        // In the order the window keeps them: "done" holds a slot, "wait" waits for one.
        var order = decodes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var slots = new SemaphoreSlim(Slots);
        foreach (var d in order.Where(d => d == "done")) Assert.True(slots.Wait(0));
        var inFlight = order.Select((d, i) => (key: i, task: d == "done" ? Task.CompletedTask : Task.Run(() => slots.WaitAsync()))).ToList();
        var finished = new List<int>();

        // Off the test's thread, so a wait for ever fails the test instead of hanging it.
        var run = Task.Run(() => PendingFinisher(inFlight, finished, slots));

        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(Enumerable.Range(0, order.Length), finished.Order());
    }

    /// <summary>What the window's textures do: finishing a decode uploads it and frees its slot.</summary>
    static void PendingFinisher(List<(int key, Task task)> inFlight, List<int> finished, SemaphoreSlim slots) =>
        GpuTextures.FinishAll(() => inFlight.ToList(), key =>
        {
            inFlight.RemoveAll(e => e.key == key);
            finished.Add(key);
            slots.Release();
        });
}
