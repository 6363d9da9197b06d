/*
 * Tests two separate helpers: the static event bus, which delivers to listeners of the current
 * Runtime, and the weighted Randomizer. The bus tests make a Runtime current, subscribe named
 * listeners and compare one shared list of what was heard, so both delivery and order are checked.
 * The Randomizer tests mostly use a small table with weights 1 and 3, drawn with a given number or
 * a seeded generator. The last one takes its numbers from whichever game is current.
 */
using Engine.Core;
using Ostra;

namespace Game.Tests.Framework;

public sealed class EventBusTest
{
    /// <summary>
    /// Every listener of a test writes here as name:points, so the list also shows the order of
    /// delivery.
    /// </summary>
    private readonly List<string> heard = [];

    // The bus belongs to the running game: each test has a game of its own.
    private readonly Runtime game = new();

    /// <summary>
    /// Must come before any subscription: AddListener throws when no game is current, as the last
    /// test of this class shows.
    /// </summary>
    public EventBusTest() => game.MakeCurrent();

    private sealed record Scored(int Points);

    /// <summary>
    /// Same shape as Scored but a different type, so an event reaching the wrong listeners would
    /// show up as an extra entry.
    /// </summary>
    private sealed record Other(int Points);

    /// <summary>A listener with a name; two with the same name are equal values but different objects.</summary>
    private sealed record Ear(string Name, List<string> Heard, Action<Ear>? During = null) : EventListener<Scored>
    {
        public void OnEventInvoked(Scored e)
        {
            // Recorded before the callback runs, so a listener that throws or removes itself still
            // shows as having heard the event.
            Heard.Add($"{Name}:{e.Points}");
            During?.Invoke(this);
        }
    }

    [Fact]
    public void Listeners_hear_the_events_of_their_type_once_each_in_the_order_they_came()
    {
        var a = new Ear("a", heard);
        var b = new Ear("b", heard);
        EventManager.AddListener(a);
        EventManager.AddListener(b);
        // Adding the same object again must not give it a second delivery.
        EventManager.AddListener(a);
        EventManager.Invoke(new Scored(3));
        EventManager.Invoke(new Other(4));
        Assert.Equal(["a:3", "b:3"], heard);

        EventManager.RemoveListener(a);
        // Removing a listener that is already gone has no effect and does not throw.
        EventManager.RemoveListener(a);
        EventManager.Invoke(new Scored(5));
        Assert.Equal(["a:3", "b:3", "b:5"], heard);
    }

    [Fact]
    public void An_equal_listener_that_is_another_object_is_a_subscription_of_its_own()
    {
        EventManager.AddListener(new Ear("a", heard));
        var twin = new Ear("a", heard);
        EventManager.AddListener(twin);
        // This record equals both subscribed ones by value but is neither object. Both must still
        // hear the event, so the bus has to compare by reference.
        EventManager.RemoveListener(new Ear("a", heard));
        EventManager.Invoke(new Scored(1));
        Assert.Equal(["a:1", "a:1"], heard);
    }

    /// <summary>
    /// A removed listener is skipped even in the delivery under way, while an added one waits for
    /// the next event. A nested event is delivered in full before the outer one goes on, hence
    /// second:9 before second:1. In the third row the first listener adds the third again on the
    /// second event, and it is still heard once.
    /// </summary>
    public static TheoryData<string, string[], string[]> DuringInvoke => new()
    {
        // What the first listener does while the event is delivered; who hears the first and the second event.
        { "removes the second", ["first:1"], ["first:2"] },
        { "removes itself", ["first:1", "second:1"], ["second:2"] },
        { "adds a third", ["first:1", "second:1"], ["first:2", "second:2", "third:2"] },
        { "invokes again", ["first:1", "first:9", "second:9", "second:1"], ["first:2", "first:9", "second:9", "second:2"] },
    };

