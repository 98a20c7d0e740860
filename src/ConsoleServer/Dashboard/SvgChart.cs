using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>Bar charts drawn by the server as inline SVG, so the dashboard needs no script.</summary>
public static class SvgChart
{
    const int Width = 760, Height = 280, Left = 56, Right = 16, Top = 34, Bottom = 78;

    /// <summary>
    /// A bar chart. With <paramref name="counts"/> the values are counts, so the axis has whole
    /// ticks only (no 1.25 starts).
    /// </summary>
    public static string Bars(string id, string title, string unit, IReadOnlyList<(string Label, double Value)> bars, bool counts = false)
    {
        HtmlEncoder enc = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"chart\" id=\"{enc.Encode(id)}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{enc.Encode(title)}\">");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left}\" y=\"20\" class=\"chart-title\">{enc.Encode(title)}</text>");

        int plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        int baseY = Top + plotH;
        if (bars.Count == 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + plotW / 2}\" y=\"{Top + plotH / 2}\" text-anchor=\"middle\" class=\"chart-empty\">no data</text></svg>");
            return sb.ToString();
        }

        var (max, step) = Scale(bars.Max(b => b.Value), counts);
        int ticks = (int)Math.Round(max / step);
        for (int i = 0; i <= ticks; i++)
        {
            double v = step * i;
            double y = baseY - plotH * (double)i / ticks;
            sb.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Left + plotW}\" y2=\"{y:0.#}\" class=\"grid\"/>");
            sb.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\" class=\"tick\">{Number(v)}</text>");
        }

        double slot = (double)plotW / bars.Count;
        double barW = Math.Clamp(slot * 0.7, 1, 60);
        // Keep labels readable when many hours are shown: label every n-th bar.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(14.0 / slot));
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            double h = max > 0 ? plotH * value / max : 0;
            double x = Left + slot * i + (slot - barW) / 2;
            sb.Append(CultureInfo.InvariantCulture,
                $"<rect class=\"bar\" x=\"{x:0.##}\" y=\"{baseY - h:0.##}\" width=\"{barW:0.##}\" height=\"{h:0.##}\"><title>{enc.Encode(label)}: {Number(value)} {enc.Encode(unit)}</title></rect>");
            if (i % labelEvery == 0)
            {
                double lx = Left + slot * i + slot / 2, ly = baseY + 12;
                sb.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{lx:0.#}\" y=\"{ly}\" text-anchor=\"end\" transform=\"rotate(-40 {lx:0.#} {ly})\" class=\"label\">{enc.Encode(label)}</text>");
            }
        }
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{baseY}\" x2=\"{Left + plotW}\" y2=\"{baseY}\" class=\"axis\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{Width - Right}\" y=\"20\" text-anchor=\"end\" class=\"unit\">{enc.Encode(unit)}</text>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The top of the axis and the tick step: a step of 1, 2 or 5 times a power of ten that gives
    /// at most five steps up to the first tick at or above the largest value; at least 1 for counts.
    /// </summary>
    internal static (double Max, double Step) Scale(double value, bool counts)
    {
        if (value <= 0)
            return (1, counts ? 1 : 0.25);
        double rough = value / 5;
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        double step = 10 * magnitude;
        foreach (double m in new[] { 1.0, 2.0, 5.0 })
        {
            if (m * magnitude >= rough)
            {
                step = m * magnitude;
                break;
            }
        }
        if (counts)
            step = Math.Max(1, Math.Round(step));
        // Rounded so that 0.1 * 3 lands on 0.3 and not one ulp above it.
        double steps = Math.Ceiling(Math.Round(value / step, 9));
        return (steps * step, step);
    }
}
