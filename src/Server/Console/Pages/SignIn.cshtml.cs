using Microsoft.AspNetCore.Mvc;

namespace Server.Console.Pages;

/// <summary>The one page without a session: the operator token in, a session cookie out. A wrong token is answered
/// after <see cref="ConsoleSessions.WrongTokenDelay"/> and logged once per address in a while.</summary>
public sealed class SignInModel : ConsolePage
{
    public string? Refused { get; private set; }

    public IActionResult OnGet() =>
        Parts.SignIns.IsOpen(Request.Cookies[ConsoleSessions.CookieName], touch: false) ? Redirect("/") : Page();

    public async Task<IActionResult> OnPostAsync([FromForm] string? token)
    {
        if (!Parts.SignIns.TokenMatches(token))
        {
            await Task.Delay(ConsoleSessions.WrongTokenDelay, Parts.Time, HttpContext.RequestAborted);
            Parts.SignIns.Refused(HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?");
            Parts.Audit.Write("console", "sign in", "refused: wrong token");
            Refused = "That is not the operator token. It is the one line in the file operator-token in the server's data folder.";
            return Page();
        }
        Response.Cookies.Append(ConsoleSessions.CookieName, Parts.SignIns.Open(), ConsoleSessions.Cookie(Request));
        Parts.Audit.Write("console", "sign in", "done");
        return Redirect("/");
    }

    public IActionResult OnPostSignOut()
    {
        var session = Request.Cookies[ConsoleSessions.CookieName];
        if (Parts.SignIns.IsOpen(session, touch: false))
            Parts.Audit.Write("console", "sign out", "done");
        Parts.SignIns.Close(session);
        Response.Cookies.Delete(ConsoleSessions.CookieName, ConsoleSessions.Cookie(Request));
        return Redirect(ConsolePart.SignInPath);
    }
}
