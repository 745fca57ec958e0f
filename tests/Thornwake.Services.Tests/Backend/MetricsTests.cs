/*
 * Starts the relay and backend together, or the backend alone, and reads the metrics and health
 * endpoints over HTTP as a monitoring system would. The metrics text is checked both by parsed
 * values and line by line for its format. The access rule is tested twice: as a plain function of
 * address and setting, then over a real network address.
 */
using System.Net;
using Thornwake.Backend;
using Thornwake.Services.Backend;
using Thornwake.Services.Common;

namespace Thornwake.Services.Tests.Backend;

/// <summary>The services' metrics (Prometheus text) and health endpoints on the backend's port.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// Port 0 lets the system pick free ports, so two hosts can run side by side in one test.
    /// </summary>
    static async Task<ServicesHost> StartAsync(string dir) => await ServicesHost.StartAsync(new ServicesHostOptions
    {
        BindAddress = "127.0.0.1", RelayPort = 0, BackendPort = 0, DataDirectory = dir,
    });

    static string TempDir() => Path.Combine(Path.GetTempPath(), "thornwake-metrics-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Each_host_serves_its_own_figures_in_the_text_format()
    {
        string dirA = TempDir(), dirB = TempDir();
        await using var a = await StartAsync(dirA);
        await using var b = await StartAsync(dirB);
        using var backend = new BackendClient(a.BackendAddress);
        // The one login goes to host A, which is why A must count 1 and B 0 below.
        Assert.True((await backend.LoginWithDeviceAsync(BackendTestHost.Device("device-metrics"))).IsSuccess);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        // Fetched as a full response, not just a string, because the status and content type are
        // checked too.
        using var response = await http.GetAsync(a.MetricsAddress);
        string textA = await response.Content.ReadAsStringAsync();
        var samplesA = MetricsText.Parse(textA);
        var samplesB = MetricsText.Parse(await http.GetStringAsync(b.MetricsAddress));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain; version=0.0.4; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Equal(1, samplesA["thornwake_backend_logins_total"]);
        Assert.Equal(0, samplesB["thornwake_backend_logins_total"]); // one process, two hosts, separate figures
        // A key is the sample's name with its labels exactly as printed, so each label value
        // counts as a sample of its own.
        foreach (string name in new[]
                 {
                     "thornwake_relay_connections", "thornwake_relay_rooms", "thornwake_relay_players",
                     "thornwake_relay_messages_total{direction=\"in\"}", "thornwake_relay_bytes_total{direction=\"out\"}",
                     "thornwake_relay_refusals_total{cause=\"rate_limited\"}", "thornwake_backend_refusals_total{cause=\"banned\"}",
                     "thornwake_relay_loop_busy_seconds_total", "process_resident_memory_bytes",
                     "thornwake_relay_limit_refusals_total{cause=\"PasswordLocked\"}", "thornwake_relay_memory_held_bytes",
                 })
            Assert.True(samplesA.ContainsKey(name), name + " is served");
        Assert.True(samplesA["process_resident_memory_bytes"] > 0);
        // Every family is announced once, before its samples, and every other line is a sample.
        var lines = textA.TrimEnd('\n').Split('\n');
        // A line such as "# TYPE thornwake_relay_rooms gauge" splits at spaces into four parts,
        // and part 2 is the family name.
        var typed = lines.Where(l => l.StartsWith("# TYPE ")).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(typed.Distinct().Count(), typed.Count);
        // The space or brace after the name prevents a false match, where a family's name is only
        // the beginning of a longer one.
        Assert.All(lines.Where(l => !l.StartsWith('#')), l => Assert.Contains(typed, t => l.StartsWith(t + " ") || l.StartsWith(t + "{")));
        // Equal counts mean that no line was lost in parsing and no two lines share a key, since a
        // repeated key would leave fewer samples than lines.
        Assert.Equal(lines.Count(l => !l.StartsWith('#')), samplesA.Count);
        // The hosts are disposed after this line, when the method ends, so their files may still
        // be open. A folder that cannot be deleted for that reason does not fail the test.
        foreach (var d in new[] { dirA, dirB }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Health_answers_ok_while_both_services_run_and_unavailable_once_the_relay_stops()
    {
        string dir = TempDir();
        await using var host = await StartAsync(dir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var up = await http.GetAsync(host.HealthAddress);
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        Assert.Equal("ok\n", await up.Content.ReadAsStringAsync());

        // Stops the relay alone. The backend serves the health address, so it can still answer,
        // and must report 503 for the pair.
        host.Relay.Stop();
        using var down = await http.GetAsync(host.HealthAddress);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", false, true)]
    [InlineData("::1", false, true)]
    [InlineData("::ffff:127.0.0.1", false, true)]
    [InlineData("10.1.2.3", false, false)]
    [InlineData("2001:db8::1", false, false)]
    [InlineData("10.1.2.3", true, true)]
    public void Metrics_are_for_this_machine_unless_every_address_is_allowed(string remote, bool anyAddress, bool allowed)
        => Assert.Equal(allowed, BackendServer.MetricsAllowed(IPAddress.Parse(remote), anyAddress));

    [Theory]
    [InlineData(false, HttpStatusCode.Forbidden)]
    [InlineData(true, HttpStatusCode.OK)]
    public async Task A_caller_from_another_address_gets_no_metrics_unless_allowed(bool anyAddress, HttpStatusCode expected)
    {
        // This machine's own non-loopback address stands for a remote caller; without one there is nothing to try.
        var outside = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // On a machine with no such address the test passes without checking anything.
        if (outside is null) return;
        await using var host = await BackendTestHost.StartAsync(o => { o.BindAddress = "0.0.0.0"; o.MetricsFromAnyAddress = anyAddress; });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var remote = await http.GetAsync($"http://{outside}:{host.Server.Port}/metrics");
        using var local = await http.GetAsync(host.Server.MetricsAddress);
        using var health = await http.GetAsync($"http://{outside}:{host.Server.Port}/healthz");

        Assert.Equal(expected, remote.StatusCode);
        // The setting widens access and takes none away: the server's own metrics address answers
        // in both cases.
        Assert.Equal(HttpStatusCode.OK, local.StatusCode);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode); // a supervisor may ask from anywhere
    }
}
