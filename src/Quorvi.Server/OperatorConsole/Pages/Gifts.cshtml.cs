/*
 * Lists gifts a page at a time with an optional state filter, moves a gift from one state to
 * another, and exports the gifts as CSV. A successful move redirects to the list with the new
 * state in the query, which OnGetAsync turns into a message; a refused one renders the list again
 * in the same response.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class GiftsModel(OperatorStore operators) : PageModel
{
    public const int PageSize = 50;

    public OperatorPage<GiftInfo> List { get; private set; } = new([], null);

    public string? State { get; private set; }

    public int Offset { get; private set; }

    public string? Message { get; private set; }

    public bool Failed { get; private set; }

    public async Task OnGetAsync(string? state, int offset = 0, string? moved = null)
    {
        // An unknown state falls back to null, which shows the list unfiltered instead of failing.
        State = state is not null && GiftStates.All.Contains(state) ? state : null;
        Offset = Math.Max(0, offset);
        List = await operators.ListGiftsAsync(new PageRequest(Offset, PageSize), State, HttpContext.RequestAborted);
        Message = moved is null ? null : $"The gift is now {moved}.";
    }

    public async Task<IActionResult> OnPostMoveAsync(string id, string from, string to, string? reason, string? state)
    {
        try
        {
            GiftInfo gift = await operators.MoveGiftAsync(id, from, to, reason, ConsoleSetup.SessionName(User), HttpContext.RequestAborted);
            // Redirecting after the post keeps a browser reload from sending the move again. The
            // filter is carried along, but the offset is not, so the operator lands on the first
            // page.
            return Redirect($"/console/gifts?moved={Uri.EscapeDataString(gift.State)}" + (string.IsNullOrEmpty(state) ? "" : "&state=" + Uri.EscapeDataString(state)));
        }
        catch (CloudException e) when (e.Kind is ErrorKind.InvalidArgument or ErrorKind.Aborted or ErrorKind.NotFound)
        {
            // Must run before the lines below, because OnGetAsync resets Message to null when no
            // moved value is given.
            await OnGetAsync(state);
            Message = e.Message;
            Failed = true;
            // A missing gift gives 404; invalid input and an aborted move both give 409.
            Response.StatusCode = e.Kind == ErrorKind.NotFound ? 404 : 409;
            return Page();
        }
    }

    /// <summary>Every gift as CSV, cleaned as the operators' tool cleans it: no cell starts a formula.</summary>
    public async Task<IActionResult> OnGetCsvAsync()
    {
        // This overload takes no page or filter, so the export ignores what the list is showing.
        IReadOnlyList<GiftInfo> gifts = await operators.ListGiftsAsync(HttpContext.RequestAborted);
        var csv = new StringBuilder();
        string[] header = ["ID", "DATE", "NAME", "EMAIL", "PHONE", "ADDRESS", "CODE", "TYPE", "IDENTIFIER", "SHIPPED", "STATE", "REASON"];
        foreach (string[] row in gifts.Select(g => new[]
        {
            g.Id, Time(g.Date), g.Name ?? "", g.Email ?? "", g.Phone ?? "", g.Address ?? "", g.Code ?? "", g.Type.ToString(CultureInfo.InvariantCulture),
            g.Identifier ?? "", Time(g.ShippedAt), g.State, g.RefusedReason ?? "",
        }).Prepend(header))
        {
            // The header goes through the same cleaning as the data, and each row, the last
            // included, ends in CRLF.
            csv.Append(string.Join(',', row.Select(OutputText.Csv))).Append("\r\n");
        }

        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "gifts.csv");
    }

    /// <summary>
    /// State needs no escaping here, since OnGetAsync lets through only values from GiftStates.All.
    /// </summary>
    public string Link(int offset) => "/console/gifts?offset=" + offset + (State is null ? "" : "&state=" + State);

    private static string Time(DateTime? t) => t?.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) ?? "";
}
