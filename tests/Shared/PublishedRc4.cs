namespace TestSupport;

/// <summary>Published RC4 key-stream vectors (RFC 6229): 16 bytes at an offset, zero plaintext; both ciphers are checked against them.</summary>
public static class PublishedRc4
{
    public static TheoryData<string, int, string> StreamOffsets => new()
    {
        { "0102030405", 16, "6982944f18fc82d589c403a47a0d0919" },
        { "0102030405", 240, "28cb1132c96ce286421dcaadb8b69eae" },
        { "0102030405", 256, "1cfcf62b03eddb641d77dfcf7f8d8c93" },
        { "0102030405060708090a0b0c0d0e0f10", 16, "5248c4959014126a6e8a84f11d1a9e1c" },
        { "0102030405060708090a0b0c0d0e0f10", 240, "065902e4b620f6cc36c8589f66432f2b" },
        { "0102030405060708090a0b0c0d0e0f10", 4096, "a36a4c301ae8ac13610ccbc12256cacc" },
    };
}
