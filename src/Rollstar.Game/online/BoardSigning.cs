using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rollstar.Game.Online;

/// <summary>
/// How a player's request to a board server is signed, written once for the game and the server. A signed
/// request carries four headers: the player's public key (<see cref="KeyHeader"/>, the SubjectPublicKeyInfo
/// of an ECDSA P-256 key in base64), the time it was made (<see cref="TimeHeader"/>, Unix milliseconds), a
/// nonce used once (<see cref="NonceHeader"/>, 32 lower-case hex digits) and the signature
/// (<see cref="SignatureHeader"/>, base64 of r and s, 32 bytes each) of <see cref="Message"/>: the method,
/// the path with its query exactly as sent, the time, the nonce and the SHA-256 of the body, so a signature
/// fits one request only, and a request sent again or late is refused by the time and the nonce.
/// </summary>
public static class BoardSigning
{
    /// <summary>The first line of every signed message: what is signed, and by which rules.</summary>
    public const string Scheme = "rollstar-board-request-1";

    /// <summary>The header with the player's public key (SubjectPublicKeyInfo, base64).</summary>
    public const string KeyHeader = "Rollstar-Key";
    /// <summary>The header with the time the request was made, Unix milliseconds.</summary>
    public const string TimeHeader = "Rollstar-Time";
    /// <summary>The header with the request's nonce, used once.</summary>
    public const string NonceHeader = "Rollstar-Nonce";
    /// <summary>The header with the signature of <see cref="Message"/>.</summary>
    public const string SignatureHeader = "Rollstar-Signature";

    /// <summary>Digits of a nonce: 16 random bytes in hex.</summary>
    public const int NonceLength = 32;

    /// <summary>Bytes of a signature: r and s of P-256, 32 bytes each.</summary>
    public const int SignatureBytes = 64;

    /// <summary>The longest public key a header may carry, in bytes (a P-256 key's SubjectPublicKeyInfo is 91).</summary>
    public const int MaxPublicKeyBytes = 160;

    /// <summary>The object identifier of the P-256 curve.</summary>
    public const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The bytes signed for one request: six lines, joined by line feeds, in UTF-8:
    /// <c>rollstar-board-request-1</c>, the method in capitals, the path and query, the time (Unix milliseconds,
    /// decimal), the nonce, and the SHA-256 of the body in lower-case hex (of no bytes for a request without one).</summary>
    public static byte[] Message(string method, string pathAndQuery, long unixMilliseconds, string nonce, ReadOnlySpan<byte> body)
    {
        string text = string.Join('\n',
            Scheme,
            method.ToUpperInvariant(),
            pathAndQuery,
            unixMilliseconds.ToString(CultureInfo.InvariantCulture),
            nonce,
            Convert.ToHexStringLower(SHA256.HashData(body)));
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A player's id on the boards: the first 32 hex digits of the SHA-256 of their public key.</summary>
    public static string PlayerId(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey))[..32];

    /// <summary>A fresh nonce.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceLength / 2));

    /// <summary>A P-256 public key from its SubjectPublicKeyInfo, or null when the bytes are not one.</summary>
    public static ECDsa? ImportPublicKey(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length is 0 or > MaxPublicKeyBytes)
        {
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != P256Oid)
            {
                key.Dispose();
                return null;
            }

            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>True when <paramref name="signature"/> (r and s) signs <paramref name="message"/> with <paramref name="key"/>.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> message, ReadOnlySpan<byte> signature)
        => signature.Length == SignatureBytes
           && key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
}
