using System.Collections.Concurrent;

namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The files of one update, shared by both resource updaters: every stale file not yet verified (the
    /// candidates), the waiting queue of the run in dispatch order, and the files the game asked for at once.
    /// </summary>
    internal sealed class UpdateQueue
    {
        private readonly object waitingQueueLocker = new();
        private readonly SortedDictionary<ResourceName, ResourceUpdater.UpdateInfo> updateWaitingInfo = new(new ResourceNameComparer());
        private readonly ConcurrentDictionary<ResourceUpdater.UpdateInfo, bool> updateWaitingInfoWhilePlaying = new();
        private readonly ConcurrentDictionary<ResourceName, ResourceUpdater.UpdateInfo> updateCandidateInfo = new(new ResourceNameComparer());
        private int candidateInfoCount;
        private bool needUpdateFirstPackage;

        public int WaitingCount
        {
            get
            {
                lock (waitingQueueLocker)
                {
                    return updateWaitingInfo.Count;
                }
            }
        }

        public int WhilePlayingCount => updateWaitingInfoWhilePlaying.Count;

        public int CandidateCount => Volatile.Read(ref candidateInfoCount);

        public bool NeedUpdateFirstPackage => needUpdateFirstPackage;

        public ICollection<ResourceUpdater.UpdateInfo> Candidates => updateCandidateInfo.Values;

        /// <summary>Misuse of an updater before its run can start.</summary>
        public static void RequireRunnable(bool hasDownloadManager, bool checkResourcesComplete)
        {
            if (!hasDownloadManager)
            {
                throw new GameFrameworkException("You must set download manager first.");
            }

            if (!checkResourcesComplete)
            {
                throw new GameFrameworkException("You must check resources complete first.");
            }
        }

        public void AddCandidate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath, bool rangesAllowed)
        {
            var info = new ResourceUpdater.UpdateInfo(resourceName, length, md5, compressedLength, compressedMd5, resourcePath, rangesAllowed);
            if (updateCandidateInfo.TryAdd(resourceName, info))
            {
                Interlocked.Increment(ref candidateInfoCount);
            }

            if (resourceName.Priority < 3)
            {
                needUpdateFirstPackage = true;
            }
        }

        /// <summary>Every candidate into the waiting queue (replacing what it held when asked); each one is handed to <paramref name="queued"/>.</summary>
        public void QueueCandidates(bool replace, Action<ResourceUpdater.UpdateInfo>? queued)
        {
            lock (waitingQueueLocker)
            {
                if (replace)
                {
                    updateWaitingInfo.Clear();
                }

                foreach (ResourceUpdater.UpdateInfo info in updateCandidateInfo.Values)
                {
                    updateWaitingInfo[info.ResourceName] = info;
                    queued?.Invoke(info);
                }
            }
        }

        /// <summary>Visits the waiting files in dispatch order under the queue's lock until <paramref name="visit"/> answers false.</summary>
        public void Walk(Func<ResourceUpdater.UpdateInfo, bool> visit)
        {
            lock (waitingQueueLocker)
            {
                foreach (ResourceUpdater.UpdateInfo info in updateWaitingInfo.Values)
                {
                    if (!visit(info))
                    {
                        break;
                    }
                }
            }
        }

        public ResourceUpdater.UpdateInfo? FindWaiting(ResourceName name)
        {
            lock (waitingQueueLocker)
            {
                return updateWaitingInfo.TryGetValue(name, out ResourceUpdater.UpdateInfo? info) ? info : null;
            }
        }

        /// <summary>The candidate of that path when it was not asked for yet; it is then one of the files asked for at once.</summary>
        public ResourceUpdater.UpdateInfo? AskFor(ResourceName resourceName) =>
            updateCandidateInfo.TryGetValue(resourceName, out ResourceUpdater.UpdateInfo? info) && updateWaitingInfoWhilePlaying.TryAdd(info, true) ? info : null;

        public bool IsCandidate(ResourceUpdater.UpdateInfo info) =>
            updateCandidateInfo.TryGetValue(info.ResourceName, out ResourceUpdater.UpdateInfo? held) && ReferenceEquals(held, info);

        public bool IsAskedFor(ResourceUpdater.UpdateInfo info) => updateWaitingInfoWhilePlaying.ContainsKey(info);

        public void Requeue(ResourceUpdater.UpdateInfo info)
        {
            lock (waitingQueueLocker)
            {
                updateWaitingInfo[info.ResourceName] = info;
            }
        }

        public void RemoveWaiting(ResourceName name)
        {
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Remove(name);
            }
        }

        /// <summary>Empties the waiting queue, each waiting file handed to <paramref name="each"/> first.</summary>
        public void ClearWaiting(Action<ResourceUpdater.UpdateInfo>? each = null)
        {
            lock (waitingQueueLocker)
            {
                if (each != null)
                {
                    foreach (ResourceUpdater.UpdateInfo info in updateWaitingInfo.Values)
                    {
                        each(info);
                    }
                }

                updateWaitingInfo.Clear();
            }
        }

        /// <summary>A verified file is no candidate any more and no longer asked for.</summary>
        public void Verified(ResourceUpdater.UpdateInfo info)
        {
            if (updateCandidateInfo.TryRemove(info.ResourceName, out _))
            {
                Interlocked.Decrement(ref candidateInfoCount);
            }

            updateWaitingInfoWhilePlaying.TryRemove(info, out _);
        }

        /// <summary>A file that failed for good leaves the run: out of the waiting queue and no longer asked for.</summary>
        public void FailedForGood(ResourceUpdater.UpdateInfo info)
        {
            RemoveWaiting(info.ResourceName);
            updateWaitingInfoWhilePlaying.TryRemove(info, out _);
        }

        public void DecrementCandidateCount() => Interlocked.Decrement(ref candidateInfoCount);

        /// <summary>The count back to the candidates held (a failed file that stays a candidate is counted again).</summary>
        public void RecountCandidates() => Interlocked.Exchange(ref candidateInfoCount, updateCandidateInfo.Count);

        public void ClearAskedFor() => updateWaitingInfoWhilePlaying.Clear();

        public void Clear()
        {
            ClearWaiting();
            updateCandidateInfo.Clear();
            Interlocked.Exchange(ref candidateInfoCount, 0);
            updateWaitingInfoWhilePlaying.Clear();
        }
    }
}
