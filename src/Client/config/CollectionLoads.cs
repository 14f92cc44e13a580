/*
 * Runs a collection's load and then its callback under one catch, so a throwing callback is
 * reported like a failed load, and builds the error for a missing record list.
 */
using Stage;

namespace QV.Config;

/// <summary>What the two collection bases share.</summary>
internal static class CollectionLoads
{
    public static async Task LoadWithCallback(Func<Task> loadAsync, Action? callback)
    {
        try
        {
            await loadAsync();
            callback?.Invoke();
        }
        catch (Exception e)
        {
            UnobservedErrors.Report(e);
        }
    }

    public static Exception NoRecords(Type collection) =>
        new InvalidOperationException(collection.FullName + ": Load left no record list; a collection's Load must set dataItems");
}
