using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>
/// The operators' pages: login with the operator key, the machines, and per machine its hours,
/// charts and configuration form. Every form carries an antiforgery token and the session cookie
/// is HttpOnly and SameSite=Strict. Everything that came from a report is HTML-encoded.
/// </summary>
public static class DashboardEndpoints
{
    public const string CookieName = "playsurface_operator";
    public const string AntiforgeryCookieName = "playsurface_af";
    public const string AntiforgeryField = "__af";

    /// <summary>How many of a machine's latest reports its page reads (about two days of hours).</summary>
    const int ReportsShown = 48;

    static readonly HtmlEncoder Enc = HtmlEncoder.Default;

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/dashboard");
        group.AddEndpointFilter(async (context, next) =>
        {
            var settings = context.HttpContext.RequestServices.GetRequiredService<ServerSettings>();
            if (settings.OperatorKey is null)
                return Page(StatusCodes.Status403Forbidden, "Dashboard disabled",
                    $"<p>No operator key is set, so the dashboard is closed. Set the environment variable {Enc.Encode(ServerSettings.OperatorKeyVariable)} or \"OperatorKey\" in the server's {Enc.Encode(ServerSettings.SettingsFileName)} and restart the server.</p>");
            return await next(context);
        });

        group.MapGet("/login", (HttpContext ctx, IAntiforgery af) =>
            ctx.User.Identity?.IsAuthenticated == true
                ? Results.Redirect("/dashboard", permanent: false)
                : LoginPage(ctx, af, StatusCodes.Status200OK, null));
        group.MapPost("/login", Login);
        group.MapPost("/logout", Logout).RequireAuthorization();
        group.MapGet("", Machines).RequireAuthorization();
        group.MapGet("/machine", Machine).RequireAuthorization();
        group.MapPost("/machine/config", SaveConfig).RequireAuthorization();
    }

    static async Task<IResult> Login(HttpContext ctx, IAntiforgery af, ServerSettings settings, Throttles throttles, ILoggerFactory logs)
    {
        System.Net.IPAddress? remote = ctx.Connection.RemoteIpAddress;
        if (throttles.Login.RetryAfter(remote) is { } wait)
            return LockedOut(ctx, af, wait);
        if (!await af.IsRequestValidAsync(ctx))
            return Page(StatusCodes.Status400BadRequest, "Form expired", "<p>The form has expired. <a href=\"/dashboard/login\">Log in again</a>.</p>");
        IFormCollection form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string candidate = form["key"].ToString();
        if (!KeyMatches(candidate, settings.OperatorKey!))
        {
            TimeSpan? locked = throttles.Login.Failed(remote);
            logs.CreateLogger("Dashboard").LogWarning("Dashboard login refused from {Remote}{Locked}", remote,
                locked is { } l ? $"; locked out for {l.TotalSeconds:0} s" : "");
            return locked is { } lockFor
                ? LockedOut(ctx, af, lockFor)
                : LoginPage(ctx, af, StatusCodes.Status401Unauthorized, "That is not the operator key.");
        }
        throttles.Login.Succeeded(remote);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "operator")], CookieAuthenticationDefaults.AuthenticationScheme);
        await ctx.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        return Results.Redirect("/dashboard", permanent: false, preserveMethod: false);
    }

    static async Task<IResult> Logout(HttpContext ctx, IAntiforgery af)
    {
        if (!await af.IsRequestValidAsync(ctx))
            return Page(StatusCodes.Status400BadRequest, "Form expired", "<p>The form has expired. <a href=\"/dashboard\">Back</a>.</p>");
        await ctx.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Results.Redirect("/dashboard/login");
    }

    static async Task<IResult> Machines(HttpContext ctx, IAntiforgery af, IConsoleStore store)
    {
        IReadOnlyList<MachineSummary> machines = await store.ListMachinesAsync(ctx.RequestAborted);
        var body = new StringBuilder();
        body.Append(LogoutForm(ctx, af));
        body.Append("<h2>Machines</h2>");
        if (machines.Count == 0)
            body.Append("<p>No machine has reported yet.</p>");
        else
        {
            body.Append("<table><thead><tr><th>Machine ID</th><th>Reports</th><th>Latest hour</th><th>Configuration</th></tr></thead><tbody>");
            foreach (MachineSummary m in machines)
            {
                body.Append(CultureInfo.InvariantCulture,
                    $"<tr><td><a href=\"{Enc.Encode(MachineUrl(m.MachineId))}\">{Enc.Encode(m.MachineId)}</a></td><td>{m.ReportCount}</td><td>{(m.LatestHour is { } h ? HourText(h) : "")}</td><td>{(m.HasConfig ? "own record" : "default record")}</td></tr>");
            }
            body.Append("</tbody></table>");
        }
        body.Append("""
            <h2>Open a machine</h2>
            <form method="get" action="/dashboard/machine"><label>Machine ID <input name="id" required></label> <button type="submit">Open</button></form>
            """);
        return Page(StatusCodes.Status200OK, "PlaySurface console", body.ToString());
    }

    static async Task<IResult> Machine(HttpContext ctx, IAntiforgery af, IConsoleStore store)
    {
        string id = ctx.Request.Query["id"].ToString();
        if (id.Length == 0)
            return Results.Redirect("/dashboard");
        return await MachinePage(ctx, af, store, id, StatusCodes.Status200OK,
            ctx.Request.Query["saved"] == "1" ? "Configuration saved." : null, null);
    }

    static async Task<IResult> SaveConfig(HttpContext ctx, IAntiforgery af, IConsoleStore store)
    {
        if (!await af.IsRequestValidAsync(ctx))
            return Page(StatusCodes.Status400BadRequest, "Form expired", "<p>The form has expired. <a href=\"/dashboard\">Back to the machines</a>.</p>");
        IFormCollection form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string id = form["machineID"].ToString();
        if (id.Length == 0)
            return Page(StatusCodes.Status400BadRequest, "No machine", "<p>The form names no machine.</p>");

        // An empty field stands for the JSON null.
        string?[] values = MachineConfig.Keys
            .Select(k => form[k].ToString().Trim() is { Length: > 0 } v ? v : null)
            .ToArray();
        if (MachineConfig.Validate(values) is { } problem)
            return await MachinePage(ctx, af, store, id, StatusCodes.Status400BadRequest, null, problem, values);

        await store.SetMachineConfigAsync(id, MachineConfig.FromValues(values), ctx.RequestAborted);
        return Results.Redirect(MachineUrl(id) + "&saved=1");
    }

    static async Task<IResult> MachinePage(HttpContext ctx, IAntiforgery af, IConsoleStore store, string id,
        int status, string? notice, string? problem, string?[]? typed = null)
    {
        IReadOnlyList<StoredReport> reports = await store.GetReportsAsync(id, ReportsShown, ctx.RequestAborted);
        MachineConfig? own = await store.GetMachineConfigAsync(id, ctx.RequestAborted);
        MachineConfig shown = own ?? MachineConfig.Default;
        PlayStats stats = PlayStats.Compute(reports);

        var body = new StringBuilder();
        body.Append(LogoutForm(ctx, af));
        body.Append("<p><a href=\"/dashboard\">All machines</a></p>");
        if (notice is not null)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"notice\">{Enc.Encode(notice)}</p>");
        if (problem is not null)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"problem\">{Enc.Encode(problem)}</p>");

        body.Append("<h3>Configuration</h3>");
        body.Append(own is null
            ? "<p>This machine has no record of its own yet and is sent the default record.</p>"
            : "<p>This machine is sent its own record. An empty field is sent as null.</p>");
        AntiforgeryTokenSet tokens = af.GetAndStoreTokens(ctx);
        body.Append("<form method=\"post\" action=\"/dashboard/machine/config\" id=\"config-form\">");
        body.Append(HiddenToken(tokens));
        body.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"machineID\" value=\"{Enc.Encode(id)}\">");
        string?[] values = typed ?? shown.Values;
        for (int i = 0; i < MachineConfig.Keys.Length; i++)
        {
            string key = MachineConfig.Keys[i];
            var (label, hint) = MachineConfig.Fields[i];
            body.Append(CultureInfo.InvariantCulture,
                $"<p><label for=\"cfg-{Enc.Encode(key)}\">{Enc.Encode(label)}</label> <input name=\"{Enc.Encode(key)}\" id=\"cfg-{Enc.Encode(key)}\" value=\"{Enc.Encode(values[i] ?? "")}\" placeholder=\"null\" maxlength=\"{MachineConfig.MaxValueLength}\" aria-describedby=\"hint-{Enc.Encode(key)}\"> <small class=\"hint\" id=\"hint-{Enc.Encode(key)}\">{Enc.Encode(hint)} · <code>{Enc.Encode(key)}</code></small></p>");
        }
        body.Append("<p><button type=\"submit\">Save configuration</button></p></form>");

        body.Append("<h3>Play</h3>");
        if (reports.Count == 0)
            body.Append("<p>No reports from this machine yet.</p>");
        body.Append(SvgChart.Bars("chart-starts-hour", "Game starts per hour", "starts",
            stats.StartsByHour.Select(p => (HourText(p.Hour), p.Starts)).ToArray(), counts: true));
        body.Append(SvgChart.Bars("chart-playtime-hour", "Average play time per hour", "seconds",
            stats.PlaytimeByHour.Select(p => (HourText(p.Hour), p.Seconds)).ToArray()));
        body.Append(SvgChart.Bars("chart-starts-game", "Game starts per game", "starts",
            stats.StartsByGame.Select(p => (GameLabel(p.Game), p.Starts)).ToArray(), counts: true));
        body.Append(SvgChart.Bars("chart-playtime-game", "Average play time per game", "seconds",
            stats.PlaytimeByGame.Select(p => (GameLabel(p.Game), p.Seconds)).ToArray()));

        body.Append(CultureInfo.InvariantCulture, $"<h3>Hours reported (latest {ReportsShown})</h3>");
        body.Append("<table id=\"hours\"><thead><tr><th>Hour</th><th>App ID</th><th>Records</th><th>Received (UTC)</th></tr></thead><tbody>");
        foreach (StoredReport r in reports.Reverse())
        {
            body.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{HourText(r.Report.Hour)}</td><td>{Enc.Encode(r.Report.AppId)}</td><td>{r.Report.Records.Count}</td><td>{r.ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}</td></tr>");
        }
        body.Append("</tbody></table>");
        return Page(status, $"Machine {id}", body.ToString());
    }

    static IResult LoginPage(HttpContext ctx, IAntiforgery af, int status, string? problem)
    {
        AntiforgeryTokenSet tokens = af.GetAndStoreTokens(ctx);
        string body = (problem is null ? "" : $"<p class=\"problem\">{Enc.Encode(problem)}</p>")
            + "<form method=\"post\" action=\"/dashboard/login\" id=\"login-form\">" + HiddenToken(tokens)
            + "<p><label>Operator key <input type=\"password\" name=\"key\" id=\"key\" autocomplete=\"current-password\" required></label></p>"
            + "<p><button type=\"submit\">Log in</button></p></form>";
        return Page(status, "Operator login", body);
    }

    static IResult LockedOut(HttpContext ctx, IAntiforgery af, TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return LoginPage(ctx, af, StatusCodes.Status429TooManyRequests,
            $"Too many wrong keys from this address. Try again in {seconds} s.");
    }

    static string LogoutForm(HttpContext ctx, IAntiforgery af) =>
        "<form method=\"post\" action=\"/dashboard/logout\" class=\"logout\">" + HiddenToken(af.GetAndStoreTokens(ctx))
        + "<button type=\"submit\">Log out</button></form>";

    static string HiddenToken(AntiforgeryTokenSet tokens) =>
        $"<input type=\"hidden\" name=\"{Enc.Encode(tokens.FormFieldName)}\" value=\"{Enc.Encode(tokens.RequestToken ?? "")}\">";

    static string MachineUrl(string id) => "/dashboard/machine?id=" + Uri.EscapeDataString(id);

    static string HourText(DateTime hour) => hour.ToString("yyyy-MM-dd HH:00", CultureInfo.InvariantCulture);

    static string GameLabel(string game) => game.Length == 0 ? "(no name)" : game;

    static bool KeyMatches(string candidate, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(candidate)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    const string Style = """
        body{font-family:sans-serif;margin:1.5em;max-width:900px;color:#222}
        table{border-collapse:collapse}td,th{border:1px solid #bbb;padding:.2em .6em;text-align:left}
        .logout{float:right}.notice{color:#075}.problem{color:#a00}
        #config-form label{display:inline-block;min-width:12em;font-weight:bold}.hint{color:#666}.hint code{color:#999}
        svg.chart{display:block;margin:1em 0;background:#fafafa;border:1px solid #ddd}
        .bar{fill:#3a7bd5}.grid{stroke:#e4e4e4}.axis{stroke:#555}
        .tick,.label,.unit{font-size:11px;fill:#444}.chart-title{font-size:14px;font-weight:bold}
        """;

    static IResult Page(int status, string title, string body)
    {
        string html = $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{Enc.Encode(title)}</title><style>{Style}</style></head><body><h1>{Enc.Encode(title)}</h1>{body}</body></html>";
        return new HtmlResult(html, status);
    }

    /// <summary>An HTML page with headers that forbid scripts, framing and caching.</summary>
    sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.ContentSecurityPolicy =
                "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            return ctx.Response.WriteAsync(html, ctx.RequestAborted);
        }
    }
}
