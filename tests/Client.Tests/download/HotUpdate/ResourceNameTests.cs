/*
 * Pins down how resource names compare, how a resource record derives its path and update state,
 * and how the progress recorder counts. Equality and hash look at a name's text alone, while the
 * comparer puts priority first, so the same pair of names behaves differently in a dictionary and
 * in a sorted one. The tests share no state and touch no disk.
 */
using QVFramework;
using QVFramework.Download;
using static QVFramework.Download.ResourceManager;

namespace Client.Tests.Download;

public sealed class ResourceNameTests
{
    [Fact]
    public void Same_text_with_two_priorities_is_one_hash_key_but_two_sorted_keys()
    {
        var low = new ResourceName("a/b.ab", 2);
        var high = new ResourceName("a/b.ab", 5);
        Assert.Equal(low, high);
        Assert.Equal(low.GetHashCode(), high.GetHashCode());

        // The second write finds the first key equal and replaces just the value, so the map still
        // holds the key with priority 2 while low now reads the value stored through high.
        var map = new Dictionary<ResourceName, int>(new ResourceNameComparer()) { [low] = 1 };
        map[high] = 2;
        Assert.Single(map);
        Assert.Equal(2, map[low]);
        Assert.Equal(2, map.Keys.Single().Priority);

        var sorted = new SortedDictionary<ResourceName, int>(new ResourceNameComparer()) { [high] = 2, [low] = 1 };
        Assert.Equal([2, 5], sorted.Keys.Select(k => k.Priority));
    }

    [Fact]
    public void Sorted_order_is_priority_up_then_text_down_by_code_unit()
    {
        var random = new Random(7);
        string[] texts = ["a", "b", "B", "ab", "a/b", "a/B", "é", "z9", "Z", "资源/x", "a.", "", "~"];
        var names = new List<ResourceName>();
        for (int i = 0; i < 300; i++)
        {
            // The appended number keeps the empty entry from producing an empty name, which the
            // constructor refuses.
            string text = texts[random.Next(1, texts.Length)] + random.Next(0, 40);
            names.Add(new ResourceName(text, random.Next(-1, 5)));
        }

        // Independent order: group number ascending, then the UTF-16 code units compared from the end of the alphabet.
        List<ResourceName> expected = [.. names.OrderBy(n => n.Priority).ThenByDescending(n => n.Name, StringComparer.Ordinal)];
        List<ResourceName> actual = [.. names];
        actual.Sort(new ResourceNameComparer());
        // Compared as pairs because name equality ignores priority; it also makes the order of
        // identical duplicates irrelevant, as List.Sort is not stable.
        Assert.Equal(expected.Select(n => (n.Priority, n.Name)), actual.Select(n => (n.Priority, n.Name)));

        Assert.True(new ResourceName("b", 1).CompareTo(new ResourceName("a", 1)) < 0);
        Assert.True(new ResourceName("zzz", 2).CompareTo(new ResourceName("a", 3)) < 0);
    }

    [Fact]
    public void Names_are_case_sensitive_and_refuse_empty_text_and_foreign_objects()
    {
        Assert.NotEqual(new ResourceName("A.ab", 0), new ResourceName("a.ab", 0));
        Assert.False(new ResourceName("a", 0).Equals((object)"a"));
        Assert.Equal("Resource name is invalid.", Assert.Throws<GameFrameworkException>(() => new ResourceName("", 0)).Message);
        Assert.Equal("Resource name is invalid.", Assert.Throws<GameFrameworkException>(() => new ResourceName(null!, 0)).Message);
        Assert.Equal(1, new ResourceName("a", 0).CompareTo(null));
        Assert.Equal("Type of value is invalid.", Assert.Throws<GameFrameworkException>(() => new ResourceName("a", 0).CompareTo((object)"a")).Message);
    }

    /// <summary>
    /// MarkReady turns Ready on but leaves NeedUpdate alone, so a record that began stale still
    /// counts as having needed an update.
    /// </summary>
    [Fact]
    public void Need_update_is_fixed_at_construction()
    {
        var ready = new ResourceInfo(new ResourceName("a", 0), 1, "m", 1, false, ready: true);
        Assert.False(ready.NeedUpdate);
        var stale = new ResourceInfo(new ResourceName("a", 0), 1, "m", 1, false, ready: false);
        stale.MarkReady();
        Assert.True(stale.Ready);
        Assert.True(stale.NeedUpdate);
    }

    /// <summary>
    /// A record marked for deletion resolves to the read-only root without a version folder; the
    /// others go under the read-write root and the version. Backslashes become forward slashes, and
    /// the 0.9 passed first shows up in no result.
    /// </summary>
    [Theory]
    [InlineData(false, "/rw", "/ro", "1.2", "/rw/1.2/a/b.ab")]
    [InlineData(true, "/rw", "/ro", "1.2", "/ro/a/b.ab")]
    [InlineData(false, "C:\\rw", "/ro", "3", "C:/rw/3/a/b.ab")]
    public void Resource_path_points_at_the_version_folder_or_the_read_only_root(bool markDelete, string readWrite, string readOnly, string version, string expected)
    {
        var info = new ResourceInfo(new ResourceName("a/b.ab", 1), 1, "m", 1, false, false) { MarkDelete = markDelete };
        info.UpdateResourcePath("0.9", version, readWrite, readOnly);
        Assert.Equal(expected, info.ResourcePath);
    }

    [Fact]
    public void Progress_recorder_keeps_the_last_share_across_a_reset_and_survives_a_zero_total()
    {
        var recorder = new ProgressRecorder(2, 100);
        recorder.RecordDeltaLength(60);
        recorder.RecordSuccessDeltaLength(50);
        recorder.RecordedFileDownloadComplete(1);
        Assert.Equal((60L, 50L, 1, 0.5f), (recorder.CurrentLength, recorder.SuccessLength, recorder.CurrentFileCount, recorder.SuccessProgress));

        // Reset clears the counters but keeps the share at 50/100 = 0.5 until the next record
        // arrives, which then yields 0 rather than dividing by the zero total.
        recorder.Reset(0, 0);
        Assert.Equal((0L, 0L, 0, 0.5f), (recorder.CurrentLength, recorder.SuccessLength, recorder.CurrentFileCount, recorder.SuccessProgress));
        recorder.RecordSuccessDeltaLength(10);
        Assert.Equal(0f, recorder.SuccessProgress);

        recorder.Reset(3, 6_000_000_000);
        // 1000 additions of 3,000,000 make 3,000,000,000, past the range of int, and run in
        // parallel, so the total needs both a long and atomic addition.
        Parallel.For(0, 1000, _ => recorder.RecordSuccessDeltaLength(3_000_000));
        Assert.Equal(3_000_000_000L, recorder.SuccessLength);
        Assert.Equal(0.5f, recorder.SuccessProgress);
    }
}
