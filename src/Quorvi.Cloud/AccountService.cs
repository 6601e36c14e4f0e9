using System.Security.Cryptography;
using System.Text;
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud;

/// <summary>Settings of the account store.</summary>
public sealed class AccountOptions
{
    /// <summary>PBKDF2 iterations for new password hashes; lower it only for tests.</summary>
    public int PasswordHashIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>
    /// Counted in UTF-16 chars. Sign-in does not check it, so raising the value leaves existing
    /// accounts with shorter passwords usable.
    /// </summary>
    public int MinimumPasswordLength { get; set; } = 6;
}

/// <summary>
/// E-mail and password accounts kept in the storage engine, in the reserved collection
/// "__accounts__" that no client path can name. A record is keyed by a hash of the normalized
/// e-mail address and holds the user id, the address and the password hash, never the password.
/// </summary>
public sealed class AccountService
{
    /// <summary>The reserved collection of account records.</summary>
    public const string AccountsCollection = "__accounts__";

    private const int MaxEmailLength = 320;

    private readonly IStorageEngine engine;
    private readonly AccountOptions options;
    private readonly TimeProvider clock;

    // Checked against for an address without an account, so that answer takes as long as a wrong password.
    private readonly Lazy<string> absentHash;

    public AccountService(IStorageEngine engine, AccountOptions? options = null, TimeProvider? clock = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.options = options ?? new AccountOptions();
        this.clock = clock ?? TimeProvider.System;
        int iterations = this.options.PasswordHashIterations;
        absentHash = new Lazy<string>(() => PasswordHasher.Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)), iterations));
    }

    public async Task<AuthUser> CreateAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        string normalized = NormalizeEmail(email);
        ArgumentNullException.ThrowIfNull(password);
        if (password.Length < options.MinimumPasswordLength)
        {
            throw new CloudException(ErrorKind.WeakPassword, $"The password must be at least {options.MinimumPasswordLength} characters long.");
        }

        string key = KeyOf(normalized);
        // An early look that spares the costly hash when the address is taken. It reserves
        // nothing: another caller can still insert the same key before the commit below.
        if (await engine.GetAsync(AccountsCollection, key, cancellationToken).ConfigureAwait(false) is not null)
        {
            throw EmailInUse();
        }

        // Read before the work is queued, so a later change to the options object cannot affect
        // this hash.
        int iterations = options.PasswordHashIterations;
        string hash = await Task.Run(() => PasswordHasher.Hash(password, iterations), cancellationToken).ConfigureAwait(false);
        var user = new AuthUser(AutoId.NewUserId(), normalized);
        string body = CloudJson.Serialize(new Dictionary<string, object?>
        {
            ["userId"] = user.UserId,
            ["email"] = user.Email,
            ["passwordHash"] = hash,
        });
        try
        {
            await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, AccountsCollection, key, body, 0)],
                clock.GetUtcNow().UtcDateTime, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind is ErrorKind.AlreadyExists or ErrorKind.Aborted)
        {
            // Another registration stored the key after the lookup above. Both kinds get the same
            // answer as that lookup; other failures, such as Unavailable, pass through unchanged.
            throw EmailInUse();
        }

        return user;
    }

    public async Task<AuthUser> SignInAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        string normalized = NormalizeEmail(email);
        ArgumentNullException.ThrowIfNull(password);
        StoredDocument? stored = await engine.GetAsync(AccountsCollection, KeyOf(normalized), cancellationToken).ConfigureAwait(false);
        if (stored is null)
        {
            await Task.Run(() => PasswordHasher.Verify(password, absentHash.Value), cancellationToken).ConfigureAwait(false);
            throw new CloudException(ErrorKind.UserNotFound, "There is no account with this e-mail address.");
        }

        Dictionary<string, object?> record = CloudJson.Deserialize(stored.Body);
        if (record.GetValueOrDefault("passwordHash") is not string hash || record.GetValueOrDefault("userId") is not string userId)
        {
            throw new CloudException(ErrorKind.Internal, "An account record is damaged.");
        }

        bool matches = await Task.Run(() => PasswordHasher.Verify(password, hash), cancellationToken).ConfigureAwait(false);
        if (!matches)
        {
            throw new CloudException(ErrorKind.WrongPassword, "The password is wrong.");
        }

        return new AuthUser(userId, normalized);
    }

    /// <summary>Whether the account a session names still exists under that address with that id (not deleted, not made anew).</summary>
    public async Task<bool> ExistsAsync(string userId, string email, CancellationToken cancellationToken = default)
    {
        string normalized;
        try
        {
            normalized = NormalizeEmail(email);
        }
        catch (CloudException)
        {
            return false;
        }

        StoredDocument? stored = await engine.GetAsync(AccountsCollection, KeyOf(normalized), cancellationToken).ConfigureAwait(false);
        return stored is not null && CloudJson.Deserialize(stored.Body).GetValueOrDefault("userId") is string id && id == userId;
    }

    /// <summary>Trims and lower-cases an address, refusing what is plainly not one.</summary>
    public static string NormalizeEmail(string email)
    {
        string normalized = (email ?? "").Trim().ToLowerInvariant();
        int at = normalized.LastIndexOf('@');
        // An index of -1 (no @) or 0 (nothing before it) is refused, and so is an @ at the very
        // end: "ann@" has length 4 and index 3. Null has become an empty string above and is
        // refused by its length.
        if (normalized.Length is 0 or > MaxEmailLength || at <= 0 || at == normalized.Length - 1
            || normalized.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The e-mail address is badly formatted.");
        }

        return normalized;
    }

    /// <summary>
    /// Gives 64 hex digits whatever the length of the address. Changing this or the normalization
    /// would leave stored accounts under keys that are no longer looked up.
    /// </summary>
    private static string KeyOf(string normalizedEmail) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normalizedEmail)));

    private static CloudException EmailInUse() =>
        new(ErrorKind.EmailAlreadyInUse, "The e-mail address is already in use by another account.");
}
