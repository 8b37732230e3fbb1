using System.Security.Cryptography;

namespace BeadBreak.Server;

/// <summary>Player ids and secret tokens: made at random, the token kept only as its hash and compared in constant time.</summary>
public static class PlayerTokens
{
    public const int IdChars = 32;

    private static readonly byte[] NoPlayerHash = SHA256.HashData("no such player"u8);

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdChars / 2));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    public static bool IsId(ReadOnlySpan<char> s)
    {
        if (s.Length != IdChars) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>Whether <paramref name="token"/> is the one whose hash was stored; as slow for a missing player as for a wrong token.</summary>
    public static bool Matches(byte[]? storedHash, string token)
    {
        byte[] given = Hash(token);
        return CryptographicOperations.FixedTimeEquals(storedHash ?? NoPlayerHash, given) && storedHash is not null;
    }

    /// <summary>Splits "Bearer ID.TOKEN" into its parts; false when the header is not of that form.</summary>
    public static bool TryParseHeader(string? header, out string id, out string token)
    {
        id = token = "";
        const string prefix = "Bearer ";
        if (header is null || header.Length > 256 || !header.StartsWith(prefix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> rest = header.AsSpan(prefix.Length);
        int dot = rest.IndexOf('.');
        if (dot < 0 || !IsId(rest[..dot]) || rest.Length - dot - 1 is < 16 or > 128) return false;
        id = rest[..dot].ToString();
        token = rest[(dot + 1)..].ToString();
        return true;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
