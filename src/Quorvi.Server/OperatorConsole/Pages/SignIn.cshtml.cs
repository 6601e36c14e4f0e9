/*
 * Signs an operator in to the console with the configured key and signs them out again. A POST
 * passes three gates in order: the address's call budget, the presence of a configured key, and
 * the comparison of the given key. Only then is a session issued and the browser redirected to
 * Back. A failed gate shows the same page with a message and a matching status code. Both GET and
 * POST pass the requested return path through SafeBack, because it comes from the request.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Server.Security;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class SignInModel(IOptions<OperatorOptions> operatorOptions, RequestLimits limits) : PageModel
{
    public string? Message { get; private set; }

    public bool SignedOut { get; private set; }

    public string Back { get; private set; } = "/console";

    public void OnGet(string? back, bool signedOut = false)
    {
        Back = SafeBack(back);
        SignedOut = signedOut;
    }

    public async Task<IActionResult> OnPostAsync(string? key, string? back)
    {
        Back = SafeBack(back);
        // Comes before the key is examined, so right and wrong keys alike use up the budget. Only
        // ResourceExhausted becomes a page here; another CloudException leaves the method.
        try
        {
            // The operator endpoints' own budget per address: a key guessed here is counted there too.
            await limits.OperatorCallAsync(HttpContext);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.ResourceExhausted)
        {
            Message = "Too many attempts from this address; wait a minute and try again.";
            Response.StatusCode = StatusCodes.Status429TooManyRequests;
            Response.Headers.RetryAfter = "60";
            return Page();
        }

        string? configured = operatorOptions.Value.Key;
        // An unset key means nobody can sign in, which is answered with 403 rather than the 401 of
        // a wrong key.
        if (string.IsNullOrEmpty(configured))
        {
            Message = "The console is switched off: no operator key is configured.";
            Response.StatusCode = StatusCodes.Status403Forbidden;
            return Page();
        }

        // FixedTimeEquals returns at once when the lengths differ; SHA-256 makes both sides 32
        // bytes, so the length of the configured key does not show in the timing. A missing key is
        // replaced first because GetBytes throws on null.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(configured)), SHA256.HashData(Encoding.UTF8.GetBytes(key ?? ""))))
        {
            Message = "That is not the operator key.";
            Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Page();
        }

        // A label that tells sessions apart: 4 random bytes become 8 hex digits, giving for
        // example "1f09ab3c from unknown" when the connection has no remote address.
        string session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + " from " + (HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        // Passing the scheme as authentication type makes the identity count as authenticated;
        // without it SignInAsync would by default reject the principal. The role is the one
        // OperatorAuthenticationHandler grants for a valid key header.
        var identity = new ClaimsIdentity([new Claim(ConsoleSetup.SessionClaim, session), new Claim(ClaimTypes.Role, QuorviAuth.OperatorRole)], ConsoleSetup.Scheme);
        await HttpContext.SignInAsync(ConsoleSetup.Scheme, new ClaimsPrincipal(identity));
        // LocalRedirect throws on a URL that is not local, a second check behind SafeBack.
        return LocalRedirect(Back);
    }

    public async Task<IActionResult> OnPostSignOutAsync()
    {
        await HttpContext.SignOutAsync(ConsoleSetup.Scheme);
        // Redirects so that reloading the page repeats a GET and not the sign-out; the flag
        // arrives in OnGet as signedOut.
        return RedirectToPage("/SignIn", new { signedOut = true });
    }

    /// <summary>Only a page of the console: a sign-in link must not send the operator elsewhere.</summary>
    private static string SafeBack(string? back) =>
        back is not null && back.StartsWith("/console", StringComparison.Ordinal) && !back.Contains("//", StringComparison.Ordinal) && !back.Contains('\\', StringComparison.Ordinal)
            ? back
            : "/console";
}
