namespace Quorvi.Cloud;

/// <summary>A signed-in account: its 28-character user id and its e-mail address.</summary>
public sealed record AuthUser(string UserId, string Email);

/// <summary>E-mail and password accounts, as the app signs in with them.</summary>
public interface IAuthClient
{
    /// <summary>The account signed in on this client, or null.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>
    /// Creates an account and signs it in. Fails with <see cref="ErrorKind.EmailAlreadyInUse"/>,
    /// <see cref="ErrorKind.WeakPassword"/> (shorter than 6 characters) or
    /// <see cref="ErrorKind.InvalidArgument"/> (malformed e-mail address).
    /// </summary>
    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>Signs in. Fails with <see cref="ErrorKind.UserNotFound"/> or <see cref="ErrorKind.WrongPassword"/>.</summary>
    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default);

    void SignOut();
}
