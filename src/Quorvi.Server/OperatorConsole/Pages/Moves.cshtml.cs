/*
 * Loads what an operator console page shows about transfers: one page of the transfer list, the
 * alarm's state and the highest rate counts of the last 24 hours. OnGetAsync fills the properties
 * on each GET, and until it runs they hold empty values. LimitOf and Describe turn the kind of a
 * rate count into its configured limit and its label; they switch on the same strings, so a new
 * kind needs an arm in both.
 */
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Transfers;
using Quorvi.Server.Security;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class MovesModel(TransferService transfers, IOptions<LimitsOptions> limits, IRateLimitStore rateLimits, TimeProvider clock, Transfers.TransferAlarm alarm) : PageModel
{
    public const int PageSize = 50;

    public OperatorPage<TransferInfo> List { get; private set; } = new([], null);

    public int Offset { get; private set; }

    public LimitsOptions Limits => limits.Value;

    public IReadOnlyList<RateCount> Counts { get; private set; } = [];

    public TransferAlarmInfo Alarm { get; private set; } = new(false, null, 0, null);

    /// <summary>
    /// Gives null for a kind without an arm, so a caller must handle a count that has no known
    /// limit.
    /// </summary>
    public int? LimitOf(string kind) => kind switch
    {
        "signin-account" => Limits.SignInPerAccount,
        "signin-address" => Limits.SignInPerAddress,
        "joker-account" => Limits.JokerReadsPerAccount,
        "joker-address" => Limits.JokerReadsPerAddress,
        "operator-address" => Limits.OperatorCallsPerAddress,
        "transfer-code-account" => Limits.TransferCodesPerAccount,
        "transfer-code-address" => Limits.TransferCodesPerAddress,
        "transfer-redeem-overall" => Limits.TransferRedeemsOverall,
        _ => null,
    };

    /// <summary>
    /// An unknown kind comes back unchanged, so a count still has a label before an arm is added
    /// for it.
    /// </summary>
    public static string Describe(string kind) => kind switch
    {
        "signin-account" => "sign-in, account from address",
        "signin-address" => "sign-in, address",
        "joker-account" => "joker reads and transfer codes, account",
        "joker-address" => "joker reads and transfer codes, address",
        "operator-address" => "operator key, address",
        "transfer-code-account" => "transfer codes made, account",
        "transfer-code-address" => "transfer codes made, address",
        "transfer-redeem-overall" => "transfer-code tries, all devices together",
        _ => kind,
    };

    public async Task OnGetAsync(int offset = 0)
    {
        // The offset comes from the request, so a negative one is raised to 0: -50 becomes 0,
        // while 120 stays 120.
        Offset = Math.Max(0, offset);
        List = await transfers.ListAsync(new PageRequest(Offset, PageSize), HttpContext.RequestAborted);
        Alarm = await alarm.StateAsync(HttpContext.RequestAborted);
        // Reporting is an extra interface that a rate limit store may lack; without it Counts
        // stays empty and the rest of the page still loads.
        if (rateLimits is IRateLimitReport report)
        {
            // Asks for at most 200 rows; PostgresRateLimitStore sorts by use, so there the cut
            // drops the lowest counts.
            Counts = await report.CountsSinceAsync(clock.GetUtcNow().UtcDateTime.AddHours(-24), 200, HttpContext.RequestAborted);
        }
    }
}
