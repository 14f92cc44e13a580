namespace QVFramework.Download;

/// <summary>
/// Names of the list files and their replacement: each new copy is written and flushed to "name.tmp" and then
/// renamed over the old file, so a reader sees either the old or the new complete file, never a half.
/// </summary>
internal static class VersionListFiles
{
    public const string RemoteVersionListFileName = "GameFrameworkVersion.dat";
    public const string LocalVersionListFileName = "AssetBundle.json";
    public const string LocalVersionListFileNameV2 = "AssetBundleV2.json";
    public const string RecordInfoFileName = "RecordInfo.dat";
    public const string TempExtension = "tmp";

    public static string TempPathOf(string path) => QVUtility.Format("{0}.{1}", path, TempExtension);

    /// <summary>Writes both temp files; only when both are complete are they renamed, the list first.</summary>
    public static void ReplaceListAndRecord(string listPath, Action<Stream> writeList, string recordPath, Action<Stream> writeRecord)
    {
        string listTemp = TempPathOf(listPath);
        string recordTemp = TempPathOf(recordPath);
        WriteDurably(listTemp, writeList);
        WriteDurably(recordTemp, writeRecord);
        File.Move(listTemp, listPath, overwrite: true);
        File.Move(recordTemp, recordPath, overwrite: true);
    }

    public static void WriteRecordInfo(Stream stream, ResourceManager.RecordInfo record) => VersionListJson.Write(stream, record);

    /// <summary>The resume record; a document that is not an object fails like any other bad record.</summary>
    public static ResourceManager.RecordInfo ReadRecordInfo(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        ResourceManager.RecordInfo record = VersionListJson.Read<ResourceManager.RecordInfo>(stream)
            ?? throw new GameFrameworkException("Serialize json exception record is empty");
        record.versionMD5 ??= string.Empty;
        record.groupRecordInfos ??= new Dictionary<int, GroupRecordInfo>();
        return record;
    }

    private static void WriteDurably(string path, Action<Stream> write)
    {
        // The serializers close the stream they are given, so the flush to disk happens through a wrapper.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        write(new FlushOnCloseStream(file));
    }

    /// <summary>Passes writes through and, when closed, forces the bytes to disk before the rename.</summary>
    private sealed class FlushOnCloseStream(FileStream inner) : Stream
    {
        private bool closed;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => !closed;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        protected override void Dispose(bool disposing)
        {
            if (disposing && !closed)
            {
                closed = true;
                inner.Flush(flushToDisk: true);
            }

            base.Dispose(disposing);
        }
    }
}
