/*
 * Exercises the two table collection bases, CfgCollectionBase and LocalizeCollectionBase, through
 * small subclasses that load from an in-memory TableAdapter. The constructor installs the adapter
 * and fills it with one plain table and one table per language. Tests then access a collection,
 * which triggers its Load, and compare both the records and the adapter's Asked list, which shows
 * when a read really happened. The manager's adapter and language are shared state, so the host
 * capture has to exist before the constructor body runs and is disposed after each test.
 */
using System.Runtime.CompilerServices;
using QV.Config;
using Stage;
using TestSupport;

namespace Client.Tests.Config;

public sealed class CollectionBaseTests : IDisposable
{
    // The tables' state is the host's: each test starts from a host of its own, whose log it reads.
    private readonly HostLogCapture capture = new();
    private readonly TableAdapter adapter = new();

    public CollectionBaseTests()
    {
        DataTableManager.SetLoadAdapter(adapter);
        // Id 2 occurs twice on purpose of the lookups: GetData returns the first match "b", ById
        // keeps one record per id, and ByGroup[2] holds both "b" and "c".
        adapter.Bytes["items.bson"] = DataTableManagerTests.Bson("""{"data":[{"Id":1,"Name":"a"},{"Id":2,"Name":"b"},{"Id":2,"Name":"c"}]}""");
        adapter.Bytes["en/names.bson"] = DataTableManagerTests.Bson("""{"data":[{"Id":1,"Name":"Sword"}]}""");
        // The French table has two records against one in English, so a changed Count reveals
        // which language was read.
        adapter.Bytes["fr/names.bson"] = DataTableManagerTests.Bson("""{"data":[{"Id":1,"Name":"Épée"},{"Id":2,"Name":"Arc"}]}""");
    }

    public void Dispose() => capture.Dispose();

    [Fact]
    public void A_table_is_read_once_across_every_access()
    {
        ItemCollection items = new();

        Assert.Equal(3, items.Count);
        Assert.Equal("b", items.GetData(r => r.Id == 2)!.Name);
        Assert.Null(items.GetData(r => r.Id == 9));
        Assert.Equal(["a", "b", "c"], items.DataItems.Select(r => r.Name));
        Assert.Same(items.DataItems, items.DataItems);

        // Count, GetData and DataItems have all been used by now, yet the adapter saw one request.
        // ById and ByGroup are filled by that same Load, so they are checked after an access has
        // triggered it.
        Assert.Equal(["bytes:items.bson"], adapter.Asked);
        Assert.Equal("a", items.ById[1].Name);
        Assert.Equal(["b", "c"], items.ByGroup[2].Select(r => r.Name));
    }

    [Fact]
    public void After_a_language_change_the_old_records_stay_until_the_next_access_reads_the_new_language()
    {
        NameCollection names = new();
        ItemCollection plain = new();
        Assert.Equal("Sword", names.DataItems[0].Name);
        Assert.Equal(3, plain.Count);
        // Keeps a reference to the English list, to show that the language change and the later
        // reload leave a list already handed out untouched.
        IReadOnlyList<ItemCfg> before = names.DataItems;

        DataTableManager.LanguageChanged("fr");

        Assert.Equal("Sword", before[0].Name);
        // The change itself reads nothing; the French file is requested by the names.Count below.
        // The plain collection keeps its records, so items.bson is not asked for again.
        Assert.Equal(["bytes:en/names.bson", "bytes:items.bson"], adapter.Asked);
        Assert.Equal(2, names.Count);
        Assert.Equal("Épée", names.DataItems[0].Name);
        Assert.Equal(3, plain.Count);
        Assert.Equal(["bytes:en/names.bson", "bytes:items.bson", "bytes:fr/names.bson"], adapter.Asked);
    }

