/*
 * Builds the fleet overview and the machine page, and answers the CSV export and the screenshot
 * routes. Handlers take the current time once per request, load a machine through IFleetStore, and
 * turn its clock offset into a local date with LocalToday. Range then settles the days to show,
 * and the machine page and the export share it so that both cover the same reports. MachinePage is
 * the common renderer: Machine calls it for a plain view and SaveConfig calls it to show a
 * rejected form again. Two clocks run side by side here: contact times are UTC, while report hours
 * and day counts are in machine time.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using PlaySurface.ConsoleServer.Fleet;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>The fleet overview, the machine page with its status, charts and export, and the screenshot requests.</summary>
public static partial class DashboardEndpoints
{
    /// <summary>Days the timeline and the sparklines cover.</summary>
    public const int WeekDays = 7;
    /// <summary>Longest date range a machine page shows.</summary>
    public const int MaxRangeDays = 92;

    /// <summary>
    /// Takes the group made in Map, so these routes get the /dashboard prefix and the operator key
    /// filter as well.
    /// </summary>
    static void MapFleet(RouteGroupBuilder group)
    {
        // Needs no login, because the login page itself links to this stylesheet.
        group.MapGet("/style.css", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(DashboardStyle.Css, "text/css; charset=utf-8");
        });
        group.MapGet("/machine/hours.csv", HoursCsv).RequireAuthorization();
        group.MapGet("/machine/screenshot.png", Screenshot).RequireAuthorization();
        group.MapPost("/machine/screenshot", AskScreenshot).RequireAuthorization();
    }

    /// <summary>
    /// Any value other than OnTime and Late ends up as "No contact yet", so a new Health value
    /// needs its own arm here and a matching pill class in the stylesheet.
    /// </summary>
    static string StatusPill(Health health) => health switch
    {
        Health.OnTime => "<span class=\"pill ontime\">On time</span>",
        Health.Late => "<span class=\"pill late\">Late</span>",
        _ => "<span class=\"pill nocontact\">No contact yet</span>",
    };

    /// <summary>The machine's local date now: from its clock offset, else the day of its latest report, else UTC.</summary>
    static DateOnly LocalToday(FleetMachine m, DateTime nowUtc) =>
        m.ClockOffset is { } offset ? DateOnly.FromDateTime(nowUtc + offset)
        : m.LatestHour is { } latest ? DateOnly.FromDateTime(latest)
        : DateOnly.FromDateTime(nowUtc);

    static async Task<IResult> Fleet(HttpContext ctx, IAntiforgery af, IFleetStore fleet, ServerSettings settings, TimeProvider time)
    {
        DateTime now = time.GetUtcNow().UtcDateTime;
        IReadOnlyList<FleetMachine> machines = await fleet.GetFleetAsync(now.AddDays(-WeekDays), ctx.RequestAborted);
        // Worked out once, with one value of now, so the summary counts, the sort order and the
        // cards can't disagree. ToDictionary throws on a repeated key, so the store must return
        // each machine ID once.
        var health = machines.ToDictionary(m => m.MachineId, m => FleetHealth.Of(m.Status.LastContactUtc, now, settings.LateGrace));

        var body = new StringBuilder("<h1>Fleet</h1>");
        body.Append(CultureInfo.InvariantCulture,
            $"<p class=\"sub\">Machines are late when not heard from for an hour and {settings.LateGrace.TotalMinutes:0} minutes. Times are UTC.</p>");
        // "Starts today" adds up each machine's own local day. With machines in different time
        // zones the sum can therefore mix two calendar dates. A machine without an entry for its
        // day adds zero.
        body.Append(CultureInfo.InvariantCulture, $"""
            <div class="summary">
            <div class="card"><b>{machines.Count}</b>machines</div>
            <div class="card"><b>{health.Values.Count(h => h == Health.OnTime)}</b>on time</div>
            <div class="card"><b>{health.Values.Count(h => h == Health.Late)}</b>late</div>
            <div class="card"><b>{machines.Sum(m => m.StartsByDay.GetValueOrDefault(LocalToday(m, now))):0}</b>starts today</div>
            </div>
            """);
        if (machines.Count == 0)
            body.Append("<p>No machine has called in yet. Machines appear here with their first upload.</p>");
        body.Append("<div class=\"grid\" id=\"fleet\">");
        // Late machines first: they are what the operator has to see.
        foreach (FleetMachine m in machines.OrderBy(m => health[m.MachineId] == Health.Late ? 0 : 1).ThenBy(m => m.MachineId, StringComparer.Ordinal))
        {
            Health h = health[m.MachineId];
            DateOnly today = LocalToday(m, now);
            // Seven days, oldest first and ending today: i = 0 gives today - 6 and i = 6 gives
            // today. Days without an entry become zero, so the sparkline keeps its seven points.
            var week = Enumerable.Range(0, WeekDays).Select(i => today.AddDays(i - WeekDays + 1))
                .Select(d => (d.ToString("ddd d MMM", CultureInfo.InvariantCulture), m.StartsByDay.GetValueOrDefault(d))).ToArray();
            string contact = m.Status.LastContactUtc is { } last ? "Last contact " + FleetHealth.Ago(last, now) : "Never called in";
            // Text from the machine is encoded before it enters the markup. The link is encoded as
            // well, although MachineUrl has escaped the ID: one step serves the URL, the other the
            // attribute.
            body.Append(CultureInfo.InvariantCulture, $"""
                <div class="card machine {(h == Health.Late ? "late" : "")}" data-machine="{Enc.Encode(m.MachineId)}" data-status="{h.ToString().ToLowerInvariant()}">
                <h3><a href="{Enc.Encode(MachineUrl(m.MachineId))}">{Enc.Encode(m.MachineId)}</a>{StatusPill(h)}</h3>
                <p class="meta">{Enc.Encode(contact)}</p>
                <div class="figure">{m.StartsByDay.GetValueOrDefault(today):0}<small>starts today</small></div>
                {SvgFleet.Sparkline(week)}
                <p class="meta">{(m.Status.Version is { } v ? "Version " + Enc.Encode(v) + " · " : "")}{(m.LatestHour is { } lh ? "latest hour " + HourText(lh) : "no reports yet")}</p>
                </div>
                """);
        }
        body.Append("</div>");
        // Opens a machine by ID even when it has no card above, since MachinePage also renders IDs
        // the store doesn't know.
        body.Append("""
            <h2>Open a machine</h2>
            <form method="get" action="/dashboard/machine" class="range"><label>Machine ID <input name="id" required></label> <button type="submit">Open</button></form>
            """);
        return Page(StatusCodes.Status200OK, "Fleet", body.ToString(), LogoutForm(ctx, af));
    }

    /// <summary>The date range asked for (both days included), or the machine's last week; a problem when the range is unusable.</summary>
    static (DateOnly From, DateOnly To, string? Problem) Range(HttpContext ctx, DateOnly defaultTo)
    {
        // Both ends count, hence 1 - 7 = -6 days: a range ending 2026-12-07 starts on 2026-12-01.
        DateOnly to = defaultTo, from = defaultTo.AddDays(1 - WeekDays);
        string? problem = null;
        string fromText = ctx.Request.Query["from"].ToString(), toText = ctx.Request.Query["to"].ToString();
        if (fromText.Length == 0 && toText.Length == 0)
            return (from, to, null);
        // Giving only one date lands here too, because an empty text doesn't parse. Only the exact
        // year-month-day form is accepted, whatever the server's culture.
        if (!DateOnly.TryParseExact(fromText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly f)
            || !DateOnly.TryParseExact(toText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly t))
        {
            problem = "The range needs two dates like 2026-12-01; the last week is shown.";
        }
        else if (t < f)
        {
            problem = "The range ends before it starts; the last week is shown.";
        }
        else if (t.DayNumber - f.DayNumber + 1 > MaxRangeDays)
        {
            // The + 1 counts both end days: 2026-01-01 to 2026-04-02 is 92 days and passes, while
            // one day more is refused.
            problem = $"A range is at most {MaxRangeDays} days; the last week is shown.";
        }
        else
        {
            (from, to) = (f, t);
        }
        // With a problem the dates are still the default week, so a caller can go on and show
        // that. MachinePage does so; HoursCsv refuses the request instead.
        return (from, to, problem);
    }

    static async Task<IResult> Machine(HttpContext ctx, IAntiforgery af)
    {
        string id = ctx.Request.Query["id"].ToString();
        if (id.Length == 0)
            return Results.Redirect("/dashboard");
        // The query flags only choose between fixed sentences, so no text from the URL reaches the
        // notice. If both are set, the saved message wins.
        string? notice = ctx.Request.Query["saved"] == "1" ? "Configuration saved."
            : ctx.Request.Query["asked"] == "1" ? "Screenshot requested: the machine sends it after its next configuration fetch."
            : null;
        return await MachinePage(ctx, af, id, StatusCodes.Status200OK, notice, null);
    }

    /// <summary>
    /// When typed is null the form shows the stored configuration; SaveConfig passes the rejected
    /// values instead. The range is read from the query string in both cases, and since the
    /// configuration form posts to an address without dates, a rejected save shows the last week.
    /// </summary>
    static async Task<IResult> MachinePage(HttpContext ctx, IAntiforgery af, string id, int status, string? notice, string? problem,
        string?[]? typed = null, string? typedHours = null)
    {
        var store = ctx.RequestServices.GetRequiredService<IConsoleStore>();
        var fleet = ctx.RequestServices.GetRequiredService<IFleetStore>();
        var settings = ctx.RequestServices.GetRequiredService<ServerSettings>();
        DateTime now = ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime;

        // Null for an ID the store doesn't know. The page still opens then, with an empty status,
        // the UTC date as today, and the configuration form.
        FleetMachine? m = await fleet.GetFleetMachineAsync(id, now.AddDays(-WeekDays), ctx.RequestAborted);
        MachineStatus st = m?.Status ?? new MachineStatus(id, null, null, null, null, null, null, null);
        Health health = FleetHealth.Of(st.LastContactUtc, now, settings.LateGrace);
        DateOnly today = m is null ? DateOnly.FromDateTime(now) : LocalToday(m, now);
        var (from, to, rangeProblem) = Range(ctx, today);
        // A problem handed in by the caller, such as a rejected configuration, takes precedence
        // over one with the range.
        problem ??= rangeProblem;
        // Runs from midnight of the first day to midnight after the last, so the hour starting at
        // 23:00 on the last day lies inside. The bounds are not shifted to UTC, because report
        // hours are in machine time.
        IReadOnlyList<StoredReport> reports = await fleet.GetReportsBetweenAsync(id,
            from.ToDateTime(TimeOnly.MinValue), to.AddDays(1).ToDateTime(TimeOnly.MinValue), ctx.RequestAborted);
        PlayStats stats = PlayStats.Compute(reports);
        MachineConfig? own = await store.GetMachineConfigAsync(id, ctx.RequestAborted);
        MachineConfig current = own ?? MachineConfig.Default;
        MachineScreenshot? shot = await fleet.GetScreenshotAsync(id, ctx.RequestAborted);
        // One token set serves both the screenshot form and the configuration form further down.
        AntiforgeryTokenSet tokens = af.GetAndStoreTokens(ctx);

        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"<h1>Machine {Enc.Encode(id)} {StatusPill(health)}</h1>");
        if (notice is not null)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"notice\">{Enc.Encode(notice)}</p>");
        if (problem is not null)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"problem\">{Enc.Encode(problem)}</p>");

        // Status and the week's contact.
        string When(DateTime? t) => t is { } v ? $"{v.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC ({FleetHealth.Ago(v, now)})" : "never";
        // Compares the JSON text exactly, so ToJson has to give the same text for the same record:
        // a changed property order or spacing would make an up-to-date machine look outdated. The
        // second comparison puts the pending screenshot request into the record first.
        string applied = st.FetchedConfig is null ? "not fetched yet"
            // A screenshot request asked for since the fetch is no change to the configuration.
            : st.FetchedConfig == current.ToJson() || st.FetchedConfig == (current with { ScreenshotRequest = st.ScreenshotRequest }).ToJson() ? "the current record"
            : "an earlier record; the current one reaches the machine at its next fetch";
        body.Append("<div class=\"two\"><div class=\"card\"><h2>Status</h2><dl class=\"facts\" id=\"status\">");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Last contact</dt><dd>{Enc.Encode(When(st.LastContactUtc))}</dd>");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Last upload</dt><dd>{Enc.Encode(When(st.LastUploadUtc))}</dd>");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Configuration fetched</dt><dd>{Enc.Encode(When(st.LastFetchUtc))}</dd>");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Configuration applied</dt><dd>{Enc.Encode(applied)}</dd>");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Last analytics hour</dt><dd>{(m?.LatestHour is { } lh ? HourText(lh) + " (machine time)" : "none yet")}</dd>");
        body.Append(CultureInfo.InvariantCulture, $"<dt>Version</dt><dd>{Enc.Encode(st.Version ?? "not reported")}</dd>");
        body.Append("</dl></div>");

        body.Append("<div class=\"card shot\"><h2>Screenshot of the menu</h2>");
        if (shot is not null)
        {
            // The ID is escaped for the URL and then encoded for the attribute. The picture comes
            // from its own route because the page's content policy allows images from this server
            // only. The stated size lets the browser reserve the space before it has loaded.
            body.Append(CultureInfo.InvariantCulture,
                $"<p><img src=\"/dashboard/machine/screenshot.png?id={Enc.Encode(Uri.EscapeDataString(id))}\" alt=\"The menu of machine {Enc.Encode(id)}\" width=\"{shot.Width}\" height=\"{shot.Height}\"></p><p class=\"hint\">Taken {Enc.Encode(When(shot.TakenUtc))}, {shot.Width} × {shot.Height}.</p>");
        }
        else
        {
            body.Append("<p class=\"hint\">None yet. The machine sends one only when asked, and never while a camera picture is on screen.</p>");
        }
        body.Append("<form method=\"post\" action=\"/dashboard/machine/screenshot\">");
        body.Append(HiddenToken(tokens));
        body.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"machineID\" value=\"{Enc.Encode(id)}\">");
        // The clicked button sends its value as "action", which AskScreenshot reads. A pending
        // request swaps the ask button for the cancel one, so the page offers one of the two at a
        // time.
        body.Append(st.ScreenshotRequest is null
            ? "<button type=\"submit\" name=\"action\" value=\"ask\">Ask for a screenshot</button>"
            : $"<p class=\"hint\">Asked {Enc.Encode(When(st.ScreenshotRequestedUtc))}; waiting for the machine.</p><button type=\"submit\" name=\"action\" value=\"cancel\" class=\"secondary\">Cancel the request</button>");
        body.Append("</form></div></div>");

        body.Append("<h2>Contact over the last 7 days</h2><div class=\"card\">");
        // Covers whole UTC days, from six days ago through today, unlike the play range, which
        // follows the machine's date. The contact hours were asked for from now - 7 days, which is
        // before the first midnight drawn, so the first day is not cut short.
        body.Append(SvgFleet.Timeline("timeline", now.Date.AddDays(1 - WeekDays), WeekDays, m?.ContactHoursUtc ?? new HashSet<DateTime>(), now));
        body.Append("</div>");

        // Play over the chosen range.
        string range = $"from={from:yyyy-MM-dd}&to={to:yyyy-MM-dd}";
        // A GET form replaces the query of its address, so the ID has to travel as a hidden field.
        // The export link repeats the dates shown, which makes the file match the charts and the
        // table.
        body.Append(CultureInfo.InvariantCulture, $"""
            <h2>Play from {from:yyyy-MM-dd} to {to:yyyy-MM-dd}</h2>
            <form method="get" action="/dashboard/machine" class="range" id="range-form">
            <input type="hidden" name="id" value="{Enc.Encode(id)}">
            <label>From <input type="date" name="from" value="{from:yyyy-MM-dd}"></label>
            <label>To <input type="date" name="to" value="{to:yyyy-MM-dd}"></label>
            <button type="submit">Show</button>
            <a class="button secondary" id="csv" href="/dashboard/machine/hours.csv?id={Enc.Encode(Uri.EscapeDataString(id))}&amp;{Enc.Encode(range)}">Export CSV</a>
            </form>
            """);
        // The position in this array is the hour, 0 to 23, and also the index into
        // StartsByHourOfDay and PlaytimeByHourOfDay below; both must hold 24 values.
        string[] hourLabels = Enumerable.Range(0, 24).Select(h => $"{h:00}:00").ToArray();
        body.Append("<div class=\"charts\">");
        body.Append(SvgChart.Bars("chart-starts-game", "Game starts per game", "starts",
            stats.StartsByGame.Select(p => (GameLabel(p.Game), p.Starts)).ToArray(), counts: true));
        body.Append(SvgChart.Bars("chart-playtime-game", "Average play time per game", "seconds",
            stats.PlaytimeByGame.Select(p => (GameLabel(p.Game), p.Seconds)).ToArray()));
        body.Append(SvgChart.Bars("chart-starts-hourofday", "Game starts per hour of the day", "starts",
            hourLabels.Select((l, h) => (l, stats.StartsByHourOfDay[h])).ToArray(), counts: true));
        body.Append(SvgChart.Bars("chart-playtime-hourofday", "Average play time per hour of the day", "seconds",
            hourLabels.Select((l, h) => (l, stats.PlaytimeByHourOfDay[h])).ToArray()));
        body.Append(SvgChart.Bars("chart-starts-hour", "Game starts per reported hour", "starts",
            stats.StartsByHour.Select(p => (HourText(p.Hour), p.Starts)).ToArray(), counts: true));
        body.Append("</div>");

        body.Append(CultureInfo.InvariantCulture, $"<h2>Hours reported ({reports.Count})</h2>");
        if (reports.Count == 0)
        {
            body.Append("<p>No reports from this machine in this range.</p>");
        }
        else
        {
            // Starts are looked up by hour, so StartsByHour may list an hour only once or
            // ToDictionary throws. An hour missing from it shows as 0 in the table.
            var startsOf = stats.StartsByHour.ToDictionary(p => p.Hour, p => p.Starts);
            body.Append("<table id=\"hours\"><thead><tr><th>Hour (machine time)</th><th>App ID</th><th class=\"num\">Starts</th><th class=\"num\">Records</th><th>Received (UTC)</th></tr></thead><tbody>");
            // The table runs in the reverse of the store's order, whereas the CSV export keeps
            // that order.
            foreach (StoredReport r in reports.Reverse())
            {
                body.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{HourText(r.Report.Hour)}</td><td>{Enc.Encode(r.Report.AppId)}</td><td class=\"num\">{startsOf.GetValueOrDefault(r.Report.Hour):0}</td><td class=\"num\">{r.Report.Records.Count}</td><td>{r.ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}</td></tr>");
            }
            body.Append("</tbody></table>");
        }

        // Configuration.
        body.Append("<h2>Configuration</h2><div class=\"card\">");
        body.Append(own is null
            ? "<p class=\"hint\">This machine has no record of its own yet and is sent the default record.</p>"
            : "<p class=\"hint\">This machine is sent its own record. An empty field is sent as null.</p>");
        body.Append("<form method=\"post\" action=\"/dashboard/machine/config\" id=\"config-form\">");
        body.Append(HiddenToken(tokens));
        body.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"machineID\" value=\"{Enc.Encode(id)}\">");
        // Keys, Fields and the values are matched by position in the loop below. SaveConfig builds
        // its array from Keys, so typed values fit; a key added in one place must be added at the
        // same position in the others.
        string?[] values = typed ?? current.Values;
        for (int i = 0; i < MachineConfig.Keys.Length; i++)
        {
            string key = MachineConfig.Keys[i];
            var (label, hint) = MachineConfig.Fields[i];
            body.Append(CultureInfo.InvariantCulture,
                $"<div class=\"field\"><label for=\"cfg-{Enc.Encode(key)}\">{Enc.Encode(label)}</label><input name=\"{Enc.Encode(key)}\" id=\"cfg-{Enc.Encode(key)}\" value=\"{Enc.Encode(values[i] ?? "")}\" placeholder=\"null\" maxlength=\"{MachineConfig.MaxValueLength}\" aria-describedby=\"hint-{Enc.Encode(key)}\"><small class=\"hint\" id=\"hint-{Enc.Encode(key)}\">{Enc.Encode(hint)} · <code>{Enc.Encode(key)}</code></small></div>");
        }
        // Tests typed and not typedHours, because null hours after a rejected save mean that the
        // operator emptied the field. Falling back to the stored hours there would quietly bring
        // the deleted text back.
        string hoursText = (typed is null ? current.OpeningHours : typedHours) ?? "";
        body.Append(CultureInfo.InvariantCulture, $"""
            <p><label for="cfg-opening_hours">Opening hours</label></p>
            <textarea name="{MachineConfig.OpeningHoursKey}" id="cfg-opening_hours" rows="4" maxlength="{MachineConfig.MaxOpeningHoursLength}" placeholder="empty: open around the clock" aria-describedby="hint-opening_hours">{Enc.Encode(hoursText)}</textarea>
            <p class="hint" id="hint-opening_hours">Days mon to sun with one range or a list, "holidays" as dates; a range past midnight runs into the next day; a day not named is closed. Example: <code>{Enc.Encode("{ \"mon\": [\"09:00-12:00\", \"13:00-18:00\"], \"sat\": \"10:00-16:00\", \"holidays\": [\"2026-12-25\"] }")}</code> · <code>{MachineConfig.OpeningHoursKey}</code></p>
            <p><button type="submit">Save configuration</button></p></form></div>
            """);
        // The title goes in unencoded because Page encodes it; encoding it here would show
        // entities in the browser's title. The body starts with its own h1, so Page adds no second
        // heading.
        return Page(status, $"Machine {id}", body.ToString(), LogoutForm(ctx, af));
    }

    /// <summary>
    /// Settles the range just as the machine page does, including the last week by default when no
    /// dates are given.
    /// </summary>
    static async Task<IResult> HoursCsv(HttpContext ctx, IFleetStore fleet, TimeProvider time)
    {
        string id = ctx.Request.Query["id"].ToString();
        if (id.Length == 0)
            return Results.Text("id is required\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        DateTime now = time.GetUtcNow().UtcDateTime;
        FleetMachine? m = await fleet.GetFleetMachineAsync(id, now.AddDays(-WeekDays), ctx.RequestAborted);
        var (from, to, problem) = Range(ctx, m is null ? DateOnly.FromDateTime(now) : LocalToday(m, now));
        // Unlike the page, the export doesn't fall back to the last week: a file has no place for
        // a notice, and the operator could take it for the range asked for.
        if (problem is not null)
            return Results.Text(problem + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        IReadOnlyList<StoredReport> reports = await fleet.GetReportsBetweenAsync(id,
            from.ToDateTime(TimeOnly.MinValue), to.AddDays(1).ToDateTime(TimeOnly.MinValue), ctx.RequestAborted);
        string csv = Csv.Hours(reports);
        // FileNamePart leaves only ASCII letters, digits, hyphens and underscores, at most 60 of
        // them, so the name can't break out of the quoted header value. The ID "Bar 1/A" for the
        // first week of December gives Bar_1_A-2026-12-01-2026-12-07.csv.
        string file = $"{Csv.FileNamePart(id)}-{from:yyyy-MM-dd}-{to:yyyy-MM-dd}.csv";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"{file}\"";
        return Results.Text(csv, "text/csv; charset=utf-8");
    }

    static async Task<IResult> Screenshot(HttpContext ctx, IFleetStore fleet)
    {
        string id = ctx.Request.Query["id"].ToString();
        // An empty ID is settled without asking the store, and a machine without a picture gets
        // the same 404.
        if (id.Length == 0 || await fleet.GetScreenshotAsync(id, ctx.RequestAborted) is not { } shot)
            return Results.NotFound();
        // Keeps the picture out of caches, so a newer one shows on the next page load even though
        // the address stays the same.
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'";
        return Results.Bytes(shot.Png, "image/png");
    }

    static async Task<IResult> AskScreenshot(HttpContext ctx, IAntiforgery af, IFleetStore fleet, TimeProvider time)
    {
        if (!await af.IsRequestValidAsync(ctx))
            return Page(StatusCodes.Status400BadRequest, "Form expired", "<p>The form has expired. <a href=\"/dashboard\">Back to the fleet</a>.</p>", bare: true);
        IFormCollection form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string id = form["machineID"].ToString();
        if (id.Length == 0)
            return Page(StatusCodes.Status400BadRequest, "No machine", "<p>The form names no machine.</p>", bare: true);
        // Only the exact value "cancel" withdraws the request; anything else, a missing action
        // included, counts as asking. This redirect carries no flag, so the page comes back
        // without a notice.
        if (form["action"] == "cancel")
        {
            await fleet.CancelScreenshotRequestAsync(id, ctx.RequestAborted);
            return Results.Redirect(MachineUrl(id));
        }
        // Only records the wish and its time, which the machine page shows as "Asked". The picture
        // arrives later, after the machine has fetched its configuration, so the redirect doesn't
        // wait for it.
        await fleet.RequestScreenshotAsync(id, time.GetUtcNow().UtcDateTime, ctx.RequestAborted);
        return Results.Redirect(MachineUrl(id) + "&asked=1");
    }
}
