using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorvale.App;

/// <summary>
/// The list that clients download at start: <c>{"server":[{"name","ip"}], "pub":[{"link"}]}</c>,
/// plus the key "apple7" when the guest sign-in is offered (clients look only at its presence).
/// </summary>
public static class ServerListEndpoint
{
    public const string Path = "/extra/quorvaleServerList.json";

    public static JsonObject Build(ServerSettings settings)
    {
        var servers = new JsonArray();
        foreach (ServedServer s in settings.Servers)
        {
            servers.Add(new JsonObject { ["name"] = s.Name, ["ip"] = s.Ip });
        }
        var adverts = new JsonArray();
        foreach (string link in settings.Adverts)
        {
            adverts.Add(new JsonObject { ["link"] = link });
        }
        var list = new JsonObject { ["server"] = servers, ["pub"] = adverts };
        if (settings.GuestSignIn)
        {
            list["apple7"] = true;
        }
        return list;
    }

    public static void MapServerList(this IEndpointRouteBuilder routes, ServerSettings settings)
    {
        // Built once: the settings are read at start only.
        string body = Build(settings).ToJsonString();
        routes.MapGet(Path, () => Results.Text(body, "application/json"));
    }
}
