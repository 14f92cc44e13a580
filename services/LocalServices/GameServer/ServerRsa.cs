using System.Numerics;
using System.Security.Cryptography;

namespace LocalServices.GameServer;

/// <summary>
/// The server's RSA key: offered as a SubjectPublicKeyInfo PEM; the client's reply is decrypted here
/// with a plain modular power and the PKCS #1 v1.5 type-2 padding removed by hand.
/// </summary>
public sealed class ServerRsa
{
    private readonly BigInteger modulus;
    private readonly BigInteger privateExponent;
    private readonly int modulusLength;

    private ServerRsa(RSAParameters parameters, string publicPem)
    {
        modulus = new BigInteger(parameters.Modulus, isUnsigned: true, isBigEndian: true);
        privateExponent = new BigInteger(parameters.D, isUnsigned: true, isBigEndian: true);
        modulusLength = parameters.Modulus!.Length;
        PublicPem = publicPem;
    }

    public string PublicPem { get; }

    public int Bits => modulusLength * 8;

    /// <summary>A fresh key of the given size.</summary>
    public static ServerRsa Generate(int bits)
    {
        using var rsa = RSA.Create(bits);
        return new ServerRsa(rsa.ExportParameters(true), rsa.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>A key from a PKCS #8 or PKCS #1 private-key PEM (the peer's setting).</summary>
    public static ServerRsa FromPrivatePem(string pem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        return new ServerRsa(rsa.ExportParameters(true), rsa.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The plain bytes, or null when the padding is not a valid type-2 block.</summary>
    public byte[]? Decrypt(byte[] cipher)
    {
        if (cipher.Length != modulusLength) return null;
        var c = new BigInteger(cipher, isUnsigned: true, isBigEndian: true);
        if (c >= modulus) return null;
        var m = BigInteger.ModPow(c, privateExponent, modulus).ToByteArray(isUnsigned: true, isBigEndian: true);
        var block = new byte[modulusLength];
        m.CopyTo(block, modulusLength - m.Length);
        if (block[0] != 0 || block[1] != 2) return null;
        int zero = Array.IndexOf(block, (byte)0, 2);
        if (zero < 10) return null;
        return block[(zero + 1)..];
    }
}
