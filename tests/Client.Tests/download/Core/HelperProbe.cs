/*
 * Records what a download transport reports while a test ticks it. The constructor subscribes to
 * the transport's four events, the two pump methods call Update in a loop, and the handlers store
 * sizes, bytes, the outcome and the order of arrival. Complete or error sets Finished, which ends
 * Pump; as that state stays, Clear has to be called before a second transfer can be pumped.
 */
using System.Diagnostics;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>Stands in for a download agent: takes a transport's events on the test thread, which ticks it.</summary>
public sealed class HelperProbe : IDisposable
{
    private readonly IDownloadAgentHelper helper;

    public HelperProbe(IDownloadAgentHelper helper)
    {
        this.helper = helper;
        helper.DownloadAgentHelperUpdateBytes += OnBytes;
        helper.DownloadAgentHelperUpdateLength += OnLength;
        helper.DownloadAgentHelperComplete += OnComplete;
        helper.DownloadAgentHelperError += OnError;
    }

    public MemoryStream Body { get; } = new();

    /// <summary>
    /// Sizes from the bytes events. Lengths holds those of the separate length events, so a test
    /// can check that the two agree.
    /// </summary>
    public List<int> Chunks { get; } = [];

    public List<int> Lengths { get; } = [];

    public long? CompletedLength { get; private set; }

    public (bool Delete, string Message, int Code)? Error { get; private set; }

    /// <summary>Events in arrival order, to check that data never trails the end.</summary>
    public List<string> Sequence { get; } = [];

    /// <summary>
    /// Either outcome counts, so a true result from Pump does not mean success; tests look at Error
    /// as well.
    /// </summary>
    public bool Finished => CompletedLength != null || Error != null;

    /// <summary>Ticks the transport like the download thread does until it finishes or the bound passes.</summary>
    public bool Pump(TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (!Finished && watch.Elapsed < bound)
        {
            helper.Update();
            // Sleeps only between ticks, so the result is returned as soon as the end event has
            // been handled.
            if (!Finished)
            {
                Thread.Sleep(1);
            }
        }

        return Finished;
    }

    /// <summary>Ticks for a while and reports whether anything arrived.</summary>
    public bool PumpExpectingNothing(TimeSpan duration)
    {
        // Compares event counts, so a completion or an error counts as an arrival just as data
        // does. Events recorded earlier do not matter, and a zero duration returns true without a
        // tick.
        int before = Sequence.Count;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            helper.Update();
            Thread.Sleep(1);
        }

        return Sequence.Count == before;
    }

    public void Clear()
    {
        // Shortening a MemoryStream also pulls its position back, so the next body is written from
        // offset 0.
        Body.SetLength(0);
        Chunks.Clear();
        Lengths.Clear();
        Sequence.Clear();
        CompletedLength = null;
        Error = null;
    }

    public void Dispose()
    {
        // Only detaches the handlers; the transport itself is left for its owner to dispose.
        helper.DownloadAgentHelperUpdateBytes -= OnBytes;
        helper.DownloadAgentHelperUpdateLength -= OnLength;
        helper.DownloadAgentHelperComplete -= OnComplete;
        helper.DownloadAgentHelperError -= OnError;
    }

    private void OnBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
    {
        // The chunk is a part of a larger array given by offset and length, and it is copied here
        // while the event is being handled.
        Body.Write(e.GetBytes(), e.Offset, e.Length);
        Chunks.Add(e.Length);
        Sequence.Add("bytes");
    }

    private void OnLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
    {
        Lengths.Add(e.DeltaLength);
        Sequence.Add("length");
    }

    private void OnComplete(object? sender, DownloadAgentHelperCompleteEventArgs e)
    {
        CompletedLength = e.Length;
        Sequence.Add("complete");
    }

    private void OnError(object? sender, DownloadAgentHelperErrorEventArgs e)
    {
        // Error is assigned as a whole, so a second error would replace the first, while Sequence
        // would show both.
        Error = (e.DeleteDownloading, e.ErrorMessage, e.ErrorCode);
        Sequence.Add("error");
    }
}
