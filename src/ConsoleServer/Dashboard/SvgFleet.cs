/*
 * Builds two kinds of inline SVG as strings, in fixed pixel sizes and with class names in place of
 * colours, so the look comes from the page's stylesheet. The two public methods are independent
 * and keep no state: each works only from its arguments, and the caller passes in the current
 * time. Values and hours also go into title elements, which browsers show as tooltips.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>The small pictures of the fleet pages: a week's sparkline and the contact timeline.</summary>
public static class SvgFleet
{
    /// <summary>A line through one value per day, the last (today) marked with a dot.</summary>
    public static string Sparkline(IReadOnlyList<(string Label, double Value)> days)
    {
        const int W = 168, H = 40, Pad = 4;
        HtmlEncoder enc = HtmlEncoder.Default;
        string summary = string.Join(", ", days.Select(d => $"{d.Label}: {Number(d.Value)}"));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"spark\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" role=\"img\" aria-label=\"Starts per day: {enc.Encode(summary)}\"><title>{enc.Encode(summary)}</title>");
        // The floor of 1 keeps the division below defined: a week of zeros gives a flat line at
        // the bottom, and a largest value of 0.5 reaches only half the height.
        double max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => d.Value));
        // Seven days share 160 units in six gaps, about 26.7 each; a single day has no gap, so it
        // sits at the left padding.
        double step = days.Count > 1 ? (W - 2.0 * Pad) / (days.Count - 1) : 0;
        // SVG's y grows downwards, so values are subtracted from the bottom edge: zero lands at 36
        // and the largest value, when at least 1, at 4.
        var points = days.Select((d, i) => (X: Pad + step * i, Y: H - Pad - (H - 2.0 * Pad) * d.Value / max)).ToArray();
        if (points.Length > 0)
        {
            string line = string.Join(" ", points.Select(p => $"{p.X:0.#},{p.Y:0.#}"));
            // The fill starts and ends on the bottom edge, under the first and last points, so the
            // area below the line closes.
            sb.Append(CultureInfo.InvariantCulture,
                $"<polygon class=\"spark-fill\" points=\"{Pad},{H - Pad} {line} {points[^1].X:0.#},{H - Pad}\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<polyline class=\"spark-line\" points=\"{line}\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<circle class=\"spark-dot\" cx=\"{points[^1].X:0.#}\" cy=\"{points[^1].Y:0.#}\" r=\"3\"/>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>
    /// One row per day, one cell per hour: filled where the machine called in that hour. Days and
    /// hours are UTC, as the server keeps them.
    /// </summary>
    public static string Timeline(string id, DateTime firstDayUtc, int days, IReadOnlySet<DateTime> contactHoursUtc, DateTime nowUtc)
    {
        const int Cell = 22, Gap = 2, LabelW = 84, Top = 18;
        int w = LabelW + 24 * (Cell + Gap), h = Top + days * (Cell + Gap);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"timeline\" id=\"{id}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\" role=\"img\" aria-label=\"Hours in contact over the last {days} days (UTC)\">");
        for (int hour = 0; hour < 24; hour += 3)
        {
            sb.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{LabelW + hour * (Cell + Gap)}\" y=\"12\" class=\"tick\">{hour:00}:00</text>");
        }

        for (int d = 0; d < days; d++)
        {
            // Dropping the time of day makes the cells start at midnight and fall on whole hours.
            DateTime day = firstDayUtc.Date.AddDays(d);
            int y = Top + d * (Cell + Gap);
            sb.Append(CultureInfo.InvariantCulture,
                $"<text x=\"0\" y=\"{y + 15}\" class=\"tick\">{day.ToString("ddd d MMM", CultureInfo.InvariantCulture)}</text>");
            for (int hour = 0; hour < 24; hour++)
            {
                DateTime at = day.AddHours(hour);
                // The lookup is exact, so the set must hold times cut to the whole hour; 14:05
                // would never match. At 14:20 the 14:00 cell already counts as on or off, while
                // 15:00 is still future.
                string cls = at > nowUtc ? "future" : contactHoursUtc.Contains(at) ? "on" : "off";
                string what = cls switch { "on" => "in contact", "off" => "no contact", _ => "" };
                sb.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"cell {cls}\" x=\"{LabelW + hour * (Cell + Gap)}\" y=\"{y}\" width=\"{Cell}\" height=\"{Cell}\" rx=\"3\"><title>{at.ToString("yyyy-MM-dd HH:00", CultureInfo.InvariantCulture)} UTC {what}</title></rect>");
            }
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
