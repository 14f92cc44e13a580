namespace QVBootstrap.Utils;

/// <summary>What made a packed start file unreadable.</summary>
internal enum PackedStartFileError
{
    /// <summary>The plain length after deciphering does not fit the data: wrong password, damaged or cut file.</summary>
    LengthCheckFailed,

    /// <summary>The LZMA header is cut, its properties are invalid or the stream is damaged.</summary>
    CorruptStream,

    /// <summary>The stream ended before the uncompressed size recorded in its header was reached.</summary>
    ShortStream,

    /// <summary>The recorded uncompressed size is negative (and not the "unknown" value -1).</summary>
    InvalidUnpackedSize,

    /// <summary>The uncompressed size is beyond the configured cap.</summary>
    UnpackedSizeTooLarge,

    /// <summary>The table ends inside a count, a name or a length.</summary>
    EndOfData,

    /// <summary>A name length that is not a valid 7-bit encoded length.</summary>
    BadNameLength,

    /// <summary>A block length below zero.</summary>
    NegativeBlockLength,

    /// <summary>A block runs past the end of the table.</summary>
    BlockPastEnd,

    /// <summary>Two blocks of one name.</summary>
    DuplicateName,
}

/// <summary>A packed start file that cannot be decoded.</summary>
internal sealed class PackedStartFileException : Exception
{
    public PackedStartFileException(PackedStartFileError error, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
    }

    public PackedStartFileError Error { get; }
}
