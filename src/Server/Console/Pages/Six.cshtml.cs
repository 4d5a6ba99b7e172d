using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc;
using Protocol;
using Server.Programme;

namespace Server.Console.Pages;

/// <summary>The six-contestant format's studio results: each cell goes through the same check as POST
/// /admin/six/result, and the ranking is the one the boards work out from the same marks.</summary>
public sealed class SixModel : ConsolePage
{
    /// <summary>"r" right, "w" wrong, "" not entered; by contestant then question.</summary>
    [BindProperty] public string[][] Marks { get; set; } = Empty();

    [BindProperty] public string[][] Times { get; set; } = Empty();

    public SixResult?[][]? Results { get; private set; }

    public Dictionary<(int, int), string> CellFaults { get; } = [];

    public int[] Places { get; private set; } = [];

    public void OnGet() => Load(fill: true);

    public async Task OnPostAsync()
    {
        var entered = 0;
        var unanswered = false;
        for (var c = 0; c < SixResults.Contestants && !unanswered; c++)
        for (var q = 0; q < SixResults.Questions && !unanswered; q++)
        {
            var mark = Cell(Marks, c, q);
            if (mark is not ("r" or "w"))
                continue;
            var body = new JsonObject { ["contestant"] = c + 1, ["question"] = q + 1, ["right"] = mark == "r" };
            var time = Cell(Times, c, q)?.Trim();
            if (int.TryParse(time, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t))
                body["time"] = t;
            var (reply, fault) = await CommandAsync(ProgrammeCommand.SixResult, body);
            if (fault is not null)
                CellFaults[(c, q)] = fault;
            else
                entered++;
            // No director answered: the cells after this one would each wait as long again.
            unanswered = reply.Status == StatusCodes.Status503ServiceUnavailable;
        }
        Report("studio results", CellFaults.Count == 0 ? null : $"{CellFaults.Count} not taken: {CellFaults.Values.First()}",
            $"Studio results: {entered} entered");
        Load(fill: CellFaults.Count == 0);
    }

    private void Load(bool fill)
    {
        Results = Parts.Programme.Director.StudioResults();
        if (Results is null)
            return;
        var keys = Results.Select(r => SixRanking.Key(SixResults.Marks(r), SixResults.Seconds(r))).ToArray();
        Places = SixRanking.Places(keys);
        if (!fill)
            return;
        Marks = [.. Results.Select(r => r.Select(x => x is null ? "" : x.Right ? "r" : "w").ToArray())];
        Times = [.. Results.Select(r => r.Select(x => x?.SecondsLeft.ToString(CultureInfo.InvariantCulture) ?? "").ToArray())];
    }

    public static string? Cell(string[][] grid, int c, int q) => c < grid.Length && q < grid[c].Length ? grid[c][q] : null;

    private static string[][] Empty() =>
        [.. Enumerable.Range(0, SixResults.Contestants).Select(_ => new string[SixResults.Questions])];
}
