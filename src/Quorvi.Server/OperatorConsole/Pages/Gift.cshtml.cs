/*
 * Shows one gift with its audit lines, both read from OperatorStore.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class GiftModel(OperatorStore operators) : PageModel
{
    public GiftInfo Gift { get; private set; } = null!;

    public IReadOnlyList<GiftAuditLine> Audit { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string id)
    {
        try
        {
            // Loaded first, so an unknown or malformed id ends in 404 before the audit is queried.
            // Other kinds of CloudException pass through, and Gift stays unset only when no page
            // is rendered.
            Gift = await operators.GetGiftAsync(id, HttpContext.RequestAborted);
        }
        catch (CloudException e) when (e.Kind is ErrorKind.NotFound or ErrorKind.InvalidArgument)
        {
            return NotFound();
        }

        Audit = await operators.GiftAuditAsync(id, HttpContext.RequestAborted);
        return Page();
    }
}
