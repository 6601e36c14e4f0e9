/*
 * Loads one page of up to PageSize transfers for a Razor page, starting at the requested offset.
 */
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Options;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Console.Pages;

public sealed class MovesModel(TransferService transfers, IOptions<LimitsOptions> limits) : PageModel
{
    public const int PageSize = 50;

    public OperatorPage<TransferInfo> List { get; private set; } = new([], null);

    public int Offset { get; private set; }

    public LimitsOptions Limits => limits.Value;

    public async Task OnGetAsync(int offset = 0)
    {
        // A negative offset counts as 0, so -20 lists from the first transfer.
        Offset = Math.Max(0, offset);
        List = await transfers.ListAsync(new PageRequest(Offset, PageSize), HttpContext.RequestAborted);
    }
}
