using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Flindle.Server;

/// <summary>Who may read the makers' dashboard. Without a token it is open (the server then
/// listens on loopback only); with one, a request must carry it as a bearer header or carry the
/// cookie the sign-in form sets. The token itself is never logged, echoed or stored in the cookie.</summary>
internal sealed class MakerAccess(string? token)
{
    public const string CookieName = "flindle_maker";

    readonly byte[]? expected = token == null ? null : Digest(token);

    public bool Open => expected == null;

    /// <summary>Why the dashboard cannot be served on this address with this token, or null.</summary>
    public static string? Problem(IPAddress bind, string? token)
    {
        if (token != null)
            return token.Length < ServerOptions.MinMakerTokenChars || token.Any(char.IsWhiteSpace) || token.Any(char.IsControl)
                ? $"FLINDLE_MAKER_TOKEN needs at least {ServerOptions.MinMakerTokenChars} characters without spaces or control characters."
                : null;
        return IPAddress.IsLoopback(bind) ? null
            : $"Listening on {bind} would show the makers' dashboard to the network: set FLINDLE_MAKER_TOKEN to a secret of at least {ServerOptions.MinMakerTokenChars} characters, or bind 127.0.0.1.";
    }

    public bool Allows(HttpRequest request)
    {
        if (expected == null) return true;
        var auth = request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) && Matches(auth["Bearer ".Length..].Trim()))
            return true;
        return request.Cookies.TryGetValue(CookieName, out var cookie) && FromHex(cookie) is { } d
            && CryptographicOperations.FixedTimeEquals(d, expected);
    }

    /// <summary>Compared as digests, so neither the time taken nor a length gives anything away.</summary>
    public bool Matches(string candidate) => expected != null && CryptographicOperations.FixedTimeEquals(Digest(candidate), expected);

    /// <summary>What the cookie holds: a digest of the token, not the token.</summary>
    public string CookieValue => Convert.ToHexStringLower(expected!);

    static byte[] Digest(string s) => SHA256.HashData(Encoding.UTF8.GetBytes("flindle maker token\n" + s));

    static byte[]? FromHex(string s)
    {
        if (s.Length != 64) return null;
        try { return Convert.FromHexString(s); }
        catch (FormatException) { return null; }
    }
}
