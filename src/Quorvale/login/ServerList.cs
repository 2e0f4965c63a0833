using System.Collections;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services;

namespace Quorvale.Login;

/// <summary>
/// Download and reading of the server list: a JSON object with "server" (objects with "name" and
/// "ip"), "pub" (objects with "link") and, optionally, "apple7".
/// </summary>
public static class ServerList
{
    /// <summary>The path every server-list address ends in.</summary>
    public const string Path = "/extra/quorvaleServerList.json";

    /// <summary>More servers than this are not shown: the chooser is a short list, and the body comes from the network.</summary>
    public const int MaxServers = 64;

    /// <summary>At most this many adverts are downloaded, however many the list names.</summary>
    public const int MaxAdverts = 8;

    /// <summary>
    /// The routine that downloads the list and hands the outcome to <paramref name="apply"/> on the
    /// main loop (the routine is resumed there once the request is done); the log line is written first.
    /// </summary>
    public static IEnumerator Fetch(HttpService http, string address, string screenName, Action<ServerListOutcome> apply)
    {
        HttpText request = http.GetText(address);
        yield return request;
        ServerListOutcome outcome = Interpret(address, request.Result, screenName);
        if (outcome.LogLine != null)
        {
            Log.Error(outcome.LogLine);
        }
        apply(outcome);
    }

    public static ServerListOutcome Interpret(string address, HttpTextResult answer, string screenName)
    {
        if (answer.IsTransportError)
        {
            return new ServerListOutcome(null, "Error: " + answer.Error, LastSegment(address) + ": Error: " + answer.Error, false, false);
        }
        if (!TryParse(answer.Text, out ServerListDocument? document, out string? reason))
        {
            // No list to choose from: say so instead of leaving the fetching indicator up forever.
            string why = answer.IsSuccessStatus ? reason! : $"{reason} (HTTP {answer.StatusCode})";
            return new ServerListOutcome(null, "Error: " + why, "Problem receipt " + screenName, false, false);
        }
        return new ServerListOutcome(document, null, null, false, true);
    }

    /// <summary>
    /// Reads a list body. A body that is not a JSON object is refused; within one, a missing
    /// "server" or "pub" counts as empty and elements without a text "name" and "ip" (or "link")
    /// are left out.
    /// </summary>
    public static bool TryParse(string body, out ServerListDocument? document, out string? error)
    {
        document = null;
        JsonTreeResult parsed = JsonTree.Parse(body);
        if (parsed.AsObject is not { } root)
        {
            error = "The server list is not a JSON object";
            return false;
        }
        var servers = new List<ServerListEntry>();
        if (root.GetValueOrDefault("server") is List<object?> serverArray)
        {
            foreach (object? element in serverArray)
            {
                if (servers.Count == MaxServers)
                {
                    break;
                }
                if (element is Dictionary<string, object?> s && s.GetValueOrDefault("name") is string name && s.GetValueOrDefault("ip") is string ip)
                {
                    servers.Add(new ServerListEntry(name, ip));
                }
            }
        }
        var adverts = new List<string>();
        if (root.GetValueOrDefault("pub") is List<object?> pubArray)
        {
            foreach (object? element in pubArray)
            {
                if (adverts.Count == MaxAdverts)
                {
                    break;
                }
                if (element is Dictionary<string, object?> p && p.GetValueOrDefault("link") is string link && link.Length > 0)
                {
                    adverts.Add(link);
                }
            }
        }
        document = new ServerListDocument(servers, adverts, root.ContainsKey("apple7"));
        error = null;
        return true;
    }

    private static string LastSegment(string address)
    {
        string trimmed = address.TrimEnd('/');
        int slash = trimmed.LastIndexOf('/');
        return slash < 0 ? trimmed : trimmed[(slash + 1)..];
    }
}
