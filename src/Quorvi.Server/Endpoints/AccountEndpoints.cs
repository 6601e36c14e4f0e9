/*
 * Maps the sign-up and sign-in routes and turns a mail address and password into a session. Both
 * handlers read the body, take a permit from the request limits, call the account service, and
 * have SessionOf issue a token for the user it returns. Failures leave as exceptions.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Security;

namespace Quorvi.Server.Endpoints;

/// <summary>Account creation and sign-in; both answer with a bearer session token.</summary>
public static class AccountEndpoints
{
    public const string WrongCredentials = "The e-mail address or the password is wrong.";

    public static RouteGroupBuilder MapAccounts(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("").WithTags("accounts");
        group.MapPost(Routes.SignUp, SignUpAsync).ReadsBody<Credentials>();
        group.MapPost(Routes.SignIn, SignInAsync).ReadsBody<Credentials>();
        return group;
    }

    internal static async Task<Ok<Session>> SignUpAsync(HttpContext context, AccountService accounts, SessionTokens tokens, RequestLimits limits)
    {
        Credentials body = RequestReaders.Credentials(await RequestReaders.BodyAsync(context));
        // Needs the address from the body, so it follows the read; it precedes account creation so
        // that a refused request creates nothing. Sign-up calls the same limit method as sign-in.
        await limits.SignInAsync(context, body.Email ?? "");
        AuthUser user = await accounts.CreateAsync(body.Email ?? "", body.Password ?? "", context.RequestAborted);
        return TypedResults.Ok(SessionOf(user, tokens));
    }

    internal static async Task<Ok<Session>> SignInAsync(HttpContext context, AccountService accounts, SessionTokens tokens, RequestLimits limits)
    {
        Credentials body = RequestReaders.Credentials(await RequestReaders.BodyAsync(context));
        await limits.SignInAsync(context, body.Email ?? "");
        try
        {
            // A missing address or password goes on as an empty string, never null. Only the two
            // kinds caught below are replaced; other errors pass unchanged.
            AuthUser user = await accounts.SignInAsync(body.Email ?? "", body.Password ?? "", context.RequestAborted);
            return TypedResults.Ok(SessionOf(user, tokens));
        }
        catch (CloudException e) when (e.Kind is ErrorKind.UserNotFound or ErrorKind.WrongPassword)
        {
            // One answer for both, so a sign-in does not tell whether an address has an account.
            throw new CloudException(ErrorKind.WrongPassword, WrongCredentials);
        }
    }

    private static Session SessionOf(AuthUser user, SessionTokens tokens)
    {
        (string token, DateTime expires) = tokens.Issue(user);
        return new Session(user.UserId, user.Email, token, expires);
    }
}
