namespace Server.Hosting;

/// <summary>Whether this server takes clients now, as a proxy in front asks it on the realtime listener: not until
/// every listener has started, and no more from the moment it begins to stop.</summary>
public sealed class NodeHealth
{
    public const string Path = "/healthz";

    private volatile bool _serving;

    public bool Serving => _serving;

    public void Started() => _serving = true;

    public void Stopping() => _serving = false;

    public void MapTo(WebApplication app)
    {
        app.MapGet(Path, () => _serving
            ? Results.Text("serving\n", statusCode: StatusCodes.Status200OK)
            : Results.Text("not serving\n", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.Lifetime.ApplicationStopping.Register(Stopping);
    }
}
