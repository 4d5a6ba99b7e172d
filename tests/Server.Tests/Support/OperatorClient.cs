using System.Text;
using System.Text.Json.Nodes;
using TestSupport;

namespace Server.Tests.Support;

/// <summary>The operator API of a server process, with the token its data folder holds: posts that must succeed,
/// the status, and waiting for the programme to get somewhere.</summary>
public sealed class OperatorClient : IDisposable
{
    private readonly HttpClient _http;

    public OperatorClient(ServerProcess server) : this(server.AdminUrl, Server.Admin.OperatorToken.Read(server.Folder.Path))
    {
    }

    public OperatorClient(string adminUrl, string token)
    {
        _http = new HttpClient { BaseAddress = new Uri(adminUrl + "/") };
        _http.DefaultRequestHeaders.Authorization = new("Bearer", token);
    }

    public async Task PostAsync(string path, string body = "")
    {
        using var response = await _http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    public async Task<JsonObject> StatusAsync() => JsonNode.Parse(await _http.GetStringAsync("admin/status"))!.AsObject();

    /// <summary>Polls the programme's status until <paramref name="condition"/> holds, doing <paramref name="meanwhile"/>
    /// between polls; a <see cref="TimeoutException"/> with the last status after <paramref name="patience"/> (60 s).</summary>
    public async Task<JsonObject> WaitForAsync(Func<JsonObject, bool> condition, TimeSpan? patience = null, Func<Task>? meanwhile = null)
    {
        var until = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            var programme = (await StatusAsync())["programme"]!.AsObject();
            if (condition(programme))
                return programme;
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the programme never got there: " + programme.ToJsonString());
            if (meanwhile is not null)
                await meanwhile();
            await Task.Delay(10);
        }
    }

    public void Dispose() => _http.Dispose();
}
