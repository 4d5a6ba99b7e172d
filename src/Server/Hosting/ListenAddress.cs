using System.Net;

namespace Server.Hosting;

public sealed record ListenAddress(string Scheme, IPAddress Address, int Port)
{
    /// <summary>Reads "scheme://host:port" with one of the given schemes, where host is an IP address or "localhost"
    /// (taken as 127.0.0.1); <paramref name="what"/> names the setting in the message of a refusal.</summary>
    public static ListenAddress Parse(string text, string what, params string[] schemes)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !schemes.Contains(uri.Scheme) || uri.AbsolutePath != "/")
            throw new SettingsException($"{what}: expected {string.Join(" or ", schemes.Select(s => s + "://host:port"))}, got \"{text}\"");
        var host = uri.Host.Trim('[', ']');
        IPAddress? address = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var ip) ? ip : null;
        if (address is null)
            throw new SettingsException($"{what}: \"{uri.Host}\" is not an IP address or localhost");
        return new ListenAddress(uri.Scheme, address, uri.Port);
    }

    public override string ToString() =>
        $"{Scheme}://{(Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Address}]" : Address)}:{Port}";

    public ListenAddress WithPort(int port) => this with { Port = port };
}

public sealed class SettingsException(string message) : Exception(message);
