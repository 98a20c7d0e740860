/*
 * Checks the machine configuration endpoint over HTTP against a test server that each test starts
 * for itself. Records are put straight into the server's store and read back through the API, so
 * the tests cover lookup, the fallback record and the JSON form together. The remaining tests
 * cover refused requests and the delayed answer.
 */
using System.Diagnostics;
using System.Net;

namespace PlaySurface.ConsoleServer.Tests;

public class MachineConfigTests
{
    /// <summary>
    /// Bodies are compared as whole strings, so property order, explicit nulls and numbers sent as
    /// strings are all part of what is checked.
    /// </summary>
    const string DefaultRecord =
        "{\"brightness\":\"4\",\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":\"0\",\"sound_volume\":\"5\"}";

    [Fact]
    public async Task A_machine_gets_its_own_record_or_else_the_default_record()
    {
        await using var server = await TestConsoleServer.StartAsync();
        // The ID starts with 7 so that the later request for machine 7 can show that IDs match as
        // a whole: it must get the default record, not this one.
        const string hostile = "7' OR '1'='1";
        await server.Store.SetMachineConfigAsync("113", new MachineConfig("2", "10.0.0.5", null, "1", "8"));
        await server.Store.SetMachineConfigAsync(hostile, new MachineConfig(null, null, null, null, "3"));

        using HttpResponseMessage own = await server.Http.GetAsync("/api/machine_config?machineID=113");
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.Equal("application/json", own.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{\"brightness\":\"2\",\"projectorIPAddress\":\"10.0.0.5\",\"projectorPortNo\":null,\"enableKinectController\":\"1\",\"sound_volume\":\"8\"}",
            await own.Content.ReadAsStringAsync());

        var unknown = await server.Http.GetAsync("/api/machine_config?machineID=999").ReadAsync();
        Assert.Equal((HttpStatusCode.OK, DefaultRecord), unknown);

        // The installation URL-encodes its machine ID; an SQL-shaped one is just another machine.
        var odd = await server.Http.GetAsync("/api/machine_config?machineID=" + Uri.EscapeDataString(hostile)).ReadAsync();
        Assert.Equal("{\"brightness\":null,\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":null,\"sound_volume\":\"3\"}", odd.Body);
        var prefix = await server.Http.GetAsync("/api/machine_config?machineID=7").ReadAsync();
        Assert.Equal(DefaultRecord, prefix.Body);
    }

    [Theory]
    [InlineData("/api/machine_config")]
    [InlineData("/api/machine_config?machineID=")]
    [InlineData("/api/machine_config?machineID=1&machineID=2")]
    public async Task A_request_without_one_machine_ID_is_refused(string url)
    {
        // A missing, an empty and a repeated ID all end in 400, with the parameter named in the
        // body.
        await using var server = await TestConsoleServer.StartAsync();
        var (status, body) = await server.Http.GetAsync(url).ReadAsync();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("machineID", body);
    }

    [Fact]
    public async Task GoToSleep_answers_the_record_after_the_configured_delay()
    {
        var settings = TestConsoleServer.DefaultSettings();
        settings["GoToSleepSeconds"] = "1.5";
        await using var server = await TestConsoleServer.StartAsync(settings: settings);

        // The watch starts once the server is up, so startup time cannot count towards the 1.5
        // seconds. Only a lower bound is checked, as a slow run may take longer.
        var watch = Stopwatch.StartNew();
        var (status, body) = await server.Http.GetAsync("/api/machine_config?machineID=113&goToSleep=true").ReadAsync();
        watch.Stop();

        Assert.Equal((HttpStatusCode.OK, DefaultRecord), (status, body));
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.5), $"answered after {watch.Elapsed}");
    }
}