    [Fact]
    public void An_unreferenced_per_language_collection_is_dropped_at_the_next_language_change()
    {
        // Never accessed in this test, so its entry in LanguageChangedEventList, checked below,
        // comes from construction and not from loading.
        NameCollection kept = new();
        WeakReference<ILocalizeBase> gone = MakeUnreferenced();
        // The first collection finds unreachable objects, the wait lets pending finalizers finish,
        // and the second collection reclaims what those finalizers had kept alive. The assertion
        // after it makes sure the target is gone before the list is examined.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
        // This count still includes the entry whose target has been collected; the language change
        // is what prunes it, so the count must drop.
        int entries = DataTableManager.LanguageChangedEventList.Count;

        DataTableManager.LanguageChanged("fr");

        Assert.True(DataTableManager.LanguageChangedEventList.Count < entries);
        Assert.Contains(DataTableManager.LanguageChangedEventList, w => w.TryGetTarget(out ILocalizeBase? t) && ReferenceEquals(t, kept));
        Assert.DoesNotContain(DataTableManager.LanguageChangedEventList, w => !w.TryGetTarget(out _));
        // Keeps the collection reachable up to here; without it the runtime could collect the
        // object after its last use, and its entry might be gone when the list is checked.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// The instance is created in a frame of its own that is not inlined, so no local or temporary
    /// of the calling test can keep it alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<ILocalizeBase> MakeUnreferenced() => new(new NameCollection());

    public static TheoryData<string, string> ArgumentErrors => new()
    {
        { "no condition", "Condition is invalid." },
        { "no result", "Invalid parameter result with null reference" },
        { "not empty, no append", "List already contains data with non append mode" },
        { "GetData no condition", "Condition is invalid." },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Argument_errors_are_raised_before_anything_is_loaded_and_leave_the_list_alone(string name, string message)
    {
        ItemCollection items = new();
        // One record is enough both to trip the non-append check and to show, by its id 42, that a
        // refused call neither clears nor extends the list.
        List<ItemCfg> result = [new ItemCfg { Id = 42 }];

        Exception error = name switch
        {
            "no condition" => Assert.ThrowsAny<Exception>(() => items.GetDataItems(null!, result, true)),
            "no result" => Assert.ThrowsAny<Exception>(() => items.GetDataItems(_ => true, null!, true)),
            "not empty, no append" => Assert.ThrowsAny<Exception>(() => items.GetDataItems(_ => true, result, false)),
            _ => Assert.ThrowsAny<Exception>(() => items.GetData(null!)),
        };

        Assert.Equal(message, error.Message);
        // An empty Asked list proves that the arguments are checked before the table is loaded.
        Assert.Empty(adapter.Asked);
        Assert.Equal([42], result.Select(r => r.Id));
    }

    [Fact]
    public void Matching_records_are_appended_behind_existing_ones_in_table_order()
    {
        ItemCollection items = new();
        List<ItemCfg> result = [new ItemCfg { Id = 42 }];

        items.GetDataItems(r => r.Id == 2, result, append: true);

        // The existing record has no name and shows as "", followed by the two records with id 2
        // in the order of the file.
        Assert.Equal(["", "b", "c"], result.Select(r => r.Name ?? ""));
    }

    [Fact]
    public void A_shared_id_collects_its_records_and_a_unique_id_refuses_a_second()
    {
        ItemCollection items = new();
        Dictionary<int, List<ItemCfg>> lists = new();
        Dictionary<int, ItemCfg> unique = new();
        // Two separate objects share id 1. ItemCfg does not override Equals, so the assertions
        // tell them apart by reference.
        ItemCfg a = new() { Id = 1 }, b = new() { Id = 1 };

        items.AddItem(lists, 1, a);
        items.AddItem(lists, 1, b);
        items.AddItem(unique, 1, a);

        Assert.Equal([a, b], lists[1]);
        // The dictionary of single records throws on a second record for the same key and keeps
        // the first, whereas the dictionary of lists appends.
        Assert.Throws<ArgumentException>(() => items.AddItem(unique, 1, b));
        Assert.Same(a, unique[1]);
    }

    [Fact]
    public void A_base_that_loads_nothing_calls_back_within_the_call()
    {
        CfgCollectionBase<ItemCfg> plain = new();
        LocalizeCollectionBase<ItemCfg> localized = new();
        int calls = 0;

        // Neither call is awaited, so the count of 2 below can only be reached if both callbacks
        // ran before the calls returned.
        plain.LoadAsyncWithCallback(() => calls++);
        localized.LoadAsyncWithCallback(() => calls++);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_load_that_leaves_no_list_fails_with_a_clear_error()
    {
        // The bases are used directly here, without a Load override that would assign dataItems,
        // so every access below finds no list after loading.
        CfgCollectionBase<ItemCfg> plain = new();
        LocalizeCollectionBase<ItemCfg> localized = new();

        // Each access is a delegate of its own, so each must throw by itself and one failure
        // cannot hide the next.
        foreach (Action access in new Action[] { () => _ = plain.Count, () => _ = plain.DataItems, () => plain.GetData(_ => true), () => _ = localized.Count, () => _ = localized.DataItems })
        {
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(access);
            Assert.Contains("Load left no record list", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_failing_asynchronous_load_reaches_the_error_sink_and_not_the_callback()
    {
        NameCollection names = new();
        // The adapter returns null for a path it does not hold, which the manager reports as a
        // failed read.
        adapter.Bytes.Remove("en/names.bson");
        bool called = false;

        // The await completes without throwing: the error goes to the host log as an Exception
        // line, and the callback is skipped.
        await names.LoadWithCallback(() => called = true);

        Assert.False(called);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("en/names.bson 的配置读取失败", StringComparison.Ordinal));
    }

    private sealed class ItemCollection : CfgCollectionBase<ItemCfg>
    {
        public Dictionary<int, ItemCfg> ById { get; } = new();

        public Dictionary<int, List<ItemCfg>> ByGroup { get; } = new();

        /// <summary>
        /// Reads the table once and builds both lookups in file order. The loaded flag is set last,
        /// so a read that throws leaves it false and a later Load tries again.
        /// </summary>
        public override void Load()
        {
            if (loaded)
            {
                return;
            }

            dataItems = DataTableManager.LoadTable<ItemCfg>("items.bson").Data;
            foreach (ItemCfg item in dataItems!)
            {
                // The first record with an id wins. Without this check the second record with id 2
                // would make AddItem throw, as ById takes one record per key.
                if (!ById.ContainsKey(item.Id))
                {
                    AddItem(ById, item.Id, item);
                }

                AddItem(ByGroup, item.Id, item);
            }

            loaded = true;
        }
    }

    /// <summary>
    /// A collection whose path holds {0}, which the manager replaces with the current language.
    /// After a language change the next access runs Load again, so the override must replace
    /// dataItems rather than add to it.
    /// </summary>
    private sealed class NameCollection : LocalizeCollectionBase<ItemCfg>
    {
        public override void Load()
        {
            if (loaded)
            {
                return;
            }

            dataItems = DataTableManager.LoadLocalizeTable<ItemCfg>("{0}/names.bson").Data;
            loaded = true;
        }

        /// <summary>
        /// Asynchronous twin of Load. The flag is set after the await, so another load call made
        /// while this read is pending starts a read of its own.
        /// </summary>
        public override async Task LoadAsync()
        {
            if (loaded)
            {
                return;
            }

            dataItems = (await DataTableManager.LoadLocalizeTableAsync<ItemCfg>("{0}/names.bson")).Data;
            loaded = true;
        }
    }
}
