/*
 * Issues and checks signed session tokens, and picks the key that signs them. Issue joins the
 * encoded user id, encoded e-mail and expiry ticks, then appends their signature; Validate
 * recomputes that signature over the same text and reads the fields only once it matches. KeyFrom
 * runs before an instance exists, since the constructor takes the key's bytes. An instance changes
 * no state after construction, so a token stays valid until its expiry or until the key changes.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;

namespace Quorvi.Server.Security;

/// <summary>The account a valid bearer token names.</summary>
public sealed record Caller(string UserId, string Email);

/// <summary>
/// Bearer session tokens: "userId.email.expiry" in base64url, then an HMAC-SHA256 of it with
/// the configured key. Nothing is stored server side, so every server process that shares the
/// key accepts every other's tokens.
/// </summary>
public sealed class SessionTokens
{
    private readonly byte[] key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public SessionTokens(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        if (key.Length < 32)
        {
            throw new ArgumentException("A signing key needs at least 32 bytes.", nameof(key));
        }

        this.key = key;
        this.lifetime = lifetime;
        this.clock = clock;
    }

    public (string Token, DateTime ExpiresAt) Issue(AuthUser user)
    {
        DateTime expires = clock.GetUtcNow().UtcDateTime + lifetime;
        // The base64url alphabet has no dot, so the dots only separate fields and a signed token
        // splits into exactly four parts, even when the e-mail is empty.
        string payload = string.Join('.', B64(user.UserId), B64(user.Email), expires.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (payload + "." + Sign(payload), expires);
    }

    /// <summary>The caller of a token, or an Unauthenticated error saying why not.</summary>
    public Caller Validate(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            throw new CloudException(ErrorKind.Unauthenticated, "Sign in first: the request carries no session token.");
        }

        int lastDot = token.LastIndexOf('.');
        string[] parts = token.Split('.');
        if (parts.Length != 4 || lastDot <= 0)
        {
            throw Invalid();
        }

        // The signature covers everything before the last dot, expiry included, so changing any
        // field invalidates it.
        string payload = token[..lastDot];
        byte[] expected = Encoding.ASCII.GetBytes(Sign(payload));
        byte[] actual = Encoding.ASCII.GetBytes(parts[3]);
        // This must come before the fields are parsed: UnB64 throws FormatException on malformed
        // text, which callers catching CloudException would not handle.
        if (!CryptographicOperations.FixedTimeEquals(expected, actual))
        {
            throw Invalid();
        }

        // The range check keeps the DateTime constructor below from throwing on ticks it cannot
        // represent.
        if (!long.TryParse(parts[2], out long ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
        {
            throw Invalid();
        }

        // A token is already expired at the exact tick of its expiry.
        if (new DateTime(ticks, DateTimeKind.Utc) <= clock.GetUtcNow().UtcDateTime)
        {
            throw new CloudException(ErrorKind.Unauthenticated, "The session has expired; sign in again.");
        }

        return new Caller(UnB64(parts[0]), UnB64(parts[1]));
    }

    /// <summary>The signing key from configuration, or in Development a fresh one (tokens then die with the process).</summary>
    public static byte[] KeyFrom(AuthOptions options, bool development, ILogger logger)
    {
        // A blank key counts as unset, while a malformed or short one stops with an error even in
        // Development.
        if (!string.IsNullOrWhiteSpace(options.SigningKey))
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(options.SigningKey.Trim());
            }
            catch (FormatException)
            {
                throw new OptionsValidationException(AuthOptions.Section, typeof(AuthOptions), ["Auth:SigningKey must be base64."]);
            }

            if (configured.Length < 32)
            {
                throw new OptionsValidationException(AuthOptions.Section, typeof(AuthOptions), ["Auth:SigningKey must hold at least 32 bytes."]);
            }

            return configured;
        }

        if (!development)
        {
            throw new OptionsValidationException(AuthOptions.Section, typeof(AuthOptions),
                ["Auth:SigningKey is not set; the server will not start without a session signing key outside Development."]);
        }

        logger.TemporarySigningKey();
        // 32 bytes is the minimum the constructor accepts.
        return RandomNumberGenerator.GetBytes(32);
    }

    private string Sign(string payload) => Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(payload)));

    private static string B64(string text) => Base64Url(Encoding.UTF8.GetBytes(text));

    private static string UnB64(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed: 6 characters get two signs, 7 get one, and for 8
        // the outer remainder turns 4 into 0.
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Encoding.UTF8.GetString(Convert.FromBase64String(padded));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static CloudException Invalid() => new(ErrorKind.Unauthenticated, "The session token is not valid; sign in again.");
}