    [Theory]
    [MemberData(nameof(DuringInvoke))]
    public void Changes_during_a_delivery_take_effect_as_a_player_would_expect(string what, string[] firstEvent, string[] secondEvent)
    {
        // Declared ahead of the callback that captures it, and assigned before the first event is
        // sent.
        Ear second = null!;
        var third = new Ear("third", heard);
        var nested = false;
        var first = new Ear("first", heard, self =>
        {
            switch (what)
            {
                case "removes the second": EventManager.RemoveListener(second); break;
                case "removes itself": EventManager.RemoveListener(self); break;
                case "adds a third": EventManager.AddListener(third); break;
                // The first listener hears its own nested event, so without the flag it would
                // invoke without end. The flag is cleared afterwards so that the second event
                // nests as well.
                case "invokes again" when !nested:
                    nested = true;
                    EventManager.Invoke(new Scored(9));
                    nested = false;
                    break;
            }
        });
        second = new Ear("second", heard);
        EventManager.AddListener(first);
        EventManager.AddListener(second);

        EventManager.Invoke(new Scored(1));
        Assert.Equal(firstEvent, heard);
        // Only the record is emptied; the subscriptions changed by the first event stay for the
        // second.
        heard.Clear();
        EventManager.Invoke(new Scored(2));
        Assert.Equal(secondEvent, heard);
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_others_still_hear()
    {
        using var log = Log.Capture();
        EventManager.AddListener(new Ear("bad", heard, _ => throw new InvalidOperationException("boom")));
        EventManager.AddListener(new Ear("good", heard));
        EventManager.Invoke(new Scored(1));
        Assert.Equal(["bad:1", "good:1"], heard);
        // The exception ends up as exactly one logged error and does not come out of Invoke.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_games_in_one_process_never_hear_each_other()
    {
        EventManager.AddListener(new Ear("first", heard));
        var other = new Runtime();
        other.MakeCurrent();
        // Nobody hears 1, because the only listener so far belongs to the first game.
        EventManager.Invoke(new Scored(1));
        var ear = new Ear("second", heard);
        EventManager.AddListener(ear);
        EventManager.Invoke(new Scored(2));

        game.MakeCurrent();
        EventManager.Invoke(new Scored(3));
        // The first game is current here, so this does not touch the subscription in the other
        // one, and 4 is still heard by second.
        EventManager.RemoveListener(ear);
        other.MakeCurrent();
        EventManager.Invoke(new Scored(4));
        Assert.Equal(["second:2", "first:3", "second:4"], heard);
    }

    [Fact]
    public void Without_a_running_game_nothing_subscribes_and_nothing_is_heard()
    {
        // Subscribed in the test's own game, so it would hear the event below if the thread
        // reached that game.
        EventManager.AddListener(new Ear("a", heard));
        Runtime? none = null;
        Exception? refused = null;
        var flow = new Thread(() =>
        {
            none = Runtime.Current;
            // Only subscribing is refused with an exception; Invoke and RemoveListener without a
            // game return quietly.
            refused = Record.Exception(() => EventManager.AddListener(new Ear("b", heard)));
            EventManager.Invoke(new Scored(1));
            EventManager.RemoveListener(new Ear("a", heard));
        });
        // The current game travels with the execution context, which a new thread normally
        // inherits. Flow is held back just for the start and restored when the block ends.
        using (ExecutionContext.SuppressFlow())
        {
            // Started without the test's context, the thread has no running game.
            flow.Start();
        }

        // Waits until the thread is done, so that the values it assigned can be read here.
        flow.Join();
        Assert.Null(none);
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Empty(heard);
    }
}

public class RandomizerTest
{
    /// <summary>
    /// The weights 1 and 3 give running sums of 1 and 4, so A covers draws from 0 up to but not
    /// including 1 and B takes the rest.
    /// </summary>
    private static Randomizer<string> AB()
    {
        var r = new Randomizer<string>(new GameRandom(7));
        r.AddItem("A", 1f);
        r.AddItem("B", 3f);
        return r;
    }

    /// <summary>
    /// 0.999 is below the first sum and gives A; 1 is not below it and moves on to B. Draws of 4
    /// and 5 pass no item's sum and fall back to the last one.
    /// </summary>
    [Theory]
    [InlineData(0f, "A")]
    [InlineData(0.999f, "A")]
    [InlineData(1f, "B")]
    [InlineData(3.999f, "B")]
    [InlineData(4f, "B")]
    [InlineData(5f, "B")]
    public void A_draw_picks_the_first_item_whose_running_sum_passes_it_else_the_last(float draw, string picked) =>
        Assert.Equal(picked, AB().Pick(draw));

    [Fact]
    public void Draws_follow_the_weights()
    {
        var r = AB();
        var b = Enumerable.Range(0, 4000).Count(_ => r.Get() == "B");
        // B holds 3 of 4 parts, so about 3000 of 4000 draws are expected. The seed is fixed, so
        // the count is the same on each run.
        Assert.InRange(b, 2800, 3200);
    }

    [Fact]
    public void Removing_takes_the_first_equal_item_and_all_gone_gives_the_default()
    {
        var r = AB();
        r.AddItem("A", 0.1f);
        r.RemoveItem("A");
        // From A 1, B 3, A 0.1 the first A goes, which leaves 3 + 0.1 = 3.1.
        Assert.Equal(["B", "A"], r.Items.Select(i => i.data));
        Assert.Equal(3.1f, r.TotalWeight, 5);
        // Removing an item that is not there changes nothing.
        r.RemoveItem("C");
        r.RemoveItem("B");
        r.RemoveItem("A");
        // Compared exactly, so an emptied table may not keep a rounding remainder.
        Assert.Equal(0f, r.TotalWeight);
        Assert.Null(r.Get());

        var weightless = new Randomizer<int>(new GameRandom(1));
        // A weight of 0 is accepted, but with a total of 0 nothing can be drawn, so Get gives the
        // default 0 and not the item 5.
        weightless.AddItem(5, 0f);
        Assert.Equal(0, weightless.Get());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_weight_below_0_or_not_a_number_is_refused(float weight) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Randomizer<string>().AddItem("x", weight));

    [Fact]
    public void Without_a_generator_of_its_own_it_draws_from_the_running_game()
    {
        var a = new HeadlessHost(seed: 3);
        var r = new Randomizer<int>();
        for (var i = 0; i < 5; i++)
        {
            r.AddItem(i, 1f);
        }

        var first = Enumerable.Range(0, 20).Select(_ => r.Get()).ToArray();
        _ = new HeadlessHost(seed: 3);
        // The same Randomizer repeats its 20 draws once a second game with the same seed is
        // current. It therefore looks up the generator at each draw; one kept from the first game
        // would have gone on with new numbers.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => r.Get()).ToArray());
        a.Runtime.MakeCurrent();
    }
}
