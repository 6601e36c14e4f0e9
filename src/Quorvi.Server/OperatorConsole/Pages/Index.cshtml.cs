/*
 * Builds the console's start page from joker stock, the low-stock threshold, gift counts by state
 * and a redemption chart, all read afresh from OperatorStore on each GET. Posting a threshold
 * stores it and redirects back with a saved flag, which OnGetAsync turns into a message. Chart is
 * a pure function of its counts and today's date, so it can be tested without a store.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.OperatorConsole.Pages;

public sealed class IndexModel(OperatorStore operators, TimeProvider clock) : PageModel
{
    public IReadOnlyList<JokerStock> Stock { get; private set; } = [];

    public int Threshold { get; private set; }

    public IReadOnlyDictionary<string, long> ByState { get; private set; } = new Dictionary<string, long>();

    public string ChartSvg { get; private set; } = "";

    public string? Message { get; private set; }

    public async Task OnGetAsync(bool saved = false)
    {
        CancellationToken ct = HttpContext.RequestAborted;
        Stock = await operators.StockAsync(ct);
        Threshold = await operators.LowStockThresholdAsync(ct);
        ByState = await operators.GiftsByStateAsync(ct);
        // Today is the UTC date, so the chart's last bar changes at midnight UTC, not local time.
        ChartSvg = Chart(await operators.RedemptionsPerDayAsync(ct), DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
        Message = saved ? "The threshold is saved." : null;
    }

    public async Task<IActionResult> OnPostThresholdAsync(int threshold)
    {
        try
        {
            await operators.SetLowStockThresholdAsync(threshold, HttpContext.RequestAborted);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.InvalidArgument)
        {
            // An invalid threshold ends in a bare 400 with the store's message; the page is not
            // rendered again.
            return BadRequest(e.Message);
        }

        return RedirectToPage("/Index", new { saved = true });
    }

    /// <summary>A bar per day of the last 30, drawn here: numbers only go into the markup.</summary>
    internal static string Chart(IReadOnlyList<(DateOnly Day, long Count)> perDay, DateOnly today)
    {
        const int days = 30, barWidth = 18, gap = 4, height = 120, top = 16, bottom = 30;
        // Both ends count: 29 days back plus today makes 30 bars.
        DateOnly first = today.AddDays(-(days - 1));
        // Days without an entry become 0, several entries for one day are added up, and days
        // outside the window are dropped.
        var counts = Enumerable.Range(0, days).Select(i => perDay.Where(d => d.Day == first.AddDays(i)).Sum(d => d.Count)).ToArray();
        // At least 1, so a month without redemptions does not divide by zero below. The title uses
        // the real maximum, 0 in that case, while the axis label shows 1.
        long max = Math.Max(1, counts.Max());
        int width = days * (barWidth + gap) + 40;
        var svg = new StringBuilder();
        CultureInfo inv = CultureInfo.InvariantCulture;
        svg.Append(inv, $"<svg role=\"img\" aria-labelledby=\"chart-title\" width=\"{width}\" height=\"{height + top + bottom}\" viewBox=\"0 0 {width} {height + top + bottom}\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append(inv, $"<title id=\"chart-title\">Codes redeemed per day from {first:yyyy-MM-dd} to {today:yyyy-MM-dd}: {counts.Sum()} in all, at most {counts.Max()} a day</title>");
        svg.Append(inv, $"<line x1=\"30\" y1=\"{top + height}\" x2=\"{width}\" y2=\"{top + height}\" stroke=\"#555\"/>");
        svg.Append(inv, $"<text x=\"0\" y=\"{top + 4}\" font-size=\"11\" fill=\"#333\">{max}</text><text x=\"0\" y=\"{top + height}\" font-size=\"11\" fill=\"#333\">0</text>");
        for (int i = 0; i < days; i++)
        {
            // Bars scale to the busiest day: a count of 3 with a maximum of 4 gives 90 of 120
            // pixels, and y becomes 16 + 120 - 90 = 46, since SVG measures y downwards. Very small
            // counts can round to height 0, but the rect's title still tells the number.
            int h = (int)Math.Round(counts[i] * (double)height / max);
            // Bars start every 22 pixels, from 34 to 672; the last ends at 690, inside the width
            // of 700.
            int x = 34 + i * (barWidth + gap);
            DateOnly day = first.AddDays(i);
            svg.Append(inv, $"<rect x=\"{x}\" y=\"{top + height - h}\" width=\"{barWidth}\" height=\"{h}\" fill=\"#3b2a63\"><title>{day:yyyy-MM-dd}: {counts[i]}</title></rect>");
            // Labels the bars at 0, 5, 10, 15, 20 and 25, plus the last, so today is named too.
            if (i % 5 == 0 || i == days - 1)
            {
                svg.Append(inv, $"<text x=\"{x}\" y=\"{top + height + 16}\" font-size=\"10\" fill=\"#333\">{day:MM-dd}</text>");
            }
        }

        svg.Append("</svg>");
        return svg.ToString();
    }
}
