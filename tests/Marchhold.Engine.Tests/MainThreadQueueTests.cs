/*
 * Checks how work posted to a GameEngine's MainThread queue is run by Frame: on the calling
 * thread, in posting order per thread, and without work added during the drain.
 */
using Marchhold.Engine.Core;

namespace Marchhold.Engine.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void Completions_from_many_threads_all_run_on_the_frame_thread_in_the_order_each_thread_posted_them()
    {
        var engine = new GameEngine(new MemoryLog());
        var frameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Worker, int Seq, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // A for loop shares one i among its closures, so the copy keeps this post's own
                // number.
                var seq = i;
                engine.MainThread.Post(() => ran.Add((w, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // Joining first means 4 x 250 = 1000 posts are queued before the single frame runs.
        foreach (var t in workers) t.Join();

        engine.Frame(0.02f);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
        foreach (var group in ran.GroupBy(r => r.Worker)) Assert.Equal(Enumerable.Range(0, 250), group.Select(r => r.Seq));
        Assert.Equal(0, engine.MainThread.Pending);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_so_a_frame_always_ends()
    {
        var engine = new GameEngine(new MemoryLog());
        var runs = 0;
        // Reposting itself would keep a drain that runs until empty going forever.
        void Again() { runs++; engine.MainThread.Post(Again); }
        engine.MainThread.Post(Again);

        engine.Frame(0.02f);
        Assert.Equal(1, runs);
        engine.Frame(0.02f);
        Assert.Equal(2, runs);
    }
}
