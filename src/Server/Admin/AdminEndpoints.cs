using System.Net;
using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;
using Server.Programme;
using Server.Realtime;

namespace Server.Admin;

/// <summary>The operator API. Its listener is bound to loopback only; the address check here also refuses any
/// request that reaches it from elsewhere (a proxy, a mistaken port forward).</summary>
public static class AdminEndpoints
{
    public static void Map(WebApplication app, SocketServer realtime, IAudience audience, SessionRegistry sessions, ProgrammeSource programme)
    {
        app.Use(async (http, next) =>
        {
            if (http.Connection.RemoteIpAddress is not { } from || !IPAddress.IsLoopback(from))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            await next(http);
        });
        app.MapGet("/admin/status", () => Results.Text(Status(realtime, sessions, programme).ToJsonString(), "application/json"));
        // Asks every logged-in contestant's client to confirm it is there; the answers refresh "seen" in the status.
        app.MapPost("/admin/checkonline", () =>
        {
            var asked = audience.Send(Audience.Contestants, ToClient.checkonline, new JsonObject());
            return Results.Text(new JsonObject { ["asked"] = asked }.ToJsonString(), "application/json");
        });
    }

    public static JsonObject Status(SocketServer realtime, SessionRegistry sessions, ProgrammeSource programme)
    {
        var all = sessions.All;
        var current = programme.Current;
        var contestants = new JsonArray();
        foreach (var s in all.Where(s => s.Role == Role.Contestant).OrderBy(s => int.TryParse(s.User, out var n) ? n : int.MaxValue))
            contestants.Add(new JsonObject { ["user"] = s.User, ["seen"] = s.Seen.ToString("O") });
        return new JsonObject
        {
            ["connected"] = realtime.Count,
            ["viewers"] = all.Count(s => s.Role == Role.Viewer),
            ["contestants"] = contestants,
            ["programme"] = new JsonObject
            {
                ["format"] = current.Format,
                ["start"] = current.Start,
                ["match"] = current.Match,
                ["contestants"] = current.Contestants.Count,
            },
        };
    }
}
