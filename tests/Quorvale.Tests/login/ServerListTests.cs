/*
 * Exercises the path of the server list from an HTTP answer to the login screen's state.
 * ServerList.Fetch downloads the text and hands a ServerListOutcome to a callback, Interpret turns
 * an answer into such an outcome, and TryParse reads the body into a document. ServerChooser then
 * picks a server from the parsed entries and stores a choice in the preferences. Most tests feed
 * literal JSON straight into one of these steps; the fetch tests run the routine on a UI harness
 * over a fake HTTP handler.
 */
using System.Net;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;
using Quorvale.Platform.Tests.UI;
using Quorvale.Platform.UI;

namespace Quorvale.Tests.Login;

public sealed class ServerListTests : IDisposable
{
    /// <summary>
    /// No test contacts this address: answers are built by hand or come from a fake handler. Its
    /// last path segment reappears in the log line for transport failures.
    /// </summary>
    private const string Address = "http://127.0.0.1:8081/extra/quorvaleServerList.json";
    private const string TwoServers = "{\"server\":[{\"name\":\"Alpha\",\"ip\":\"10.0.0.1\"},{\"name\":\"Beta\",\"ip\":\"10.0.0.2\"}],\"pub\":[]}";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own directory
    /// name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvale-servers-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the preferences test writes here, and deleting a directory that does not exist
        // would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private static ServerListDocument Parse(string body)
    {
        // The parser's own error text becomes the failure message, so a rejected body explains
        // itself.
        Assert.True(ServerList.TryParse(body, out ServerListDocument? document, out string? error), error);
        return document!;
    }

    /// <summary>
    /// An unlisted or empty remembered name falls back to the first entry, but an empty or missing
    /// list keeps the remembered name. The chooser appears only from two usable servers on. In the
    /// last row the Beta without an ip and the number 42 are dropped, leaving Delta and the second
    /// Beta, so Beta is still found although it is not first.
    /// </summary>
    [Theory]
    [InlineData("Beta", TwoServers, "Beta", true)]
    [InlineData("Gone", TwoServers, "Alpha", true)]
    [InlineData("", TwoServers, "Alpha", true)]
    [InlineData("Gone", "{\"server\":[{\"name\":\"Solo\",\"ip\":\"10.0.0.9\"}]}", "Solo", false)]
    [InlineData("Kept", "{\"server\":[]}", "Kept", false)]
    [InlineData("Kept", "{\"pub\":[]}", "Kept", false)]
    [InlineData("Beta", "{\"server\":[{\"name\":\"Beta\"},{\"name\":\"Delta\",\"ip\":\"10.0.0.4\"},42,{\"name\":\"Beta\",\"ip\":\"10.0.0.5\"}]}", "Beta", true)]
    public void The_remembered_server_is_kept_while_listed_else_the_first_is_chosen(string remembered, string body, string chosen, bool chooserShown)
    {
        var chooser = new ServerChooser(remembered);
        chooser.ApplyList(Parse(body).Servers);
        chooser.Refresh();
        Assert.Equal(chosen, chooser.SelectedName);
        Assert.Equal(chooserShown, chooser.ChooserVisible);
        // With an empty list the name is still remembered, yet there is no entry behind it, so
        // Selected is null.
        Assert.Equal(chooser.Servers.Count > 0, chooser.Selected != null);
    }

    [Fact]
    public void Servers_keep_list_order_and_elements_without_name_or_ip_are_left_out()
    {
        // B stays ahead of A, which shows that nothing is sorted, and the entry named 7 drops out
        // because its name is a number, not a string.
        ServerListDocument doc = Parse("{\"server\":[{\"name\":\"B\",\"ip\":\"2\"},{\"ip\":\"x\"},{\"name\":\"A\",\"ip\":\"1\"},{\"name\":7,\"ip\":\"3\"}]}");
        Assert.Equal([new ServerListEntry("B", "2"), new ServerListEntry("A", "1")], doc.Servers);
    }

    /// <summary>
    /// Presence alone counts, so false and null still show the button, and the key is matched with
    /// its exact case.
    /// </summary>
    [Theory]
    [InlineData("{\"server\":[],\"apple7\":false}", true)]
    [InlineData("{\"server\":[],\"apple7\":null}", true)]
    [InlineData("{\"server\":[],\"apple7\":{}}", true)]
    [InlineData("{\"server\":[]}", false)]
    [InlineData("{\"server\":[],\"Apple7\":1}", false)]
    public void The_guest_sign_in_shows_exactly_when_the_key_is_present(string body, bool shown) =>
        Assert.Equal(shown, Parse(body).ShowGuestSignIn);

    [Fact]
    public void Adverts_with_empty_links_are_skipped_and_their_number_is_capped()
    {
        Assert.Equal(["https://127.0.0.1/a.png", "https://127.0.0.1/b.png"],
            Parse("{\"pub\":[{\"link\":\"\"},{\"link\":\"https://127.0.0.1/a.png\"},{},{\"link\":\"https://127.0.0.1/b.png\"}]}").AdvertLinks);
        // Fifty links must exceed the cap for this to test anything, so raising MaxAdverts above
        // 50 breaks the assertion.
        string many = "{\"pub\":[" + string.Join(",", Enumerable.Range(0, 50).Select(i => $"{{\"link\":\"https://127.0.0.1/{i}.png\"}}")) + "]}";
        Assert.Equal(ServerList.MaxAdverts, Parse(many).AdvertLinks.Count);
    }

