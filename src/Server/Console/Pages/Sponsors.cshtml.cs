using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Server.Home;
using Server.Sponsors;

namespace Server.Console.Pages;

/// <summary>The sponsor media with previews of the pictures, the ad version and the reload (the catalog's own, as
/// POST /admin/sponsors/reload); the participation requests, which kind the home screen opens, and their export.</summary>
public sealed class SponsorsModel : ConsolePage
{
    public SponsorCatalog Catalog => Parts.Sponsors.Catalog;
    public ParticipationRequests Requests => Parts.Home.Requests;

    public void OnGet()
    {
    }

    public void OnPostReload() => Report("reload sponsors", Catalog.Reload(force: true), $"Sponsors reloaded: ad version {Catalog.Version}");

    public void OnPostKind(string? kind) => Report($"participation request kind {kind}", HomeEndpoints.SetKind(Requests, kind));

    /// <summary>A picture of the current list, for its preview; nothing else of the sponsor folder is served.</summary>
    public IActionResult OnGetMedium(string? name) =>
        name is not null && Catalog.Medium(name) is { } medium && medium.ContentType.StartsWith("image/", StringComparison.Ordinal)
            && System.IO.File.Exists(medium.Path)
            ? PhysicalFile(medium.Path, medium.ContentType)
            : NotFound();

    public IActionResult OnGetExport() =>
        File(Encoding.UTF8.GetBytes(RequestsCsv.Write(Requests.All())), "text/csv; charset=utf-8", "requests.csv");
}

/// <summary>The participation requests as a spreadsheet reads them: UTF-8 with a byte order mark, RFC 4180 quoting, and
/// a text that a spreadsheet would take for a formula kept as text.</summary>
public static class RequestsCsv
{
    public static string Write(IReadOnlyList<StoredRequest> requests)
    {
        var sb = new StringBuilder("\uFEFFat,user,name,tell,email,programme,kind,names\r\n");
        foreach (var r in requests)
        {
            string[] fields = [r.At.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), r.User, r.RealName, r.Tell ?? "", r.Email,
                r.Programme, r.Kind, string.Join(" / ", r.Names)];
            sb.AppendJoin(',', fields.Select(Field)).Append("\r\n");
        }
        return sb.ToString();
    }

    public static string Field(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            text = "'" + text;
        return text.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
