using System.Text.Json;
using Quorvi.Cloud.Wire;

namespace Quorvi.Cloud.Http;

/// <summary>
/// Accounts on the server. A sign-in keeps the session token, and the credentials in memory so
/// an expired token is renewed without the app noticing. With persistence on, a salted local
/// check of the password lets a device that signed in before sign in again while offline; its
/// writes then wait in the queue until the server can be reached and the session renewed.
/// </summary>
internal sealed class ServerAuthClient(ServerBackend backend, ServerConnection connection, ServerBackendOptions options) : IAuthClient, IDisposable
{
    private static readonly TimeSpan RenewMargin = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim renewing = new(1, 1);
    private volatile Session? session;

    public AuthUser? CurrentUser => session?.User;

    public async Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        // Not retried: a lost answer would make the retry meet its own account.
        Session created = await PostSessionAsync(Routes.SignUp, email, password, ServerBackend.NoRetry, cancellationToken).ConfigureAwait(false);
        await AdoptAsync(created, password).ConfigureAwait(false);
        return created.User;
    }

    public async Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        string normalized = AccountService.NormalizeEmail(email);
        ArgumentNullException.ThrowIfNull(password);
        Session signedIn;
        try
        {
            signedIn = await PostSessionAsync(Routes.SignIn, normalized, password, connection.Quick, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unavailable && backend.Firestore.Settings.PersistenceEnabled)
        {
            (string UserId, string Verifier)? known = backend.Store().Account(normalized);
            if (known is null || !await Task.Run(() => PasswordHasher.Verify(password, known.Value.Verifier), cancellationToken).ConfigureAwait(false))
            {
                throw;
            }

            session = new Session(new AuthUser(known.Value.UserId, normalized), password, null, DateTime.MinValue);
            backend.SessionChanged();
            backend.Wake();
            return session.User;
        }

        await AdoptAsync(signedIn, password).ConfigureAwait(false);
        return signedIn.User;
    }

    public void SignOut()
    {
        session = null;
        backend.SessionChanged();
    }

    public void Dispose() => renewing.Dispose();

    /// <summary>A valid token of <paramref name="userId"/>'s session, renewed when it is about to expire.</summary>
    public async Task<string> TokenAsync(string userId, CancellationToken cancellationToken)
    {
        Session? current = session;
        if (current is null || current.User.UserId != userId)
        {
            throw new CloudException(ErrorKind.Unauthenticated, "This account is not signed in on this device.");
        }

        if (current.Token is not null && current.ExpiresAt - RenewMargin > DateTime.UtcNow)
        {
            return current.Token;
        }

        await renewing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            current = session;
            if (current is null || current.User.UserId != userId)
            {
                throw new CloudException(ErrorKind.Unauthenticated, "This account is not signed in on this device.");
            }

            if (current.Token is not null && current.ExpiresAt - RenewMargin > DateTime.UtcNow)
            {
                return current.Token;
            }

            Session renewed = await PostSessionAsync(Routes.SignIn, current.User.Email, current.Password, connection.Quick, cancellationToken).ConfigureAwait(false);
            if (renewed.User.UserId != userId)
            {
                throw new CloudException(ErrorKind.Unauthenticated, "The account changed on the server; sign in again.");
            }

            session = renewed with { Password = current.Password };
            return renewed.Token!;
        }
        finally
        {
            renewing.Release();
        }
    }

    /// <summary>Drops a token the server refused, so the next call renews the session.</summary>
    public void Refused(string token)
    {
        Session? current = session;
        if (current?.Token == token)
        {
            session = current with { Token = null };
        }
    }

    private async Task AdoptAsync(Session fresh, string password)
    {
        session = fresh with { Password = password };
        backend.SessionChanged();
        if (backend.Firestore.Settings.PersistenceEnabled)
        {
            int iterations = options.OfflineVerifierIterations;
            string verifier = await Task.Run(() => PasswordHasher.Hash(password, iterations)).ConfigureAwait(false);
            try
            {
                backend.Store().RememberAccount(fresh.User.Email, fresh.User.UserId, verifier);
            }
            catch (CloudException)
            {
                // Without a writable store the device only loses offline sign-in.
            }
        }

        backend.Wake();
    }

    private async Task<Session> PostSessionAsync(string path, string email, string password, Polly.ResiliencePipeline pipeline, CancellationToken cancellationToken)
    {
        string json = JsonSerializer.Serialize(new Credentials(email, password), WireJson.Default.Credentials);
        return await connection.PostAsync(path, json, null, ReadSession, pipeline, cancellationToken).ConfigureAwait(false);
    }

    private static Session ReadSession(string body)
    {
        Wire.Session answer = JsonSerializer.Deserialize(body, WireJson.Default.Session)!;
        return answer is { UserId: not null, Email: not null, Token: not null }
            ? new Session(new AuthUser(answer.UserId, answer.Email), "", answer.Token, answer.ExpiresAt.ToUniversalTime())
            : throw new CloudException(ErrorKind.InvalidArgument, "The server's session answer lacks a part.");
    }

    private sealed record Session(AuthUser User, string Password, string? Token, DateTime ExpiresAt);
}
