/*
 * Lists joker codes by use and prize type, a page at a time, and starts new batches. A valid batch
 * post hands the work to BatchJobs and redirects at once to that job's progress page.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class JokersModel(OperatorStore operators, BatchJobs batches) : PageModel
{
    public const int PageSize = 50;

    public OperatorPage<JokerInfo> List { get; private set; } = new([], null);

    public string Show { get; private set; } = "all";

    public int? Type { get; private set; }

    public int Offset { get; private set; }

    public string? Message { get; private set; }

    public async Task OnGetAsync(string? show, int? type, int offset = 0)
    {
        // Unknown filter values fall back to showing all, and a negative type or offset is dropped
        // likewise, so a mistyped link still gives a list.
        Show = show is "used" or "unused" ? show : "all";
        Type = type is >= 0 ? type : null;
        Offset = Math.Max(0, offset);
        bool? used = Show switch { "used" => true, "unused" => false, _ => null };
        List = await operators.ListJokersAsync(used, Type, new PageRequest(Offset, PageSize), HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnPostBatchAsync(int type, int count)
    {
        if (type < 0 || count is < 1 or > BatchJobs.MaxCount)
        {
            Message = $"A batch holds 1 to {BatchJobs.MaxCount} codes of a prize type of 0 or more.";
            Response.StatusCode = StatusCodes.Status400BadRequest;
            // Fills the list for the error page, unfiltered from the start; it leaves Message and
            // the status code alone.
            await OnGetAsync(null, null);
            return Page();
        }

        BatchJob job = batches.Start(type, count);
        return Redirect("/console/jokers/batch/" + job.Id);
    }

    /// <summary>
    /// Keeps the current filters, for example /console/jokers?show=used&amp;type=2&amp;offset=50.
    /// </summary>
    public string Link(int offset) =>
        $"/console/jokers?show={Show}{(Type is int t ? "&type=" + t : "")}&offset={offset}";
}
