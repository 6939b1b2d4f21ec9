/*
 * Pins down the contracts of the SDK's own containers: the concurrent dictionary with its per-key
 * locking, the limited queue and the queue with removal. The threaded tests use a barrier or
 * events to bring the threads to a known point before anything is asserted.
 */
namespace Parvon.Tests;

public class ContainerTests
{
    [Fact]
    public void Compute_from_two_threads_sums_exactly()
    {
        var map = new PConcurrentDict<string, int>();
        // The barrier releases both threads together so that their loops overlap. An update lost
        // between read and write would leave the sum below 2000.
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 1000; i++) map.Compute("k", (has, v) => (has ? v : 0) + 1);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(2000, map["k"]);
    }

    [Fact]
    public void Compute_returning_null_removes_a_reference_value_but_stores_zero_for_int()
    {
        var refs = new PConcurrentDict<string, string?>();
        refs["a"] = "x";
        refs.Compute("a", (_, _) => null);
        Assert.False(refs.ContainsKey("a"));

        var ints = new PConcurrentDict<string, int>();
        // An int cannot be null, so the default result 0 is an ordinary value and the key stays.
        ints.Compute("a", (_, _) => default);
        Assert.Equal(0, ints["a"]);
    }

    [Fact]
    public void ComputeIfAbsent_on_a_present_key_does_not_call_and_reports_the_stored_value()
    {
        var map = new PConcurrentDict<string, string>();
        map["k"] = "old";
        var called = false;
        var (added, value) = map.ComputeIfAbsent("k", () => { called = true; return "new"; });
        Assert.False(added);
        Assert.Equal("old", value);
        Assert.False(called);
        // For a missing key the callback is not used: with a null argument it would have returned
        // "!", but the value is null.
        Assert.Equal((false, default(string)), map.ComputeIfPresent("missing", v => v + "!"));
    }

    [Fact]
    public void Key_lock_is_reentrant_for_its_owner_and_blocks_other_writers_and_clear()
    {
        var map = new PConcurrentDict<string, int>();
        var inside = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var holder = new Thread(() => map.Compute("k", (_, _) =>
        {
            // Without reentrancy the holder would block on its own lock here, inside would never
            // be set and the test would hang.
            map["k"] = 5; // nested write on the same key by the owner
            inside.Set();
            release.Wait();
            return 7;
        }));
        holder.Start();
        // Waits until the holder is inside its callback, so the key is surely locked before the
        // writer and the clearer start.
        inside.Wait();

        var writerDone = false;
        var clearDone = false;
        var writer = new Thread(() => { map["k"] = 1; writerDone = true; });
        var clearer = new Thread(() => { map.Clear(); clearDone = true; });
        writer.Start();
        clearer.Start();
        // Join returning false means the thread is still blocked when the timeout ends.
        Assert.False(writer.Join(100));
        Assert.False(clearer.Join(50));
        Assert.False(writerDone || clearDone);

        release.Set();
        holder.Join();
        writer.Join();
        clearer.Join();
        Assert.True(writerDone && clearDone);
    }

    [Fact]
    public void Limit_queue_of_100_keeps_the_last_101_of_150()
    {
        var q = new PLimitQueue<int>(100);
        for (var i = 0; i < 150; i++) q.Enqueue(i);
        // Of the items 0 to 149 the last 101 remain, 49 to 149: the queue holds one more than its
        // limit of 100.
        Assert.Equal(Enumerable.Range(49, 101), q.ToArray());
    }

    [Fact]
    public void Queue_remove_takes_only_the_first_equal_item()
    {
        var q = new PQueue<string>(["a", "b", "a", "c"]);
        Assert.True(q.Remove("a"));
        Assert.Equal(["b", "a", "c"], q.ToArray());
        Assert.False(q.Remove("z"));
        // Clear hands back the items it removed, in queue order.
        Assert.Equal(["b", "a", "c"], q.Clear());
        Assert.Empty(q);
    }
}
