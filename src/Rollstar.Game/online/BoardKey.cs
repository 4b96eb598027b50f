using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Game.Online;

/// <summary>The four headers of one signed request (see <see cref="BoardSigning"/>).</summary>
public sealed record SignedHeaders(string Key, string Time, string Nonce, string Signature)
{
    /// <summary>The four headers, name and value, as a request carries them.</summary>
    public IEnumerable<KeyValuePair<string, string>> All =>
    [
        new(BoardSigning.KeyHeader, Key),
        new(BoardSigning.TimeHeader, Time),
        new(BoardSigning.NonceHeader, Nonce),
        new(BoardSigning.SignatureHeader, Signature),
    ];
}

/// <summary>
/// The player's key pair for the boards: an ECDSA P-256 key made on first use and kept in the data folder as
/// <c>board/player.key</c> (PKCS#8 in PEM), readable by its owner only and written atomically. The server knows a
/// player by the public half; no password or address is ever asked for. A key file that cannot be read is
/// moved aside (<c>player.key.unreadable-</c> and the UTC time) and a new key is made.
/// </summary>
public sealed class BoardKey : IDisposable
{
    /// <summary>The folder of the board's files in the data folder.</summary>
    public const string FolderName = "board";

    /// <summary>The key's file in <see cref="FolderName"/>.</summary>
    public const string FileName = "player.key";

    readonly ECDsa _key;

    BoardKey(ECDsa key)
    {
        _key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        PlayerId = BoardSigning.PlayerId(PublicKey);
    }

    /// <summary>The public key as the server keeps it (SubjectPublicKeyInfo).</summary>
    public byte[] PublicKey { get; }

    /// <summary>The player's id on the boards (see <see cref="BoardSigning.PlayerId"/>).</summary>
    public string PlayerId { get; }

    /// <summary>The key file in <paramref name="dataFolder"/>.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName, FileName);

    /// <summary>A key that lives in memory only (for tools and tests that sign as a passing player).</summary>
    public static BoardKey CreateEphemeral() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The key kept in <paramref name="dataFolder"/>, made and stored when there is none yet.
    /// <paramref name="note"/> hears one line when a key file could not be read and was moved aside.</summary>
    public static BoardKey LoadOrCreate(string dataFolder, Action<string>? note = null)
    {
        string path = PathIn(dataFolder);
        string folder = Path.GetDirectoryName(path)!;
        MakePrivateFolder(folder);
        if (File.Exists(path))
        {
            if (TryRead(path) is { } kept)
            {
                OwnerOnly(path);
                return kept;
            }

            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            note?.Invoke($"The board key {path} could not be read; it was moved to {Path.GetFileName(aside)} and a new key was made.");
        }

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AtomicFile.WriteOwnerOnly(path, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        return new BoardKey(key);
    }

    static BoardKey? TryRead(string path)
    {
        try
        {
            if (BoundedFile.Read(path, 4096).Bytes is not { } pem)
            {
                return null;
            }

            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(Encoding.ASCII.GetString(pem));
                if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != BoardSigning.P256Oid)
                {
                    key.Dispose();
                    return null;
                }

                return new BoardKey(key);
            }
            catch (Exception ex) when (ex is CryptographicException or ArgumentException)
            {
                key.Dispose();
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void MakePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A key file that others can read (copied in by hand, say) is made the owner's only.</summary>
    static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if ((File.GetUnixFileMode(path) & ~Private) != 0)
            {
                File.SetUnixFileMode(path, Private);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Signs one request: <paramref name="pathAndQuery"/> exactly as it is sent.</summary>
    public SignedHeaders Sign(string method, string pathAndQuery, ReadOnlySpan<byte> body, DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        string nonce = BoardSigning.NewNonce();
        var message = BoardSigning.Message(method, pathAndQuery, ms, nonce, body);
        var signature = _key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new SignedHeaders(Convert.ToBase64String(PublicKey), ms.ToString(CultureInfo.InvariantCulture), nonce, Convert.ToBase64String(signature));
    }

    /// <summary>Releases the key.</summary>
    public void Dispose() => _key.Dispose();
}
