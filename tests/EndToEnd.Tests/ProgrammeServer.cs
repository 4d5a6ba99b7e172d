using System.Text;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>What a window test needs of the programme it plays against, one server or a cluster of them: where the
/// client goes, the demo's password, the operator's API and everything the servers printed.</summary>
public interface IProgrammeServer : IDisposable
{
    /// <summary>The arguments that point a client at it.</summary>
    string[] ClientArguments { get; }

    /// <summary>The password of the demo accounts: contestants "1" to "16" and a few viewers.</summary>
    string DemoPassword { get; }

    string Output { get; }

    /// <summary>An HTTP client of the operator API with the operator's token.</summary>
    HttpClient OperatorHttp();
}

public static class ProgrammeServers
{
    /// <summary>The operator's view: the programme, the connected clients and logged-in viewers.</summary>
    public static JsonDocument Status(this IProgrammeServer server)
    {
        using var http = server.OperatorHttp();
        return JsonDocument.Parse(http.GetStringAsync("admin/status").GetAwaiter().GetResult());
    }

    /// <summary>Posts a JSON body to an operator route; a refusal throws with the route's status and answer.</summary>
    public static void PostOperator(this IProgrammeServer server, string path, object body)
    {
        using var http = server.OperatorHttp();
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = http.PostAsync(path, content).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {response.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
    }
}
