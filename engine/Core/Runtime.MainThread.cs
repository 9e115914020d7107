namespace Clinic.Engine;

public sealed partial class Runtime
{
    readonly Queue<Action> mainThreadWork = new();
    readonly object mainThreadGate = new();

    /// <summary>Runs the action on the engine's thread at the start of the next frame. Safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        lock (mainThreadGate) mainThreadWork.Enqueue(action);
    }

    void RunMainThreadWork()
    {
        while (true)
        {
            Action a;
            lock (mainThreadGate)
            {
                if (mainThreadWork.Count == 0) return;
                a = mainThreadWork.Dequeue();
            }
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
