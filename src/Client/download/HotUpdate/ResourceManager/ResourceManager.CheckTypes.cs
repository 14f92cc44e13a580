/*
 * Decides for each resource whether a local copy can be kept or a download is needed, by comparing
 * the length and MD5 of the version list with those recorded for the read-only and read-write
 * copies. The Set methods of a CheckInfo fill in the sources in any order, then RefreshStatus
 * derives Status and NeedRemove from them. Both keep their old values after a later Set call until
 * RefreshStatus runs again. The delegates and the small result types carry the outcome to the
 * caller.
 */
namespace QVFramework.Download;

/// <summary>Report of one resource check: moved, removed and stale files, and the resume figures of the record.</summary>
public delegate void CheckResourcesCompleteCallback(bool checkSuccess, int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength, int downloadedCount, long downloadedSize, Dictionary<int, GroupRecordInfo>? groupRecordInfos);

/// <summary>One resource that must be downloaded.</summary>
public delegate void ResourceNeedUpdateCallback(ResourceManager.ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5);

public sealed partial class ResourceManager
{
    public enum CheckStatus : byte
    {
        /// <summary>
        /// The default value, so a CheckInfo reads Unknown until RefreshStatus has run.
        /// </summary>
        Unknown = 0,
        StorageInReadOnly = 1,
        StorageInReadWrite = 2,
        Unavailable = 3,
        Update = 4,
        Disuse = 5,
    }

    /// <summary>What the three lists say about one resource, and where its current copy is.</summary>
    public sealed class CheckInfo
    {
        /// <summary>
        /// Each source has its own presence flag, so a missing entry is not mistaken for one with
        /// length 0.
        /// </summary>
        private bool hasRemote;
        private int remoteLength;
        private string remoteMd5 = string.Empty;
        private bool hasReadOnly;
        private int readOnlyLength;
        private string readOnlyMd5 = string.Empty;
        private bool hasReadWrite;
        private int readWriteLength;
        private string readWriteMd5 = string.Empty;

        public CheckInfo(ResourceName resourceName)
        {
            ResourceName = resourceName;
        }

        public ResourceName ResourceName { get; set; }

        public CheckStatus Status { get; private set; }

        public bool NeedRemove { get; private set; }

        public int Length => remoteLength;

        public string Md5 => remoteMd5;

        /// <summary>
        /// No separate compressed size is kept: a Length of 500 gives a CompressedLength of 500
        /// too.
        /// </summary>
        public int CompressedLength => remoteLength;

        public string CompressedMd5 => remoteMd5;

        public void SetVersionInfo(int length, string md5)
        {
            // A second call throws even when it brings the same values.
            if (hasRemote)
            {
                throw new GameFrameworkException(QVUtility.Format("You must set version info of '{0}' only once.", ResourceName.Name));
            }

            hasRemote = true;
            remoteLength = length;
            remoteMd5 = md5;
        }

        public void SetReadOnlyInfo(int length, string md5)
        {
            if (hasReadOnly)
            {
                throw new GameFrameworkException(QVUtility.Format("You must set read-only info of '{0}' only once.", ResourceName.Name));
            }

            hasReadOnly = true;
            readOnlyLength = length;
            readOnlyMd5 = md5;
        }

        public void SetReadWriteInfo(int length, string md5, bool overwrite = false)
        {
            // The first record wins unless overwrite is set: a stored length of 100 stays when 120
            // arrives without it and becomes 120 with it. A repeat is no error here, unlike in the
            // other two setters.
            if (hasReadWrite && !overwrite)
            {
                return;
            }

            hasReadWrite = true;
            readWriteLength = length;
            readWriteMd5 = md5;
        }

        public void RefreshStatus()
        {
            if (!hasRemote)
            {
                // Absent from the version list, so no copy is wanted; only a read-write copy gives
                // something to remove.
                Status = CheckStatus.Disuse;
                NeedRemove = hasReadWrite;
            }
            else if (hasReadOnly && readOnlyLength == remoteLength && string.Equals(readOnlyMd5, remoteMd5, StringComparison.Ordinal))
            {
                // Tested before the read-write copy, so when both match, the read-write one is
                // redundant and marked for removal.
                Status = CheckStatus.StorageInReadOnly;
                NeedRemove = hasReadWrite;
            }
            else if (hasReadWrite && readWriteLength == remoteLength && string.Equals(readWriteMd5, remoteMd5, StringComparison.Ordinal))
            {
                Status = CheckStatus.StorageInReadWrite;
                NeedRemove = false;
            }
            else
            {
                // No copy matches in both length and MD5. The comparison is ordinal, so "ab"
                // against "AB" at equal length also ends here, and an outdated read-write copy is
                // marked for removal.
                Status = CheckStatus.Update;
                NeedRemove = hasReadWrite;
            }
        }
    }

    /// <summary>One file hashed by the file scan.</summary>
    public sealed class DeepCheckFileInfo
    {
        public DeepCheckFileInfo(ResourceName resourceName, long length, string md5)
        {
            ResourceName = resourceName;
            Length = length;
            Md5 = md5;
        }

        public ResourceName ResourceName { get; }

        public long Length { get; }

        public string Md5 { get; }
    }

    /// <summary>The totals of a check as reported.</summary>
    public sealed class CheckResult
    {
        public int movedCount;
        public int removedCount;
        public int updateCount;
        public long totalLength;
        public long compressLength;
    }
}
