/*
 * Checks the queue that holds reported texts until they are taken: its cap, its order, and that
 * each string comes back unchanged. Single-threaded tests pin down exact behaviour, while the
 * others start eight threads together through RunThreads. Under contention the promises are
 * looser: order holds within each thread, and the cap may be overshot slightly.
 */
using QV.Log;

namespace Client.Tests.Analytics;

public sealed class PendingTextQueueTests
{
    private const int Threads = 8;

    private static void RunThreads(Action<int> body)
    {
        // The barrier holds every thread until the last has started, so they contend from the
        // first call instead of running one after another.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            body(t);
        })).ToArray();
        foreach (var worker in workers)
        {
            worker.Start();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }
    }

    [Fact]
    public void One_thread_sees_the_exact_cap_and_gets_its_texts_back_in_order()
    {
        var queue = new PendingTextQueue();
        // Of 205 attempts, 0 to 199 fit and the last five are refused.
        var accepted = Enumerable.Range(0, 205).Count(i => queue.TryEnqueue(i.ToString(), 200));

        Assert.Equal((200, 200), (accepted, queue.Count));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()), queue.ToArray());
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal("0", first);
        // Taking one text lowers the count to 199, so one more fits and the next is refused again.
        Assert.True(queue.TryEnqueue("again", 200));
        Assert.False(queue.TryEnqueue("over", 200));
        queue.Clear();
        Assert.True(queue.IsEmpty);
        Assert.Empty(queue);
    }

    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"event_code\":\"plain\"}",
        "é ü 中文 \u2028 \uffff",
        "pair \ud83d\ude00 end",
        "lone \ud800 high",
        "\udc00 low first",
        "high at the end \ud83d",
        "pair then low \ud83d\ude00\udc00 and high then high \ud800\ud800",
    };

    // A caller's string may hold lone surrogates, which UTF-8 cannot: the queue must still give back that string.
    // Read at run time: serialised for discovery, a lone surrogate would arrive as a replacement character.
    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void A_text_comes_back_as_the_very_string_given(string text)
    {
        var queue = new PendingTextQueue();
        queue.Enqueue(text);
        Assert.True(queue.TryEnqueue(text, 10));

        Assert.Equal([text, text], queue.ToArray());
        Assert.True(queue.TryDequeue(out var taken));
        Assert.Equal(text, taken);
        // One of the two copies is still queued. TryTake hands it out in its stored form, and
        // ToString must rebuild the same string from that.
        Assert.True(queue.TryTake(out var bytes));
        Assert.Equal(text, bytes.ToString());
    }

    [Fact]
    public void Texts_of_many_threads_taken_by_another_come_out_once_each_in_each_threads_order()
    {
        const int perThread = 20_000;
        var queue = new PendingTextQueue();
        var taken = new List<string>();
        var reporting = Threads;
        var taker = new Thread(() =>
        {
            // The order of these reads matters. Producers decrement after their last append, so
            // once reporting reads zero every text is already queued, and an empty queue then
            // really means the end. Checking emptiness first could miss late texts.
            while (Volatile.Read(ref reporting) > 0 || !queue.IsEmpty)
            {
                if (queue.TryDequeue(out var text))
                {
                    taken.Add(text);
                }
            }
        });
        taker.Start();

        RunThreads(t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                queue.Enqueue(t + ":" + i);
            }

            Interlocked.Decrement(ref reporting);
        });
        // The time limit turns a lost text or a stuck queue into a failure. After the join the
        // list has no writer left and can be read without a lock.
        Assert.True(taker.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(Threads * perThread, taken.Count);
        Assert.Empty(queue);
        foreach (var group in taken.Select(text => text.Split(':')).GroupBy(parts => parts[0]))
        {
            // Equality with the full range catches a lost, repeated or reordered text within a
            // thread.
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(parts => int.Parse(parts[1])));
        }
    }

    [Fact]
    public void Bounded_appends_from_many_threads_stop_at_the_cap_give_or_take_a_few_per_thread()
    {
        const int cap = 200;
        var queue = new PendingTextQueue();
        var accepted = 0;
        RunThreads(t =>
        {
            for (var i = 0; i < 1000; i++)
            {
                if (queue.TryEnqueue("x", cap))
                {
                    Interlocked.Increment(ref accepted);
                }
            }
        });

        Assert.Equal(accepted, queue.Count);
        // 8000 attempts guarantee that the cap is reached. Threads may pass the check together
        // before their appends are counted, so up to 200 + 8 * 4 = 232 is accepted.
        Assert.InRange(accepted, cap, cap + Threads * 4);
    }
}
