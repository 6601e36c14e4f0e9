/*
 * Serves a batch's progress page and, once its codes exist, a PNG sheet of them. Both handlers
 * look the job up in BatchJobs, which holds it in memory, so an id from before a restart gives
 * 404.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Quorvi.Codes;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class BatchModel(BatchJobs batches) : PageModel
{
    public BatchJob Job { get; private set; } = null!;

    public IActionResult OnGet(string id)
    {
        BatchJob? job = batches.Find(id);
        if (job is null)
        {
            return NotFound();
        }

        Job = job;
        return Page();
    }

    public IActionResult OnGetSheet(string id)
    {
        BatchJob? job = batches.Find(id);
        // A batch that failed part-way is also Done and keeps the codes made so far, so it still
        // yields a sheet; one that failed before its first code gives 404.
        if (job is not { Done: true } || job.Codes.Count == 0)
        {
            return NotFound();
        }

        byte[] png = QrImages.SheetPng(job.Codes.Select(c => (c, (string?)$"TYPE {job.Type}")).ToArray());
        return File(png, "image/png", $"jokers-{job.Id}.png");
    }
}
