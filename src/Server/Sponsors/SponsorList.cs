using System.Text.Json;
using Protocol;

namespace Server.Sponsors;

/// <summary>One slot's medium as checked against the folder: its file name and the type it is served as.</summary>
public sealed record SponsorMedium(string Name, string ContentType, string Path, long Length, DateTime Written);

/// <summary>
/// What "sponsors.json" names, checked: the three video slots (the manifest's "Home", "Vss", "Vse") and the
/// twenty-four picture slots ("Eq11" to "Eq38"), each with its medium or none. The file's keys are the manifest's,
/// its values file names in the sponsor folder:
/// <code>{ "Home": "home.mp4", "Vss": "opening.mp4", "Vse": "results.mp4", "Eq11": "p1.jpg", "Eq12": "p2.png" }</code>
/// A key left out is a slot without an ad. A slot whose file is missing, unsafely named, of the wrong kind or too
/// large for a client stays empty, and <see cref="Problems"/> says why.
/// </summary>
public sealed record SponsorList(IReadOnlyList<SponsorMedium?> Videos, IReadOnlyList<SponsorMedium?> Pictures, IReadOnlyList<string> Problems)
{
    public static readonly string[] VideoKeys = [Members.Home, Members.Vss, Members.Vse];

    public static IReadOnlyList<string> PictureKeys => AdsManifest.PictureKeys;

    public static SponsorList Empty { get; } = new(new SponsorMedium?[VideoKeys.Length], new SponsorMedium?[AdsManifest.PictureSlots], []);

    public IEnumerable<SponsorMedium> All => Videos.Concat(Pictures).OfType<SponsorMedium>();

    /// <summary>Reads the list from its JSON text; a text that is not a JSON object of texts is a <see cref="FormatException"/>.</summary>
    public static SponsorList Read(string json, string folder)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"{SponsorMedia.ListFile} is not JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{SponsorMedia.ListFile} must hold one JSON object");
        var problems = new List<string>();
        var videos = new SponsorMedium?[VideoKeys.Length];
        var pictures = new SponsorMedium?[AdsManifest.PictureSlots];
        foreach (var member in root.EnumerateObject())
        {
            var video = Array.IndexOf(VideoKeys, member.Name);
            var picture = AdsManifest.SlotOf(member.Name) ?? -1;
            if (video < 0 && picture < 0)
            {
                problems.Add($"\"{member.Name}\" names no sponsor slot");
                continue;
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                problems.Add($"{member.Name}: expected a file name");
                continue;
            }
            var name = member.Value.GetString()!;
            if (name.Length == 0)
                continue;
            var medium = Check(member.Name, name, folder, video >= 0, problems);
            if (video >= 0)
                videos[video] = medium;
            else
                pictures[picture] = medium;
        }
        return new SponsorList(videos, pictures, problems);
    }

    private static SponsorMedium? Check(string key, string name, string folder, bool video, List<string> problems)
    {
        if (!(video ? SponsorMedia.IsVideoName(name) : SponsorMedia.IsPictureName(name)))
        {
            problems.Add($"{key}: \"{name}\" is not a {(video ? "video (.mp4)" : "picture (.jpg, .png)")} file name");
            return null;
        }
        var file = new FileInfo(System.IO.Path.Combine(folder, name));
        if (!file.Exists)
        {
            problems.Add($"{key}: {name} is not in the sponsor folder");
            return null;
        }
        if (file.Length > SponsorMedia.MaxBytes(video))
        {
            problems.Add($"{key}: {name} is {file.Length} bytes, more than a client takes ({SponsorMedia.MaxBytes(video)})");
            return null;
        }
        var head = new byte[16];
        int read;
        using (var stream = file.OpenRead())
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (SponsorMedia.TypeOf(head.AsSpan(0, read), video) is not { } type)
        {
            problems.Add($"{key}: {name} is not {(video ? "an MP4 video" : "a JPEG or PNG picture")}");
            return null;
        }
        return new SponsorMedium(name, type, file.FullName, file.Length, file.LastWriteTimeUtc);
    }
}
