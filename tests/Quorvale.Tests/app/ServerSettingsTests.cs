/*
 * Checks how the server's settings file is created, read and refused, and what the settings
 * publish as the server list. The file tests go through ServerSettings.LoadOrCreate on a temp
 * folder: a missing file is written with defaults, an unknown key only warns, and a bad value
 * throws and leaves the file as it was. The last test uses no file: it builds settings in memory,
 * serves them on a loopback HTTP host and reads the JSON back as a client would.
 */
using System.Net;
using System.Text.Json;
using Quorvale.App;
using Quorvale.Platform.Services.Http;

namespace Quorvale.Tests.App;

public sealed class ServerSettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvale-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The server list test never creates the folder, so its absence is normal here.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    private string SettingsFile => Path.Combine(_data, ServerSettings.FileName);

    [Fact]
    public void TheFirstStartWritesTheDefaultsAndLaterStartsReadTheFile()
    {
        // Neither folder nor file exists yet, so this call has to create both.
        ServerSettings first = ServerSettings.LoadOrCreate(_data);
        Assert.True(File.Exists(SettingsFile));
        Assert.Equal("127.0.0.1", first.HttpAddress);
        Assert.False(first.GuestSignIn);
        Assert.Contains("\"httpPort\"", File.ReadAllText(SettingsFile), StringComparison.Ordinal);

        // The edit holds a comment and a trailing comma, which strict JSON forbids; the loader
        // must accept both, as people edit this file by hand.
        File.WriteAllText(SettingsFile, """
            {
              // an operator's edit
              "httpPort": 9000,
              "guestSignIn": true,
              "servers": [ { "name": "Europe", "ip": "eu.example.org" }, { "name": "Local", "ip": "127.0.0.1" } ],
            }
            """);
        ServerSettings edited = ServerSettings.LoadOrCreate(_data);
        Assert.Equal(9000, edited.HttpPort);
        Assert.True(edited.GuestSignIn);
        Assert.Equal("Europe", edited.Servers[0].Name);
        // The edited file does not mention httpAddress, so a key left out keeps its default.
        Assert.Equal("127.0.0.1", edited.HttpAddress);
    }

    /// <summary>
    /// One case for each way to be wrong: text that does not parse, a port above 65535, an address
    /// that is not an IP address, a token lifetime of 5 seconds, and a server entry without its ip.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "httpPort": 70000 }""")]
    [InlineData("""{ "httpAddress": "everywhere" }""")]
    [InlineData("""{ "tokenLifetimeSeconds": 5 }""")]
    [InlineData("""{ "servers": [ { "name": "No ip" } ] }""")]
    public void ABadSettingsFileStopsTheStartAndIsLeftAlone(string content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(SettingsFile, content);
        Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(_data));
        // The text is compared after the exception, so a loader that replaced a bad file with
        // defaults, losing the operator's edit, would fail.
        Assert.Equal(content, File.ReadAllText(SettingsFile));
    }

    [Theory]
    [InlineData("{ \"httpPrt\": 9000 }", "settings.json line 1: unknown key \"httpPrt\" is ignored (the closest known key is \"httpPort\")")]
    [InlineData("{\n \"servers\": [ { \"name\": \"A\", \"ip\": \"127.0.0.1\",\n \"prot\": 1 } ]\n}",
        "settings.json line 3: unknown key \"servers[0].prot\" is ignored (the closest known key is \"ip\")")]
    public void AnUnknownKeyIsAWarningWithTheClosestKnownKeyAndTheRestIsRead(string content, string warning)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(SettingsFile, content);
        // The capture has to be in place before the load, because the warning is logged during it.
        using var log = new Quorvale.Platform.Engine.Log.Capture();
        ServerSettings settings = ServerSettings.LoadOrCreate(_data);
        // 7780 is the default: the 9000 under the misspelled key must not reach HttpPort.
        Assert.Equal(7780, settings.HttpPort);
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text == warning);
    }

    [Fact]
    public void EveryKeyOfTheDefaultFileHasItsKindChecked()
    {
        // Each key of the written defaults, given a value of a kind it never takes, is refused by name.
        ServerSettings.LoadOrCreate(_data);
        using JsonDocument defaults = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // The keys come from the document parsed before the loop, so overwriting the file on each
        // pass does not disturb the enumeration. A key added to the written defaults is covered
        // without changing this test.
        foreach (JsonProperty key in defaults.RootElement.EnumerateObject())
        {
            // An object is the wrong kind for every key except one that holds an object, which
            // gets an array instead.
            string wrong = key.Value.ValueKind == JsonValueKind.Object ? "[]" : "{}";
            File.WriteAllText(SettingsFile, $"{{\n  \"{key.Name}\": {wrong}\n}}");
            InvalidDataException e = Assert.Throws<InvalidDataException>(() => ServerSettings.LoadOrCreate(_data));
            Assert.StartsWith($"settings.json line 2: {key.Name} must be ", e.Message, StringComparison.Ordinal);
            // The message is for an operator, so .NET type names such as System.Int32 must not
            // show up in it.
            Assert.DoesNotContain("System.", e.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheServerListIsServedWithTheGuestKeyOnlyWhenEnabled(bool guest)
    {
        var settings = new ServerSettings
        {
            GuestSignIn = guest,
            Servers = [new("Europe", "203.0.113.5"), new("Local", "127.0.0.1")],
            Adverts = ["https://example.org/ad.png"],
        };
        // Port 0 lets the system choose, so the client takes its address from the host's
        // BaseAddress.
        await using HttpServiceHost host = HttpServiceHost.Start(IPAddress.Loopback, 0, routes => routes.MapServerList(settings));
        using var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        HttpResponseMessage response = await http.GetAsync("/extra/quorvaleServerList.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using JsonDocument doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        JsonElement root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        JsonElement[] servers = [.. root.GetProperty("server").EnumerateArray()];
        // Sequence equality also fixes the order: servers are listed as they stand in the
        // settings.
        Assert.Equal(["Europe", "Local"], servers.Select(s => s.GetProperty("name").GetString()));
        Assert.Equal(["203.0.113.5", "127.0.0.1"], servers.Select(s => s.GetProperty("ip").GetString()));
        // The advert is a plain string in the settings but is served as an object with a link
        // property; Assert.Single returns that one entry.
        Assert.Equal("https://example.org/ad.png", Assert.Single(root.GetProperty("pub").EnumerateArray()).GetProperty("link").GetString());
        Assert.Equal(guest, root.TryGetProperty("apple7", out _));
        // The count rules out extra keys: server and pub make 2, and apple7 makes 3 when guest
        // sign-in is on.
        Assert.Equal(guest ? 3 : 2, root.EnumerateObject().Count());

        // Another name in the same folder gets a 404, so the route answers for the list's exact
        // path and not for whatever lies under /extra.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/extra/other.json")).StatusCode);
    }
}
