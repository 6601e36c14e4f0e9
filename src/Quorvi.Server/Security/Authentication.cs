using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Security;

/// <summary>The two kinds of caller and the policies their route groups require.</summary>
public static class QuorviAuth
{
    /// <summary>Devices: a bearer session token in the Authorization header.</summary>
    public const string DeviceScheme = "DeviceSession";

    /// <summary>Operators: the configured key in the X-Operator-Key header.</summary>
    public const string OperatorScheme = "OperatorKey";

    public const string DevicePolicy = "Device";

    public const string OperatorPolicy = "Operator";

    public const string OperatorRole = "operator";

    public static void AddQuorviAuth(this IServiceCollection services)
    {
        services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, DeviceAuthenticationHandler>(DeviceScheme, null)
            .AddScheme<AuthenticationSchemeOptions, OperatorAuthenticationHandler>(OperatorScheme, null);
        services.AddAuthorizationBuilder()
            .AddPolicy(DevicePolicy, p => p.AddAuthenticationSchemes(DeviceScheme).RequireAuthenticatedUser().RequireClaim(ClaimTypes.NameIdentifier))
            .AddPolicy(OperatorPolicy, p => p.AddAuthenticationSchemes(OperatorScheme).RequireAuthenticatedUser().RequireRole(OperatorRole));
    }

    /// <summary>The device account a request was authenticated as.</summary>
    public static Caller Caller(this ClaimsPrincipal user)
    {
        string? id = user.FindFirstValue(ClaimTypes.NameIdentifier);
        return id is null || user.Identity?.AuthenticationType != DeviceScheme
            ? throw new CloudException(ErrorKind.Unauthenticated, "Sign in first: the request carries no session token.")
            : new Caller(id, user.FindFirstValue(ClaimTypes.Email) ?? "");
    }
}

/// <summary>
/// Shared by both schemes: a refusal is answered in the wire's error form, with the status of
/// the reason the authentication failed (so a wrong operator key stays a 403, a missing one a 401).
/// Refusals are not logged: a stream of bad tokens or keys must not flood the log.
/// </summary>
public abstract class QuorviAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, NullLoggerFactory.Instance, encoder)
{
    protected abstract CloudException Missing { get; }

    protected static AuthenticateResult Refuse(CloudException reason) => AuthenticateResult.Fail(reason);

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        AuthenticateResult result = await HandleAuthenticateOnceSafeAsync();
        await ErrorAnswers.WriteAsync(Context, result.Failure as CloudException ?? Missing);
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        ErrorAnswers.WriteAsync(Context, new CloudException(ErrorKind.PermissionDenied, "This caller may not use this endpoint."));
}

/// <summary>Turns a valid bearer session token into the device account's principal.</summary>
public sealed class DeviceAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, UrlEncoder encoder, SessionTokens tokens, AccountService accounts)
    : QuorviAuthenticationHandler(options, encoder)
{
    protected override CloudException Missing => new(ErrorKind.Unauthenticated, "Sign in first: the request carries no session token.");

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            return Refuse(Missing);
        }

        try
        {
            Caller caller = tokens.Validate(header["Bearer ".Length..].Trim());
            // A signed token outlives nothing: once its account is gone (or made anew under the address), it is refused.
            if (!await accounts.ExistsAsync(caller.UserId, caller.Email, Context.RequestAborted))
            {
                return Refuse(new CloudException(ErrorKind.Unauthenticated, "The account of this session no longer exists; sign in again."));
            }

            var identity = new ClaimsIdentity(
                [new Claim(ClaimTypes.NameIdentifier, caller.UserId), new Claim(ClaimTypes.Email, caller.Email)], Scheme.Name);
            return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
        }
        catch (CloudException e)
        {
            return Refuse(e);
        }
    }
}

/// <summary>Lets a request in as an operator when it carries the configured operator key.</summary>
public sealed class OperatorAuthenticationHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, UrlEncoder encoder, IOptions<OperatorOptions> operatorOptions,
    RequestLimits limits)
    : QuorviAuthenticationHandler(options, encoder)
{
    protected override CloudException Missing => new(ErrorKind.Unauthenticated, $"Operator calls need the {OperatorEndpoints.KeyHeader} header.");

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        // Counted before the key is looked at: past the budget no key, right or wrong, is tried.
        try
        {
            await limits.OperatorCallAsync(Context);
        }
        catch (CloudException e)
        {
            return Refuse(e);
        }

        return CheckKey();
    }

    private AuthenticateResult CheckKey()
    {
        string? configured = operatorOptions.Value.Key;
        if (string.IsNullOrEmpty(configured))
        {
            return Refuse(new CloudException(ErrorKind.PermissionDenied, "Operator endpoints are switched off: no operator key is configured."));
        }

        string? given = Request.Headers[OperatorEndpoints.KeyHeader];
        if (string.IsNullOrEmpty(given))
        {
            return Refuse(Missing);
        }

        // Hashing first gives equal lengths, so the comparison takes the same time for any key.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(configured)), SHA256.HashData(Encoding.UTF8.GetBytes(given))))
        {
            return Refuse(new CloudException(ErrorKind.PermissionDenied, "The operator key is wrong."));
        }

        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Role, QuorviAuth.OperatorRole)], Scheme.Name);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }
}
