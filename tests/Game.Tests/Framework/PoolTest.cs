/*
 * Checks the engine's generic pool through four callbacks that write each make, get, recycle and
 * dispose into one list. Make builds a fresh pool and returns it with that list, so a test can
 * compare both the items handed out and the exact order of the callbacks. Things are numbered from
 * 1 in the order they are made, which lets a text such as "get 3" identify an object. The tests
 * share no state with each other.
 */
using Engine.Core;
using Ostra;

namespace Game.Tests.Framework;

public class PoolTest
{
    private sealed class Thing(int number)
    {
        public int Number { get; } = number;

        public List<string> Heard { get; } = [];
    }

    private static (Pool<Thing> Pool, List<string> Calls) Make()
    {
        var calls = new List<string>();
        var made = 0;
        var pool = new Pool<Thing>(
            () =>
            {
                // The counter is raised before it is read, so the first entry is "make 1" and the
                // Thing created next carries the same number.
                calls.Add("make " + ++made);
                return new Thing(made);
            },
            t => calls.Add("get " + t.Number),
            t => calls.Add("recycle " + t.Number),
            t => calls.Add("dispose " + t.Number));
        return (pool, calls);
    }

    [Fact]
    public void Items_come_back_last_in_first_out_and_new_ones_are_made_when_the_bin_is_empty()
    {
        var (pool, calls) = Make();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Recycle(a);
        pool.Recycle(b);
        pool.Recycle(c);
        // The array calls Get from left to right, and Thing defines no equality of its own, so
        // this compares references: c went in last and comes out first.
        Assert.Equal([c, b, a, ], new[] { pool.Get(), pool.Get(), pool.Get() });
        Assert.Equal(4, pool.Get().Number);
        Assert.Equal(
            ["make 1", "get 1", "make 2", "get 2", "make 3", "get 3", "recycle 1", "recycle 2", "recycle 3", "get 3", "get 2", "get 1", "make 4", "get 4"],
            calls);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Fill_makes_items_ahead_and_puts_them_in_the_bin(int count, int expected)
    {
        var (pool, calls) = Make();
        pool.Fill(count);
        Assert.Equal(expected, pool.Bin.Count);
        // For 0 and -2 the expected range is empty, so no callback may run. For 3 each item is
        // made and recycled before the next, with no "get" entry.
        Assert.Equal(Enumerable.Range(1, expected).SelectMany(i => new[] { "make " + i, "recycle " + i }), calls);
    }

    [Fact]
    public void Dispose_destroys_the_idle_items_only_and_the_pool_stays_usable()
    {
        var (pool, calls) = Make();
        var a = pool.Get();
        var b = pool.Get();
        var out3 = pool.Get();
        pool.Recycle(a);
        pool.Recycle(b);
        calls.Clear();
        pool.Dispose();
        // Idle items are destroyed from the top of the bin down: b, number 2, was returned after
        // a. The third item is still handed out and gets no entry.
        Assert.Equal(["dispose 2", "dispose 1"], calls);
        Assert.Empty(pool.Bin);
        pool.Recycle(out3);
        Assert.Equal([out3], pool.Bin);
        Assert.Same(out3, pool.Get());
    }

    [Fact]
    public void A_second_return_of_an_item_in_the_bin_is_refused_and_it_is_never_handed_out_twice()
    {
        var (pool, calls) = Make();
        var a = pool.Get();
        using var log = Log.Capture();
        Assert.True(pool.Recycle(a));
        Assert.False(pool.Recycle(a));
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Single(pool.Bin);
        Assert.Equal(["make 1", "get 1", "recycle 1"], calls);
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());

        // Once handed out again it may come back as usual.
        Assert.True(pool.Recycle(a));
        pool.Dispose();
        // Dispose emptied the bin, so the item no longer counts as being in it and its return is
        // accepted again.
        Assert.True(pool.Recycle(a));
    }
}
