/*
 * Holds the look of the dashboard as one constant string, together with the address it is served
 * at. Page links to Path from the head of each document it builds, and the route set up in
 * MapFleet answers with Css. The pages' content policy admits styles from this server only, so
 * rules belong here and not in style attributes or style elements of the markup. There is no state
 * and no build step: a change to the string is a change to the served stylesheet.
 */
namespace PlaySurface.ConsoleServer.Dashboard;

/// <summary>The dashboard's one stylesheet, served at /dashboard/style.css; no framework, no script.</summary>
static class DashboardStyle
{
    /// <summary>
    /// Page uses this for its link, while the route is spelled separately as "/style.css" under the
    /// "/dashboard" group, so the two must be changed together or the pages lose their styling. The
    /// address carries no version and the answer may be cached for 3600 seconds, so a browser can
    /// go on using the old rules for up to an hour after an update.
    /// </summary>
    public const string Path = "/dashboard/style.css";

    /// <summary>
    /// The class names are a contract with the markup: StatusPill writes ontime, late and
    /// nocontact, and a late machine's card also gets the class late. Shared colours are variables
    /// under :root, so recolouring starts there, though some rules carry their own values. Layout
    /// leans on element order too: a configuration field has three columns for label, input and
    /// hint, in the order MachinePage writes them, and the header's nav takes the free width, which
    /// pushes the logout form to the right. Below 900px the two-column block becomes one column.
    /// </summary>
    public const string Css = """
        :root{--ink:#1d2433;--muted:#5b6478;--line:#e3e7ef;--bg:#f4f6fa;--card:#fff;--brand:#3b5bdb;--brand-soft:#e7ecff;
          --ok:#2b8a3e;--ok-soft:#e6f4ea;--late:#c92a2a;--late-soft:#fdecec;--none:#868e96;--none-soft:#f1f3f5;--warm:#f08c00}
        *{box-sizing:border-box}
        body{margin:0;font:15px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"Helvetica Neue",Arial,sans-serif;color:var(--ink);background:var(--bg)}
        a{color:var(--brand);text-decoration:none}a:hover{text-decoration:underline}
        header.top{display:flex;align-items:center;gap:1.2em;padding:.7em 2em;background:#1f2a44;color:#fff}
        header.top .brand{font-weight:700;font-size:1.15em;letter-spacing:.02em;color:#fff}
        header.top .brand span{color:#91a7ff}
        header.top nav{flex:1}header.top nav a{color:#dbe4ff;margin-right:1em}
        header.top form{margin:0}
        main{max-width:1180px;margin:0 auto;padding:1.5em 2em 3em}
        h1{font-size:1.6em;margin:.2em 0 .6em}h2{font-size:1.15em;margin:1.6em 0 .6em}
        .sub{color:var(--muted);margin:-.4em 0 1.2em}
        button,.button{font:inherit;border:0;border-radius:8px;padding:.45em 1em;background:var(--brand);color:#fff;cursor:pointer}
        button.quiet{background:transparent;color:#dbe4ff;border:1px solid #4c5a80}
        button.secondary{background:var(--brand-soft);color:var(--brand)}
        input,textarea{font:inherit;border:1px solid #c9d0dc;border-radius:8px;padding:.4em .6em;background:#fff;color:var(--ink)}
        textarea{width:100%;font-family:ui-monospace,SFMono-Regular,Menlo,Consolas,monospace;font-size:.9em}
        .grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(260px,1fr));gap:1em}
        .card{background:var(--card);border:1px solid var(--line);border-radius:14px;padding:1em 1.1em;box-shadow:0 1px 2px rgba(20,30,60,.05)}
        .card h3{margin:0;font-size:1.1em;display:flex;justify-content:space-between;align-items:center;gap:.5em}
        .card.late{border-color:#f3b4b4;box-shadow:0 0 0 2px var(--late-soft)}
        .card .figure{font-size:2em;font-weight:700;line-height:1.1;margin-top:.4em}
        .card .figure small{font-size:.45em;font-weight:400;color:var(--muted);margin-left:.3em}
        .card .meta{color:var(--muted);font-size:.88em;margin:.3em 0 0}
        .pill{display:inline-block;border-radius:999px;padding:.1em .7em;font-size:.78em;font-weight:600;white-space:nowrap}
        .pill.ontime{background:var(--ok-soft);color:var(--ok)}.pill.late{background:var(--late-soft);color:var(--late)}
        .pill.nocontact{background:var(--none-soft);color:var(--none)}
        .summary{display:flex;gap:.8em;margin-bottom:1.2em;flex-wrap:wrap}
        .summary .card{flex:1;min-width:150px;padding:.7em 1em}.summary b{display:block;font-size:1.6em}
        dl.facts{display:grid;grid-template-columns:max-content 1fr;gap:.35em 1.2em;margin:0}
        dl.facts dt{color:var(--muted)}dl.facts dd{margin:0}
        .two{display:grid;grid-template-columns:1fr 1fr;gap:1em}@media (max-width:900px){.two{grid-template-columns:1fr}}
        table{border-collapse:collapse;width:100%;background:#fff;border:1px solid var(--line);border-radius:10px;overflow:hidden}
        th,td{padding:.4em .8em;text-align:left;border-bottom:1px solid var(--line)}th{background:#f8f9fc;font-weight:600;color:var(--muted)}
        td.num,th.num{text-align:right;font-variant-numeric:tabular-nums}
        .notice{background:var(--ok-soft);color:var(--ok);padding:.6em 1em;border-radius:8px}
        .problem{background:var(--late-soft);color:var(--late);padding:.6em 1em;border-radius:8px}
        form.range{display:flex;gap:.8em;align-items:end;flex-wrap:wrap}form.range label{display:flex;flex-direction:column;font-size:.85em;color:var(--muted)}
        #config-form .field{display:grid;grid-template-columns:12em 16em 1fr;gap:.8em;align-items:center;margin:.45em 0}
        #config-form label{font-weight:600}.hint{color:var(--muted);font-size:.85em}.hint code{color:#98a1b3}
        .charts{display:flex;flex-wrap:wrap;gap:1em}
        svg.chart{display:block;width:100%;max-width:760px;height:auto;background:#fff;border:1px solid var(--line);border-radius:12px;margin:0}
        .bar{fill:var(--brand)}.grid line,.grid{stroke:#edf0f5}.axis{stroke:#98a1b3}
        .tick,.label,.unit{font-size:11px;fill:var(--muted)}.chart-title{font-size:14px;font-weight:600;fill:var(--ink)}.chart-empty{fill:var(--muted)}
        svg.spark{display:block;margin-top:.6em}.spark-line{fill:none;stroke:var(--brand);stroke-width:2;stroke-linejoin:round}
        .spark-fill{fill:var(--brand-soft)}.spark-dot{fill:var(--warm)}
        svg.timeline{display:block;max-width:100%;height:auto}.cell.on{fill:#40c057}.cell.off{fill:#ffc9c9}.cell.future{fill:#f1f3f5}
        .shot img{display:block;max-width:100%;height:auto;max-height:60vh;object-fit:contain;border-radius:10px;border:1px solid var(--line)}
        .login{max-width:380px;margin:12vh auto}.login .card{padding:1.6em}.login input{width:100%;margin:.3em 0 1em}
        """;
}
