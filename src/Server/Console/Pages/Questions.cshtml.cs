using Microsoft.AspNetCore.Mvc;
using Server.Programme.Questions;

namespace Server.Console.Pages;

/// <summary>The question bank: its count by category, an import read and checked exactly as the command line's
/// "questions import" reads a file, previewed with every fault by line before anything is stored, and export.</summary>
public sealed class QuestionsModel : ConsolePage
{
    public IReadOnlyList<Category> Categories { get; private set; } = [];
    public int[] InBank { get; private set; } = [];
    public int[] LeftForProgramme { get; private set; } = [];
    public int Total { get; private set; }

    /// <summary>The file just read: its faults, or its questions waiting under <see cref="PendingId"/>.</summary>
    public string? FileName { get; private set; }
    public IReadOnlyList<string> FileFaults { get; private set; } = [];
    public PendingImport? Preview { get; private set; }
    public string? PendingId { get; private set; }

    public void OnGet() => Load();

    public async Task OnPostPreviewAsync(IFormFile? file)
    {
        if (file is null || file.Length == 0)
        {
            Report("question import preview", "choose a .csv or .json file first");
            Load();
            return;
        }
        FileName = Path.GetFileName(file.FileName);
        var extension = QuestionFile.IsJson(FileName) ? ".json" : ".csv";
        var temp = Path.Combine(Path.GetTempPath(), $"quiz-import-{Guid.NewGuid():N}{extension}");
        try
        {
            await using (var copy = System.IO.File.Create(temp))
                await file.CopyToAsync(copy, HttpContext.RequestAborted);
            var (categories, questions) = QuestionFile.Read(temp);
            PendingId = Parts.Imports.Add(FileName, categories, questions);
            Preview = new PendingImport(FileName, categories, questions, Parts.Time.GetUtcNow());
        }
        catch (QuestionFileException e)
        {
            FileFaults = e.Faults;
        }
        catch (UnreadableQuestionFileException e)
        {
            FileFaults = [e.Message];
        }
        catch (System.Text.DecoderFallbackException)
        {
            FileFaults = ["the file is not UTF-8 text"];
        }
        finally
        {
            System.IO.File.Delete(temp);
        }
        Report($"question import preview of {FileName}", FileFaults.Count == 0 ? null : $"{FileFaults.Count} faults; nothing stored",
            $"{FileName}: {Preview?.Questions.Count} questions read; nothing is stored until you press Store");
        Load();
    }

    public void OnPostStore(string? id)
    {
        if (Parts.Imports.Take(id) is not { } import)
            Report("question import", "that preview is gone; read the file again");
        else
        {
            var result = Parts.Programme.Questions.Import(import.Categories, import.Questions);
            Report($"question import of {import.FileName}", null,
                $"{import.FileName}: {result.Added} questions added, {result.Skipped} already in the bank");
        }
        Load();
    }

    public IActionResult OnGetExport(string? format)
    {
        var bank = Parts.Programme.Questions;
        var json = format == "json";
        var text = json ? QuestionFile.WriteJson(bank.Categories(), bank.All()) : QuestionFile.WriteCsv(bank.All());
        return File(System.Text.Encoding.UTF8.GetBytes(text), json ? "application/json" : "text/csv; charset=utf-8",
            json ? "questions.json" : "questions.csv");
    }

    public string CategoryName(int number) =>
        Categories.FirstOrDefault(c => c.Number == number)?.Name ?? $"category {number}";

    private void Load()
    {
        var bank = Parts.Programme.Questions;
        Categories = bank.Categories();
        InBank = bank.Left([]);
        LeftForProgramme = bank.Left(Parts.Programme.Director.UsedQuestions());
        Total = bank.Count();
    }
}
