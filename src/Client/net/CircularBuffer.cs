/*
 * Bytes come in either through Write, which copies them, or by filling the segment from
 * ReceiveWindow and then calling MoveWritePosition with the number stored. Read copies bytes out
 * in arrival order and advances through MoveReadPosition. Both Move methods wrap the positions
 * modulo Size and refresh the two counts and the state. The state is needed because equal
 * positions alone can't tell a full buffer from an empty one. Growth in ReceiveWindow replaces
 * Array, so a segment taken earlier still points at the old one.
 */
namespace QV.UNet;

/// <summary>
/// The receive ring buffer: the socket writes into its free window, frames are cut from its unread
/// bytes. It doubles when full and never shrinks.
/// </summary>
public sealed class CircularBuffer : IDisposable
{
    public enum State
    {
        WriteAhead = 0,
        /// <summary>
        /// The unread bytes wrap past the end of the array and continue from index 0.
        /// </summary>
        ReadAhead = 1,
        WriteEqualRead = 2,
        ReadEqualWrite = 3,
    }

    private int readRemain;
    private int writeRemain;
    private State state;

    public CircularBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Array = new byte[size];
        Reset();
    }

    public byte[] Array { get; private set; }

    public int Size => Array.Length;

    public int ReadPosition { get; private set; }

    public int WritePosition { get; private set; }

    public int HowManyCanRead => readRemain;

    public int HowManyCanWrite => writeRemain;

    public State EState => state;

    public void Reset()
    {
        ReadPosition = 0;
        WritePosition = 0;
        readRemain = 0;
        writeRemain = Size;
        state = State.ReadEqualWrite;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > writeRemain) throw new UNetException("Can not write so many data to array");
        if (state == State.WriteEqualRead) throw new UNetException("Write error");
        // Splits the copy at the array's end: with Size 8 and WritePosition 6, 5 bytes go as 2 at
        // index 6 and 3 at index 0.
        int first = Math.Min(bytes.Length, Size - WritePosition);
        bytes[..first].CopyTo(Array.AsSpan(WritePosition));
        bytes[first..].CopyTo(Array.AsSpan(0));
        MoveWritePosition(bytes.Length);
    }

    public byte[] Read(int n)
    {
        if (n > readRemain) throw new UNetException("Can not read so many data from array");
        if (state == State.ReadEqualWrite) throw new UNetException("read error");
        var result = new byte[n];
        int first = Math.Min(n, Size - ReadPosition);
        Array.AsSpan(ReadPosition, first).CopyTo(result);
        Array.AsSpan(0, n - first).CopyTo(result.AsSpan(first));
        MoveReadPosition(n);
        return result;
    }

    public void MoveWritePosition(int n)
    {
        if (n > writeRemain) throw new UNetException("Write length large than space");
        WritePosition = (WritePosition + n) % Size;
        if (WritePosition == ReadPosition)
        {
            // Only a write of 0 bytes into an empty buffer leaves it empty.
            if (n == 0 && state == State.ReadEqualWrite) return;
            // A write that lands on the read position has used all the free space: Size 8, read at
            // 2, write at 6, 4 bytes give (6 + 4) % 8 = 2.
            state = State.WriteEqualRead;
            readRemain = Size;
            writeRemain = 0;
        }
        else
        {
            SetCountsFromPositions();
        }
    }

    public void MoveReadPosition(int n)
    {
        if (n > readRemain) throw new UNetException("Read length large than data's length");
        ReadPosition = (ReadPosition + n) % Size;
        if (ReadPosition == WritePosition)
        {
            if (n == 0 && state == State.WriteEqualRead) return;
            state = State.ReadEqualWrite;
            readRemain = 0;
            writeRemain = Size;
        }
        else
        {
            SetCountsFromPositions();
        }
    }

    /// <summary>
    /// The free span for the next receive. A full buffer is first replaced by one of twice the size
    /// holding the unread bytes from position 0.
    /// </summary>
    public ArraySegment<byte> ReceiveWindow()
    {
        switch (state)
        {
            case State.WriteAhead:
            case State.ReadEqualWrite:
                // Stops at the array's end to stay contiguous; free bytes before ReadPosition are
                // offered once WritePosition has wrapped to 0.
                return new ArraySegment<byte>(Array, WritePosition, Size - WritePosition);
            case State.ReadAhead:
                return new ArraySegment<byte>(Array, WritePosition, ReadPosition - WritePosition);
            default:
                // Read must run before Array is replaced, and Reset before Write, since Reset
                // takes the free count from the new Size. A full 8-byte buffer becomes 16 with
                // WritePosition 8.
                var unread = Read(readRemain);
                Array = new byte[unread.Length * 2];
                Reset();
                Write(unread);
                return new ArraySegment<byte>(Array, WritePosition, Size - WritePosition);
        }
    }

    public void Dispose()
    {
        Array = [];
        readRemain = 0;
        writeRemain = 0;
    }

    private void SetCountsFromPositions()
    {
        // Equal positions never reach here; the callers settle full and empty themselves. With
        // Size 8, read at 6 and write at 2, 4 bytes are free and 4 unread.
        if (WritePosition < ReadPosition)
        {
            state = State.ReadAhead;
            writeRemain = ReadPosition - WritePosition;
            readRemain = Size - writeRemain;
        }
        else
        {
            state = State.WriteAhead;
            readRemain = WritePosition - ReadPosition;
            writeRemain = Size - readRemain;
        }
    }
}
