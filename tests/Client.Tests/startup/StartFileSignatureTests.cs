/*
 * Checks StartFileSignature.Verify against signatures made by StartFileSigner. The test begins
 * with matching data, signature and key, then the case name picks what to spoil, and the result
 * must equal the expected flag. Malformed keys and signatures must give false; an exception would
 * fail the test.
 */
using System.Security.Cryptography;
using ContentBuilder;
using QVBootstrap.Scripts;

namespace Client.Tests.Startup;

public class StartFileSignatureTests
{
    private static readonly byte[] Data = StartFileFixture.Bytes(1000, 11);
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static TheoryData<string, bool> Cases() => new()
    {
        { "valid", true },
        { "data changed", false },
        { "signed by another key", false },
        { "signature empty", false },
        { "signature not DER", false },
        { "key empty", false },
        { "key not PEM", false },
        { "key PEM with a damaged body", false },
        { "key of RSA", false },
        { "key and signature of P-384", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Verify_accepts_only_a_P256_signature_of_the_data_by_the_key(string name, bool expected)
    {
        // Data is shared by the cases, so the one that flips a bit needs its own copy.
        byte[] data = (byte[])Data.Clone();
        byte[] signature = StartFileSigner.Sign(Data, Key);
        string key = Key.ExportSubjectPublicKeyInfoPem();
        // The case "valid" has no branch and keeps the matching set.
        switch (name)
        {
            case "data changed":
                data[500] ^= 0x40;
                break;
            case "signed by another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    signature = StartFileSigner.Sign(Data, other);
                }
                break;
            case "signature empty":
                signature = [];
                break;
            case "signature not DER":
                // Seventy bytes is close to the length of a real P-256 signature in DER, so length
                // alone does not give it away.
                signature = StartFileFixture.Bytes(70, 12);
                break;
            case "key empty":
                key = "";
                break;
            case "key not PEM":
                key = "qvstartpackage";
                break;
            case "key PEM with a damaged body":
                // The PEM frame and its base64 are well formed, but the body is too short for a
                // public key, so the failure comes after the PEM text is parsed.
                key = "-----BEGIN PUBLIC KEY-----\nAAAAAAAA\n-----END PUBLIC KEY-----";
                break;
            case "key of RSA":
                using (var rsa = RSA.Create(2048))
                {
                    key = rsa.ExportSubjectPublicKeyInfoPem();
                }
                break;
            case "key and signature of P-384":
                using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    key = p384.ExportSubjectPublicKeyInfoPem();
                    // This signature does match its key, which leaves the curve as the only ground
                    // for refusal.
                    signature = StartFileSigner.Sign(Data, p384);
                }
                break;
        }

        Assert.Equal(expected, StartFileSignature.Verify(data, signature, key));
    }
}
