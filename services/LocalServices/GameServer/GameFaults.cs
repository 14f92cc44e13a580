namespace LocalServices.GameServer;

/// <summary>What one connection of the game server does wrong on purpose.</summary>
public sealed record GameFaults
{
    public static readonly GameFaults None = new();

    /// <summary>Over the WebSocket endpoint: answer the upgrade request with 403 instead of accepting it.</summary>
    public bool RefuseUpgrade { get; init; }

    /// <summary>Wait this long before the key offer.</summary>
    public TimeSpan OfferDelay { get; init; }

    /// <summary>Never send the key offer.</summary>
    public bool OmitOffer { get; init; }

    /// <summary>Send an offer that deciphers to text that is not the expected JSON object.</summary>
    public bool MalformOffer { get; init; }

    /// <summary>Offer a 4096-bit public key.</summary>
    public bool OfferLargeKey { get; init; }

    /// <summary>Read heartbeats without answering them.</summary>
    public bool IgnoreHeartbeats { get; init; }

    /// <summary>Answer a resume request with this errno instead of 0.</summary>
    public int RefuseResumeErrno { get; init; }

    /// <summary>Accept a resume without "seqCs".</summary>
    public bool ResumeWithoutSeqCs { get; init; }

    /// <summary>Send missed frames whose texts are not Base64.</summary>
    public bool ResumePackNotBase64 { get; init; }

    /// <summary>Echo with the compress flag set and a zlib payload.</summary>
    public bool CompressEcho { get; init; }

    /// <summary>Write every byte of what the server sends on its own.</summary>
    public bool BytewiseWrites { get; init; }

    /// <summary>Do not echo frames of group ≠ 0 (they are still journalled and counted).</summary>
    public bool NoEcho { get; init; }

    /// <summary>Client frames with a higher sequence arrive but are lost, as if cut off in transit (0: off).</summary>
    public uint LoseClientFramesAfter { get; init; }

    /// <summary>The version query (group 3, command 2) is answered under this command instead (0: off).</summary>
    public byte VersionReplyCommand { get; init; }

    /// <summary>The version query gets no answer.</summary>
    public bool VersionNoReply { get; init; }

    /// <summary>The connection is closed (FIN) as soon as the version query arrives.</summary>
    public bool VersionCloseAfterRequest { get; init; }

    /// <summary>The version answer waits this long.</summary>
    public TimeSpan VersionReplyDelay { get; init; }
}
