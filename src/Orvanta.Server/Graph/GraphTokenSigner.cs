using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Graph;

/// <summary>
/// Access tokens that carry what they stand for, sealed with a key kept in the server's data
/// folder (readable by its owner only): a token stays good across restarts of the server, as a
/// real network's token outlives a restart of the phone, and every instance on the same folder
/// accepts it. Nothing but the key is stored.
/// </summary>
internal sealed class GraphTokenSigner
{
    public const string FileName = "graph-token.key";

    /// <summary>What every token starts with, as the real network's do; never written to a log.</summary>
    public const string Prefix = "EAAO";

    private const int KeySize = 32;
    private const int MacSize = 32;
    private const byte Format = 1;

    private readonly byte[] _key;

    public GraphTokenSigner(byte[] key)
    {
        if (key.Length != KeySize)
            throw new ArgumentException("a token key is " + KeySize + " bytes", nameof(key));
        _key = key;
    }

    /// <summary>The key of the data folder, made on the first start; a damaged one is replaced, which ends every earlier login.</summary>
    public static GraphTokenSigner LoadOrCreate(string dataDirectory, ILogger log)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllBytes(path);
            if (kept.Length == KeySize)
                return new GraphTokenSigner(kept);
            log.LogWarning("graph: the token key {Path} is damaged ({Length} bytes); a new one ends every earlier login", path, kept.Length);
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        Save(key, path);
        log.LogInformation("graph: token key made and kept in {Path}", path);
        return new GraphTokenSigner(key);
    }

    public string Issue(GraphToken token)
    {
        var user = Encoding.UTF8.GetBytes(token.UserId);
        var scopes = Encoding.UTF8.GetBytes(string.Join(',', token.Scopes));
        var body = new byte[1 + 8 + 8 + 2 + user.Length + 2 + scopes.Length + 16];
        var span = body.AsSpan();
        span[0] = Format;
        BinaryPrimitives.WriteInt64BigEndian(span[1..], token.IssuedAt.ToUnixTimeSeconds());
        BinaryPrimitives.WriteInt64BigEndian(span[9..], token.ExpiresAt.ToUnixTimeSeconds());
        var at = 17;
        at = WriteField(span, at, user);
        at = WriteField(span, at, scopes);
        // a nonce, so two logins in the same second never share a token
        RandomNumberGenerator.Fill(span[at..]);
        var sealedToken = new byte[body.Length + MacSize];
        body.CopyTo(sealedToken, 0);
        HMACSHA256.HashData(_key, body, sealedToken.AsSpan(body.Length));
        return Prefix + Base64Url(sealedToken);
    }

    /// <summary>What the token stands for; null for one this key never sealed or that is malformed.</summary>
    public GraphToken? Read(string? token)
    {
        if (token is null || !token.StartsWith(Prefix, StringComparison.Ordinal) || FromBase64Url(token[Prefix.Length..]) is not { } bytes
            || bytes.Length < 1 + 8 + 8 + 2 + 2 + MacSize)
            return null;
        var body = bytes.AsSpan(0, bytes.Length - MacSize);
        Span<byte> mac = stackalloc byte[MacSize];
        HMACSHA256.HashData(_key, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, bytes.AsSpan(body.Length)) || body[0] != Format)
            return null;
        var issued = BinaryPrimitives.ReadInt64BigEndian(body[1..]);
        var expires = BinaryPrimitives.ReadInt64BigEndian(body[9..]);
        var at = 17;
        if (ReadField(body, ref at) is not { } user || ReadField(body, ref at) is not { } scopes)
            return null;
        return new GraphToken(Encoding.UTF8.GetString(user), DateTimeOffset.FromUnixTimeSeconds(issued), DateTimeOffset.FromUnixTimeSeconds(expires),
            scopes.Length == 0 ? [] : Encoding.UTF8.GetString(scopes).Split(','));
    }

    private static int WriteField(Span<byte> into, int at, byte[] field)
    {
        BinaryPrimitives.WriteUInt16BigEndian(into[at..], checked((ushort)field.Length));
        field.CopyTo(into[(at + 2)..]);
        return at + 2 + field.Length;
    }

    private static byte[]? ReadField(ReadOnlySpan<byte> from, ref int at)
    {
        if (at + 2 > from.Length)
            return null;
        var length = BinaryPrimitives.ReadUInt16BigEndian(from[at..]);
        if (at + 2 + length > from.Length)
            return null;
        var field = from.Slice(at + 2, length).ToArray();
        at += 2 + length;
        return field;
    }

    private static void Save(byte[] key, string path)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            file.Write(key);
            file.Flush(true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Length > 4096)
            return null;
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
