/*
 * Serves the operators' dashboard as HTML built on the server, guarded by one shared key. Map puts
 * the routes under /dashboard behind a filter that closes them while no key is set, and hands the
 * group to MapFleet for the rest. A login passes the throttle, the antiforgery check and the key
 * comparison, in that order, before the session cookie is issued. Handlers build a body string
 * with outside text already encoded, and Page wraps it into an HtmlResult that writes the headers
 * and the document.
 */
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using PlaySurface.ConsoleServer.Shared;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>
/// The operators' pages: login with the operator key, the machines, and per machine its hours,
/// charts and configuration form. Every form carries an antiforgery token and the session cookie
/// is HttpOnly and SameSite=Strict. Everything that came from a report is HTML-encoded.
/// </summary>
public static partial class DashboardEndpoints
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
        // Runs before the handlers of the group, which is why Login can use OperatorKey without a
        // null check. It sits inside the endpoint, so authorization has already been decided when
        // it runs.
        group.AddEndpointFilter(async (context, next) =>
        {
            var settings = context.HttpContext.RequestServices.GetRequiredService<ServerSettings>();
            if (settings.OperatorKey is null)
            {
                return Page(StatusCodes.Status403Forbidden, "Dashboard disabled",
                    $"<p>No operator key is set, so the dashboard is closed. Set the environment variable {Enc.Encode(ServerSettings.OperatorKeyVariable)} or \"OperatorKey\" in the server's {Enc.Encode(ServerSettings.SettingsFileName)} and restart the server.</p>");
            }

            return await next(context);
        });

        // Neither login route asks for authorization, or nobody could sign in. An operator who
        // already has a session goes straight to the fleet.
        group.MapGet("/login", (HttpContext ctx, IAntiforgery af) =>
            ctx.User.Identity?.IsAuthenticated == true
                ? Results.Redirect("/dashboard", permanent: false)
                : LoginPage(ctx, af, StatusCodes.Status200OK, null));
        group.MapPost("/login", Login);
        group.MapPost("/logout", Logout).RequireAuthorization();
        group.MapGet("", Fleet).RequireAuthorization();
        group.MapGet("/machine", Machine).RequireAuthorization();
        group.MapPost("/machine/config", SaveConfig).RequireAuthorization();
        MapFleet(group);
    }

    static async Task<IResult> Login(HttpContext ctx, IAntiforgery af, ServerSettings settings, ILoginThrottle throttle, ILoggerFactory logs)
    {
        System.Net.IPAddress? remote = ctx.Connection.RemoteIpAddress;
        // A locked address is turned away before its key is looked at, so even the right key is
        // refused until the wait is over.
        if (await throttle.RetryAfterAsync(remote, ctx.RequestAborted) is { } wait)
            return LockedOut(ctx, af, wait);
        if (!await af.IsRequestValidAsync(ctx))
            return Page(StatusCodes.Status400BadRequest, "Form expired", "<p>The form has expired. <a href=\"/dashboard/login\">Log in again</a>.</p>");
        IFormCollection form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string candidate = form["key"].ToString();
        if (!KeyMatches(candidate, settings.OperatorKey!))
        {
            // Tells the throttle about the miss. A time span in return means the address is now
            // locked and gets the 429 answer; null means the login form comes back with 401.
            TimeSpan? locked = await throttle.FailedAsync(remote, ctx.RequestAborted);
            logs.CreateLogger("Dashboard").LogWarning("Dashboard login refused from {Remote}{Locked}", remote,
                locked is { } l ? $"; locked out for {l.TotalSeconds:0} s" : "");
            return locked is { } lockFor
                ? LockedOut(ctx, af, lockFor)
                : LoginPage(ctx, af, StatusCodes.Status401Unauthorized, "That is not the operator key.");
        }
        await throttle.SucceededAsync(remote, ctx.RequestAborted);
        // The scheme name given as authentication type is what makes IsAuthenticated true; without
        // it RequireAuthorization would turn the session away. The name claim is the same for
        // everyone, as the key is shared.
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
        string? hours = form[MachineConfig.OpeningHoursKey].ToString().Trim() is { Length: > 0 } h ? h : null;
        // The opening hours are checked only when the other values pass, so one problem shows at a
        // time. Nothing is stored on a problem; the page returns with the typed values for
        // correction.
        if ((MachineConfig.Validate(values) ?? MachineConfig.ValidateOpeningHours(hours)) is { } problem)
            return await MachinePage(ctx, af, id, StatusCodes.Status400BadRequest, null, problem, values, hours);

        await store.SetMachineConfigAsync(id, MachineConfig.FromValues(values) with { OpeningHours = hours }, ctx.RequestAborted);
        // MachineUrl already holds a query, so the flag is joined with an ampersand. Redirecting
        // after the POST keeps a page reload from saving again.
        return Results.Redirect(MachineUrl(id) + "&saved=1");
    }

    static IResult LoginPage(HttpContext ctx, IAntiforgery af, int status, string? problem)
    {
        // This may set the antiforgery cookie, so it has to happen before any of the response body
        // is written.
        AntiforgeryTokenSet tokens = af.GetAndStoreTokens(ctx);
        string body = (problem is null ? "" : $"<p class=\"problem\">{Enc.Encode(problem)}</p>")
            + "<form method=\"post\" action=\"/dashboard/login\" id=\"login-form\">" + HiddenToken(tokens)
            + "<p><label>Operator key <input type=\"password\" name=\"key\" id=\"key\" autocomplete=\"current-password\" required></label></p>"
            + "<p><button type=\"submit\">Log in</button></p></form>";
        return Page(status, "Operator login", "<div class=\"login\"><div class=\"card\"><h1>Operator login</h1>" + body + "</div></div>", bare: true);
    }

    static IResult LockedOut(HttpContext ctx, IAntiforgery af, TimeSpan wait)
    {
        // Rounds up so that nobody is told to return too early: 12.1 s becomes 13, and a wait of
        // zero still becomes 1. The header and the message carry the same number.
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return LoginPage(ctx, af, StatusCodes.Status429TooManyRequests,
            $"Too many wrong keys from this address. Try again in {seconds} s.");
    }

    static string LogoutForm(HttpContext ctx, IAntiforgery af) =>
        "<form method=\"post\" action=\"/dashboard/logout\" class=\"logout\">" + HiddenToken(af.GetAndStoreTokens(ctx))
        + "<button type=\"submit\" class=\"quiet\">Log out</button></form>";

    /// <summary>
    /// The field name comes from the token set, so the form follows whatever name the antiforgery
    /// service is configured with.
    /// </summary>
    static string HiddenToken(AntiforgeryTokenSet tokens) =>
        $"<input type=\"hidden\" name=\"{Enc.Encode(tokens.FormFieldName)}\" value=\"{Enc.Encode(tokens.RequestToken ?? "")}\">";

    /// <summary>
    /// Escaping keeps an ID such as "A&amp;B" in one parameter (id=A%26B). The result still needs
    /// HTML encoding when it goes into an attribute.
    /// </summary>
    static string MachineUrl(string id) => "/dashboard/machine?id=" + Uri.EscapeDataString(id);

    static string HourText(DateTime hour) => hour.ToString("yyyy-MM-dd HH:00", CultureInfo.InvariantCulture);

    static string GameLabel(string game) => game.Length == 0 ? "(no name)" : game;

    /// <summary>
    /// Both keys are hashed first because FixedTimeEquals returns at once when lengths differ. Two
    /// SHA-256 hashes are both 32 bytes, so the time taken tells nothing about the key's length or
    /// its first wrong character.
    /// </summary>
    static bool KeyMatches(string candidate, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(candidate)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// A page of the dashboard: the bar with the product name, the fleet link and the logout form
    /// (given as <paramref name="logout"/>), then the page's own content. <paramref name="bare"/>
    /// leaves the bar's links out (login and error pages).
    /// </summary>
    static IResult Page(int status, string title, string body, string? logout = null, bool bare = false)
    {
        string nav = bare ? "<nav></nav>" : "<nav><a href=\"/dashboard\">Fleet</a></nav>";
        // The title becomes the heading unless the page is bare or its body already opens with an
        // h1. The test is on the very start of the body, so text put before the h1 would give two
        // headings.
        string inner = bare || body.StartsWith("<h1>", StringComparison.Ordinal) ? body : $"<h1>{Enc.Encode(title)}</h1>{body}";
        string html = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
            + $"<title>{Enc.Encode(title)} · PlaySurface console</title><link rel=\"stylesheet\" href=\"{DashboardStyle.Path}\"></head>"
            + $"<body><header class=\"top\"><a class=\"brand\" href=\"/dashboard\">PlaySurface <span>console</span></a>{nav}{logout}</header><main>{inner}</main></body></html>";
        return new HtmlResult(html, status);
    }

    /// <summary>An HTML page with headers that forbid scripts, framing and caching.</summary>
    sealed class HtmlResult(string html, int status) : IResult
    {
        /// <summary>
        /// Status and headers must be set before WriteAsync, which starts the response. The content
        /// policy shapes the pages: styles and images load only from this server, so inline styles,
        /// scripts and data: images would be blocked by the browser.
        /// </summary>
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.ContentSecurityPolicy =
                "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            return ctx.Response.WriteAsync(html, ctx.RequestAborted);
        }
    }
}
