/*
 * Counts what happens to log rows, per send strategy, and keeps the counts as one JSON text in the
 * preferences. The spooling tick and the upload code add to the counters through Increase, which
 * finds the strategy's item with ItemOf and normally raises a changed flag. The main tick calls
 * SaveStatisticData on a timer, and that writes only while the flag is up. One lock covers adding,
 * resetting and serializing, so a written text never mixes counts from before and after an update.
 */
using QVFramework;

namespace QV.Log;

public partial class ULogClient
{
    /// <summary>
    /// Selects the field that Increase adds to. A new member needs its own case there: an unmatched
    /// value changes no counter but can still raise the changed flag.
    /// </summary>
    internal enum StatisticCounter
    {
        DropData,
        DbFull,
        SendFailed,
        SendSuccess,
        SaveDbFailed,
    }

    /// <summary>Six send counters of one strategy.</summary>
    public sealed class StatisticItem
    {
        public int dropData;
        public int dbFull;
        public int sendFailed;
        public int sendSuccess;
        public int saveDbFailed;
        public int readDbFailed;
    }

    /// <summary>Send statistics per strategy, persisted under the preference "ULogClient".</summary>
    public sealed class StatisticData
    {
        /// <summary>
        /// LoadStatisticDta replaces an item that the stored text set to null, so ItemOf's callers
        /// can use its result without a null check.
        /// </summary>
        public StatisticItem deviceInfo = new();
        public StatisticItem sendInfo = new();
        public StatisticItem cacheSendInfo = new();
        public StatisticItem flexibleInfo = new();

        /// <summary>
        /// Entering it twice on one thread throws, so nothing that runs while it is held,
        /// serialization included, may call Increase, Reset or another method that takes it.
        /// </summary>
        private readonly ReaderWriterLockSlim statisticLock = new(LockRecursionPolicy.NoRecursion);
        /// <summary>
        /// Raised by Increase and MarkChanged, cleared only by SaveStatisticData. MarkChanged
        /// writes it without the lock, hence the volatile access.
        /// </summary>
        private bool changed;

        internal bool Changed => Volatile.Read(ref changed);

        internal void MarkChanged() => Volatile.Write(ref changed, true);

        public void IncreaseDropDataCount(LogSendStrategy strategy, int value) => Increase(strategy, StatisticCounter.DropData, value);

        public void IncreaseDbFullCount(LogSendStrategy strategy, int value) => Increase(strategy, StatisticCounter.DbFull, value);

        public void IncreaseSendFailedCount(LogSendStrategy strategy, int value) => Increase(strategy, StatisticCounter.SendFailed, value);

        public void IncreaseSendSuccessCount(LogSendStrategy strategy, int value) => Increase(strategy, StatisticCounter.SendSuccess, value);

        public void IncreaseSaveDbFailedCount(LogSendStrategy strategy, int value) => Increase(strategy, StatisticCounter.SaveDbFailed, value);

        /// <summary>
        /// With markChanged false the count stays in memory until something else raises the flag. A
        /// pending text that fails to parse is counted this way, so it causes no preference write
        /// of its own but goes out with the next save.
        /// </summary>
        internal void Increase(LogSendStrategy strategy, StatisticCounter counter, int value, bool markChanged = true)
        {
            var item = ItemOf(strategy);
            statisticLock.EnterWriteLock();
            try
            {
                switch (counter)
                {
                    // Interlocked.Add wraps past int.MaxValue to negative numbers instead of
                    // throwing.
                    case StatisticCounter.DropData: Interlocked.Add(ref item.dropData, value); break;
                    case StatisticCounter.DbFull: Interlocked.Add(ref item.dbFull, value); break;
                    case StatisticCounter.SendFailed: Interlocked.Add(ref item.sendFailed, value); break;
                    case StatisticCounter.SendSuccess: Interlocked.Add(ref item.sendSuccess, value); break;
                    case StatisticCounter.SaveDbFailed: Interlocked.Add(ref item.saveDbFailed, value); break;
                }

                if (markChanged)
                {
                    Volatile.Write(ref changed, true);
                }
            }
            finally
            {
                statisticLock.ExitWriteLock();
            }
        }

