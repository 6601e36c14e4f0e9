using System.Net;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.CookiePolicy;

namespace Quorvi.Server.OperatorConsole;

public sealed class ConsoleOptions
{
    public const string Section = "Console";

    /// <summary>A session with no request for this long ends.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(20);
}

/// <summary>
/// The operators' web console: server-rendered pages under /console behind a cookie session that
/// the operator key opens. Everything goes through the same operator store as the endpoints.
/// </summary>
public static class ConsoleSetup
{
    public const string Scheme = "OperatorConsole";
    public const string Policy = "Console";
    public const string SessionClaim = "console-session";
    public const string CookieName = "quorvi-console";

    public static void AddOperatorConsole(this IServiceCollection services, IConfiguration configuration)
    {
        ConsoleOptions options = configuration.GetSection(ConsoleOptions.Section).Get<ConsoleOptions>() ?? new ConsoleOptions();
        services.AddRazorPages(o =>
        {
            o.RootDirectory = "/OperatorConsole/Pages";
            o.Conventions.AuthorizeFolder("/", Policy);
            o.Conventions.AllowAnonymousToPage("/SignIn");
        }).AddApplicationPart(typeof(ConsoleSetup).Assembly); // found when another program (a test host) hosts the server too
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "quorvi-console-af";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.HttpOnly = true;
            o.FormFieldName = "__RequestVerificationToken";
        });
        services.AddAuthentication().AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.Path = "/console";
            o.ExpireTimeSpan = options.IdleTimeout;
            o.SlidingExpiration = true;
            o.LoginPath = "/console/sign-in";
            o.AccessDeniedPath = "/console/sign-in";
            o.ReturnUrlParameter = "back";
        });
        services.AddAuthorizationBuilder().AddPolicy(Policy, p => p.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser().RequireClaim(SessionClaim));
        services.AddSingleton<BatchJobs>();
    }

    /// <summary>Before authentication, so the cookie a session renews on its way out gets the same rules.</summary>
    public static void UseOperatorConsoleCookies(this WebApplication app)
    {
        // The console's cookies are Secure unless the browser is on this machine (plain http on loopback is for trying it out).
        app.UseWhen(c => c.Request.Path.StartsWithSegments("/console"), branch => branch.UseCookiePolicy(new CookiePolicyOptions
        {
            HttpOnly = HttpOnlyPolicy.Always,
            MinimumSameSitePolicy = SameSiteMode.Strict,
            OnAppendCookie = c => c.CookieOptions.Secure |= !IsLoopback(c.Context),
            OnDeleteCookie = c => c.CookieOptions.Secure |= !IsLoopback(c.Context),
        }));
    }

    public static void MapOperatorConsole(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments("/console"))
            {
                // Pages show what devices wrote: no script may run, no frame may hold them.
                context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                context.Response.Headers.XContentTypeOptions = "nosniff";
                context.Response.Headers.CacheControl = "no-store";
            }

            await next();
        });
        app.MapRazorPages();
    }

    public static bool IsLoopback(HttpContext context) => context.Connection.RemoteIpAddress is IPAddress a && IPAddress.IsLoopback(a);

    /// <summary>Names the session in audit lines: its short id and the address it signed in from.</summary>
    public static string SessionName(ClaimsPrincipal user) => user.FindFirstValue(SessionClaim) ?? "unknown";
}
