/*
 * Tests MainThreadQueue, which takes items from several threads and hands them to a callback when
 * its owner drains it. The first test checks under load that nothing is lost, repeated or
 * reordered within one producer. The others use a single thread to pin down what a drain does with
 * items that throw, items that ask to stay and items that arrive while it runs.
 */
using Stage;

namespace Stage.Tests.Hosting;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Items_from_four_producers_are_each_drained_once_in_each_producers_order_while_the_owner_drains()
    {
        const int PerProducer = 25_000;
        MainThreadQueue<(int Producer, int Index)> queue = new();
        // This array, drained and ordered are touched only on the draining thread, inside the
        // callback, so they need no lock.
        int[] next = new int[4];
        int drained = 0;
        bool ordered = true;
        Thread[] producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < PerProducer; i++)
            {
                queue.Enqueue((p, i));
            }
        })).ToArray();
        foreach (Thread t in producers)
        {
            t.Start();
        }

        System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a lost item into a failed count below instead of an endless loop.
        while (drained < 4 * PerProducer && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            queue.Drain(item =>
            {
                // A lost, repeated or swapped item makes its index differ from the expected one,
                // and &= keeps that failure to the end.
                ordered &= next[item.Producer] == item.Index;
                next[item.Producer] = item.Index + 1;
                drained++;
            });
        }

        Assert.All(producers, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(4 * PerProducer, drained);
        Assert.True(ordered);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_failing_item_goes_to_the_failure_handler_and_arrivals_during_a_drain_wait_for_the_next()
    {
        MainThreadQueue<string> queue = new();
        List<string> ran = new();
        List<string> failures = new();
        queue.Enqueue("a");
        queue.Enqueue("boom");
        queue.Enqueue("b");

        void Run(string item)
        {
            if (item == "boom")
            {
                throw new InvalidOperationException("boom failed");
            }

            ran.Add(item);
            if (item == "a")
            {
                queue.Enqueue("later");
                // A drain started inside a drain runs nothing: "boom" and "b" are left to the
                // outer one, and "later" is still queued afterwards, hence the count of 1.
                queue.Drain(Run, e => failures.Add(e.Message));
            }
        }

        queue.Drain(Run, e => failures.Add(e.Message));
        Assert.Equal(["a", "b"], ran);
        Assert.Equal(["boom failed"], failures);
        Assert.Equal(1, queue.Count);

        queue.Drain(Run, e => failures.Add(e.Message));
        Assert.Equal(["a", "b", "later"], ran);
    }

    [Fact]
    public void Items_asked_to_stay_are_kept_in_their_places_ahead_of_what_arrived_during_the_drain()
    {
        MainThreadQueue<int> queue = new();
        List<int> ran = new();
        for (int i = 1; i <= 5; i++)
        {
            queue.Enqueue(i);
        }

        // Even ones stay; 3 fails and is dropped; 1 queues 6 while the drain runs.
        bool Run(int item)
        {
            ran.Add(item);
            if (item == 1)
            {
                queue.Enqueue(6);
            }

            if (item == 3)
            {
                throw new InvalidOperationException("three");
            }

            // True keeps the item in the queue and false removes it.
            return item % 2 == 0;
        }

        List<string> failures = new();
        queue.Drain(Run, e => failures.Add(e.Message));
        Assert.Equal([1, 2, 3, 4, 5], ran);
        Assert.Equal(["three"], failures);
        Assert.True(queue.Exists(i => i == 4));
        Assert.False(queue.Exists(i => i == 5));

        List<int> order = new();
        // Exists and ForEach only look: the drain below still finds the same three items.
        queue.ForEach(order.Add);
        Assert.Equal([2, 4, 6], order);

        ran.Clear();
        queue.Drain(item =>
        {
            ran.Add(item);
            return false;
        });
        Assert.Equal([2, 4, 6], ran);
        Assert.Equal(0, queue.Count);
    }
}
