using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace PlaySurface.ConsoleServer.Tests;

public class DashboardBrowserTests(ITestOutputHelper output)
{
    /// <summary>Set to a file path to keep the screenshot of the machine page for a look by eye.</summary>
    const string ScreenshotVariable = "PLAYSURFACE_DASHBOARD_SCREENSHOT";

    /// <summary>Takes a screenshot; kept as NAME-WHAT.png beside the path in the variable, for a look by eye.</summary>
    async Task KeepAsync(Chromium browser, string what)
    {
        byte[] png = await browser.ScreenshotAsync();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        if (Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } keep)
        {
            string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, Path.GetFileNameWithoutExtension(keep) + "-" + what + ".png");
            File.WriteAllBytes(path, png);
            output.WriteLine($"screenshot written to {path}");
        }
    }

    [ChromiumFact]
    public async Task Operator_logs_in_sees_a_chart_and_changes_the_volume_in_Chromium()
    {
        await using var server = await TestConsoleServer.StartAsync();
        for (int hour = 9; hour < 13; hour++)
        {
            string from = $"2019-11-05 {hour:00}:01:00", to = $"2019-11-05 {hour + 1:00}:01:00";
            var upload = await server.UploadAsync(Reports.Final(from: from, to: to, records:
                [("Puzzle started", $"{hour - 6}"), ("Match2 started", "2"), ("Puzzle_AVG_duration", $"{hour * 5}"), ("Puzzle_SUM_duration", $"{hour * 5 * (hour - 6)}")])).ReadAsync();
            Assert.Equal(System.Net.HttpStatusCode.OK, upload.Status);
        }
        // A second machine that played all week (its clock on UTC), for the overview's sparkline.
        DateTime today = DateTime.UtcNow.Date;
        for (int day = -6; day <= 0; day++)
        {
            DateTime hour = today.AddDays(day).AddHours(Math.Min(10, DateTime.UtcNow.Hour - 1 + (day < 0 ? 24 : 0)));
            if (hour >= DateTime.UtcNow.AddHours(-1))
                continue;
            string f = hour.AddMinutes(1).ToString("yyyy-MM-dd HH:mm:ss"), t = hour.AddHours(1).AddMinutes(1).ToString("yyyy-MM-dd HH:mm:ss");
            await server.UploadAsync(Reports.Final(machine: "foyer", from: f, to: t, records: [("Puzzle started", $"{9 + 3 * day + day * day}"), ("Whackamole started", "4")]));
        }
        string root = server.BaseAddress.ToString().TrimEnd('/');
        await using Chromium browser = await Chromium.StartAsync();

        await browser.NavigateAsync(root + "/dashboard");
        await browser.WaitForAsync("location.pathname === '/dashboard/login' && document.getElementById('key')");
        await browser.EvalAsync($"document.getElementById('key').value = {JsonSerializer.Serialize(TestConsoleServer.OperatorKey)}; document.querySelector('#login-form button').click()");
        await browser.WaitForAsync("location.pathname === '/dashboard' && document.querySelector('a[href=\"/dashboard/machine?id=113\"]')");

        // The fleet overview is laid out by its own stylesheet: cards side by side, not a bare list.
        JsonNode? card = await browser.EvalAsync("(() => { const c = document.querySelector('.card.machine'); const s = getComputedStyle(c); return [s.borderTopLeftRadius, c.getBoundingClientRect().width]; })()");
        Assert.Equal("14px", card![0]!.GetValue<string>());
        Assert.InRange(card[1]!.GetValue<double>(), 200, 700);
        await KeepAsync(browser, "fleet");

        // The machine answers a screenshot request (with a picture of this page, for want of its menu).
        string request = await ((PlaySurface.ConsoleServer.Storage.IFleetStore)server.Store).RequestScreenshotAsync("113", DateTime.UtcNow);
        byte[] picture = await browser.ScreenshotAsync();
        var sent = await server.Http.PostAsync("/api/screenshot", new FormUrlEncodedContent(
            [new("api_key", TestConsoleServer.UploadKey), new("machine_id", "113"), new("request", request), new("png", Convert.ToBase64String(picture))])).ReadAsync();
        Assert.Equal(System.Net.HttpStatusCode.OK, sent.Status);

        await browser.EvalAsync("document.querySelector('a[href=\"/dashboard/machine?id=113\"]').click()");
        await browser.WaitForAsync("location.pathname === '/dashboard/machine' && document.getElementById('chart-starts-hour')");

        // The chart is laid out with one visible bar per reported hour, the tallest for the busiest hour.
        JsonNode bars = (await browser.EvalAsync(
            "Array.from(document.querySelectorAll('#chart-starts-hour rect.bar')).map(r => { const b = r.getBoundingClientRect(); return [b.width, b.height]; })"))!;
        double[][] sizes = bars.AsArray().Select(b => b!.AsArray().Select(v => v!.GetValue<double>()).ToArray()).ToArray();
        Assert.Equal(4, sizes.Length);
        Assert.All(sizes, s => Assert.True(s[0] > 0 && s[1] > 0, $"bar {s[0]} x {s[1]}"));
        Assert.Equal(sizes.Max(s => s[1]), sizes[^1][1]);

        // The picture loads on the page (same-origin images are allowed, scripts still are not).
        await browser.WaitForAsync("document.querySelector('.shot img') && document.querySelector('.shot img').complete");
        Assert.True((await browser.EvalAsync("document.querySelector('.shot img').naturalWidth"))!.GetValue<double>() > 100);
        await KeepAsync(browser, "machine");

        await browser.EvalAsync("document.getElementById('cfg-sound_volume').value = '7'; document.querySelector('#config-form button').click()");
        await browser.WaitForAsync("location.search.includes('saved=1') && document.querySelector('.notice')");
        Assert.Equal("7", (await browser.EvalAsync("document.getElementById('cfg-sound_volume').value"))?.GetValue<string>());

        await KeepAsync(browser, "saved");
        var record = await server.Http.GetAsync("/api/machine_config?machineID=113").ReadAsync();
        Assert.Equal("{\"brightness\":\"4\",\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":\"0\",\"sound_volume\":\"7\"}", record.Body);
    }
}