        /// <summary>Stores the statistics when they changed since the last save.</summary>
        public void SaveStatisticData() => SaveStatisticData(Stage.Engine.Preferences);

        /// <summary>Stores the statistics in <paramref name="preferences"/> when they changed since the last save.</summary>
        internal void SaveStatisticData(Stage.PreferenceStore preferences)
        {
            // Checked before locking, so an idle timer tick costs one read. A change that arrives
            // just after the check waits for the next save.
            if (!Changed)
            {
                return;
            }

            statisticLock.EnterWriteLock();
            try
            {
                // Cleared before the text is made: a MarkChanged during the write then leaves the
                // flag up for the next save, where clearing it afterwards would lose that call.
                changed = false;
                preferences.SetString(StatisticKey, QVUtility.Json.ToJson(this));
                preferences.Save();
            }
            finally
            {
                statisticLock.ExitWriteLock();
            }
        }

        /// <summary>Sets all counters to 0; the changed flag stays as it is.</summary>
        public void Reset()
        {
            statisticLock.EnterWriteLock();
            try
            {
                // Zeroes the existing items in place, so references obtained from ItemOf stay
                // valid. The zeros reach the preferences only after MarkChanged or a later
                // Increase.
                foreach (var item in new[] { deviceInfo, sendInfo, cacheSendInfo, flexibleInfo })
                {
                    item.dropData = 0;
                    item.dbFull = 0;
                    item.sendFailed = 0;
                    item.sendSuccess = 0;
                    item.saveDbFailed = 0;
                    item.readDbFailed = 0;
                }
            }
            finally
            {
                statisticLock.ExitWriteLock();
            }
        }

        /// <summary>The JSON text of the counters, read under the lock.</summary>
        internal string ToJsonText()
        {
            // A read lock lets several readers serialize together while holding back Increase and
            // Reset.
            statisticLock.EnterReadLock();
            try
            {
                return QVUtility.Json.ToJson(this);
            }
            finally
            {
                statisticLock.ExitReadLock();
            }
        }

        public static StatisticData LoadStatisticDta() => LoadStatisticDta(Stage.Engine.Preferences);

        /// <summary>
        /// Falls back to fresh zero counters when the preference is missing, empty, JSON null or
        /// rejected by the JSON helper with a GameFrameworkException; other exceptions reach the
        /// caller.
        /// </summary>
        internal static StatisticData LoadStatisticDta(Stage.PreferenceStore preferences)
        {
            var text = preferences.GetString(StatisticKey, string.Empty);
            if (string.IsNullOrEmpty(text))
            {
                return new StatisticData();
            }

            try
            {
                var loaded = QVUtility.Json.ToObject<StatisticData>(text) ?? new StatisticData();
                // An explicit null in the text overrides the field initializer, so each item is
                // checked again.
                loaded.deviceInfo ??= new StatisticItem();
                loaded.sendInfo ??= new StatisticItem();
                loaded.cacheSendInfo ??= new StatisticItem();
                loaded.flexibleInfo ??= new StatisticItem();
                return loaded;
            }
            catch (GameFrameworkException)
            {
                return new StatisticData();
            }
        }

        /// <summary>
        /// Any value not named here, Flexible included, lands in flexibleInfo, so a new strategy
        /// would share those counters until it gets its own arm.
        /// </summary>
        internal StatisticItem ItemOf(LogSendStrategy strategy) => strategy switch
        {
            LogSendStrategy.DeviceInit => deviceInfo,
            LogSendStrategy.Send => sendInfo,
            LogSendStrategy.CacheSend => cacheSendInfo,
            _ => flexibleInfo,
        };
    }

    /// <summary>Saves the statistics now (when they changed).</summary>
    public void OnSaveStatisticData() => statistics.SaveStatisticData(host.Preferences);
}