    [Fact]
    public void A_chosen_row_is_selected_and_remembered_in_the_preferences_file()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var prefs = new Preferences(path);
        var chooser = new ServerChooser();
        chooser.ApplyList(Parse(TwoServers).Servers);
        chooser.Choose(1, prefs);
        Assert.Equal("Beta", chooser.SelectedName);
        Assert.Equal("10.0.0.2", chooser.Selected!.ip);
        // A second Preferences object reads the file afresh, which proves that Choose had already
        // written it to disk.
        Assert.Equal("Beta", new Preferences(path).GetString("LastServer"));
        // Index 5 is outside the two-entry list and must leave the selection as it was.
        chooser.Choose(5, prefs);
        Assert.Equal("Beta", chooser.SelectedName);
    }

    /// <summary>
    /// A transport error is logged under the file name, a bad body under the screen name passed to
    /// Interpret. [1,2] is valid JSON but not an object, and the HTTP status is added to the text
    /// for 502 but not for 200.
    /// </summary>
    public static TheoryData<HttpTextResult, string, string> Failures() => new()
    {
        { new HttpTextResult("Request timeout", 0, ""), "Error: Request timeout", "quorvaleServerList.json: Error: Request timeout" },
        { new HttpTextResult(null, 200, "not json at all"), "Error: The server list is not a JSON object", "Problem receipt LoginScreen" },
        { new HttpTextResult(null, 200, "[1,2]"), "Error: The server list is not a JSON object", "Problem receipt LoginScreen" },
        { new HttpTextResult(null, 502, "<html>Bad Gateway</html>"), "Error: The server list is not a JSON object (HTTP 502)", "Problem receipt LoginScreen" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_or_a_body_that_is_no_list_shows_an_error_instead_of_waiting(HttpTextResult answer, string errorText, string logLine)
    {
        ServerListOutcome outcome = ServerList.Interpret(Address, answer, "LoginScreen");
        Assert.Null(outcome.Document);
        Assert.Equal(errorText, outcome.ErrorText);
        Assert.Equal(logLine, outcome.LogLine);
        Assert.False(outcome.ShowFetching);
        Assert.False(outcome.ShowMainCanvas);
    }

    [Fact]
    public void A_good_list_shows_the_canvas_even_from_an_error_status()
    {
        // The body decides, not the status: a 404 that carries a readable list counts as success.
        ServerListOutcome outcome = ServerList.Interpret(Address, new HttpTextResult(null, 404, TwoServers), "LoginScreen");
        Assert.Equal(2, outcome.Document!.Servers.Count);
        Assert.Null(outcome.ErrorText);
        Assert.Null(outcome.LogLine);
        Assert.True(outcome.ShowMainCanvas);
        Assert.False(outcome.ShowFetching);
    }

    [Fact]
    public void The_fetch_routine_applies_the_downloaded_list_on_the_main_loop()
    {
        using var http = new HttpService(null, FakeHttpHandler.Always(HttpStatusCode.OK, TwoServers));
        var ui = new UiHarness();
        RoutineHost host = ui.Root.Node.AddChild("Login").AddComponent<RoutineHost>();
        ui.Step();
        ServerListOutcome? outcome = null;
        int loopThread = Environment.CurrentManagedThreadId;
        host.StartRoutine(ServerList.Fetch(http, Address, "Login", o =>
        {
            // The screen is changed from this callback, so it has to run on the thread that steps
            // the UI, not on a download thread.
            Assert.Equal(loopThread, Environment.CurrentManagedThreadId);
            outcome = o;
        }));
        // The routine advances with the harness's frames, so the wait itself has to keep stepping
        // them.
        Pump.Until(() => outcome != null, () => ui.Step());
        Assert.Equal(["Alpha", "Beta"], outcome!.Document!.Servers.Select(s => s.name));
    }

    [Fact]
    public void The_fetch_routine_logs_a_transport_failure()
    {
        using var http = new HttpService(null, new FakeHttpHandler((_, _, _) => throw new HttpRequestException("Name or service not known")));
        var ui = new UiHarness();
        RoutineHost host = ui.Root.Node.AddChild("Login").AddComponent<RoutineHost>();
        ui.Step();
        ServerListOutcome? outcome = null;
        // The capture opens before the routine starts, so the line logged during the fetch is
        // caught.
        using var log = new Log.Capture();
        host.StartRoutine(ServerList.Fetch(http, Address, "Login", o => outcome = o));
        Pump.Until(() => outcome != null, () => ui.Step());
        Assert.Equal("Error: Name or service not known", outcome!.ErrorText);
        Assert.True(log.Contains("quorvaleServerList.json: Error: Name or service not known"));
    }

    /// <summary>
    /// Adds nothing to UiComponent; it only gives the tests a component on which to start a
    /// routine.
    /// </summary>
    private sealed class RoutineHost : UiComponent
    {
    }
}
