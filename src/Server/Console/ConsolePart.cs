using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.FileProviders;
using Server.Admin;

namespace Server.Console;

/// <summary>
/// The operator console: Razor Pages at "/" of the operator listener, live figures by server-sent events, htmx served
/// from our own assets. Behind <see cref="OperatorGuard"/> like every operator route; on top of it, every page and
/// feed but the sign-in and the assets wants a session (<see cref="ConsoleSessions"/>), and every change the
/// anti-forgery token that Razor Pages check on each POST.
/// </summary>
public static class ConsolePart
{
    public const string SignInPath = "/signin";
    public const string AssetsPath = "/assets";
    public const string LivePath = "/live";

    /// <summary>What the console needs of the operator app before it is built.</summary>
    public static void AddServices(IServiceCollection services)
    {
        services.AddRazorPages(o => o.RootDirectory = "/Console/Pages").AddApplicationPart(typeof(ConsolePart).Assembly);
        // Sessions live in memory and end at a restart, so the anti-forgery keys may too: nothing is written to disk.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "quiz-console-form";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
    }

    public static void Attach(WebApplication app, ConsoleContext console)
    {
        app.Use(async (http, next) =>
        {
            if (OperatorGuard.IsApi(http.Request.Path))
            {
                await next(http);
                return;
            }
            http.Features.Set(console);
            var path = http.Request.Path;
            var open = path.StartsWithSegments(AssetsPath) || path.Equals(SignInPath, StringComparison.OrdinalIgnoreCase);
            // The live feed and the panels it refreshes come by themselves; only the operator's own requests keep a session.
            var byItself = path.StartsWithSegments(LivePath) || http.Request.Query.ContainsKey("handler") && HttpMethods.IsGet(http.Request.Method);
            if (open || console.SignIns.IsOpen(http.Request.Cookies[ConsoleSessions.CookieName], touch: !byItself))
            {
                http.Response.Headers.CacheControl = path.StartsWithSegments(AssetsPath) ? "private, max-age=3600" : "no-store";
                http.Response.Headers.XContentTypeOptions = "nosniff";
                http.Response.Headers.ContentSecurityPolicy =
                    "default-src 'self'; img-src 'self' data:; style-src 'self'; script-src 'self'; frame-ancestors 'none'; form-action 'self'";
                await next(http);
                return;
            }
            // htmx follows HX-Redirect; a page is sent to the sign-in.
            if (http.Request.Headers.ContainsKey("HX-Request"))
            {
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                http.Response.Headers["HX-Redirect"] = SignInPath;
                return;
            }
            if (HttpMethods.IsGet(http.Request.Method) && !path.StartsWithSegments(LivePath))
            {
                http.Response.Redirect(SignInPath);
                return;
            }
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
        });
        // Embedded in the server, so that no folder beside it is needed.
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = AssetsPath,
            FileProvider = new EmbeddedFileProvider(typeof(ConsolePart).Assembly, "Server.Console.wwwroot"),
        });
        app.MapRazorPages();
        app.MapGet(LivePath, (HttpContext http) => LiveFeed.RunAsync(http, console.Time));
        app.Lifetime.ApplicationStarted.Register(() => _ = SampleAsync(console, app.Lifetime.ApplicationStopping));
    }

    /// <summary>Counts the answers of the question on air once a second, for the chart of answers per second.</summary>
    private static async Task SampleAsync(ConsoleContext console, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), console.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                var view = console.Programme.Director.View();
                console.Rate.Sample(view.Current?.N, view.Received);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

/// <summary>The live feed: a "tick" event each second, on which the open page fetches the panels it shows.</summary>
internal static class LiveFeed
{
    public static async Task RunAsync(HttpContext http, TimeProvider time)
    {
        http.Response.ContentType = "text/event-stream";
        http.Response.Headers.CacheControl = "no-store";
        var console = http.Features.Get<ConsoleContext>()!;
        var session = http.Request.Cookies[ConsoleSessions.CookieName];
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), time);
        var cancel = http.RequestAborted;
        try
        {
            await http.Response.WriteAsync("retry: 2000\n\n", cancel);
            var n = 0;
            do
            {
                // A session that ended (sign-out, idle) ends its feed too; the page then finds itself signed out.
                if (!console.SignIns.IsOpen(session, touch: false))
                {
                    await http.Response.WriteAsync("event: signedout\ndata: \n\n", cancel);
                    return;
                }
                await http.Response.WriteAsync($"event: tick\ndata: {n++}\n\n", cancel);
                await http.Response.Body.FlushAsync(cancel);
            } while (await timer.WaitForNextTickAsync(cancel));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
