using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Server.Tests.Realtime;

/// <summary>A long-polling session spoken by hand over HTTP, to send what a real client never would.</summary>
internal sealed class PollingPeer : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = RealtimeHost.Patience };
    private readonly string _base;

    private PollingPeer(string baseUrl, string sid, JsonObject handshake)
    {
        _base = baseUrl;
        Sid = sid;
        Handshake = handshake;
    }

    public string Sid { get; }
    public JsonObject Handshake { get; }
    public string Url => $"{_base}/socket.io/?EIO=4&transport=polling&sid={Sid}";

    public static async Task<PollingPeer> OpenAsync(string baseUrl)
    {
        using var http = new HttpClient();
        var open = await http.GetStringAsync($"{baseUrl}/socket.io/?EIO=4&transport=polling").WaitAsync(RealtimeHost.Patience);
        Assert.StartsWith("0{", open);
        var handshake = JsonNode.Parse(open[1..])!.AsObject();
        return new PollingPeer(baseUrl, (string)handshake["sid"]!, handshake);
    }

    /// <summary>Opens a session and joins the main namespace.</summary>
    public static async Task<PollingPeer> JoinAsync(string baseUrl)
    {
        var peer = await OpenAsync(baseUrl);
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("40")).StatusCode);
        Assert.StartsWith("40{\"sid\":", Assert.Single(await peer.PollAsync()));
        return peer;
    }

    /// <summary>One GET: the packets it carried.</summary>
    public async Task<string[]> PollAsync()
    {
        using var response = await GetAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadAsStringAsync()).Split('\x1e');
    }

    public Task<HttpResponseMessage> GetAsync() => _http.GetAsync(Url);

    public Task<HttpResponseMessage> PostAsync(params string[] packets) =>
        _http.PostAsync(Url, new ByteArrayContent(Encoding.UTF8.GetBytes(string.Join('\x1e', packets))));

    /// <summary>The Socket.IO refusal code in an error answer's body.</summary>
    public static async Task<int> CodeOf(HttpResponseMessage response) =>
        (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!;

    public void Dispose() => _http.Dispose();
}
