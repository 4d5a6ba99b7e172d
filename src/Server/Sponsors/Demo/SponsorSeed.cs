/*
 * Builds the demo's sponsor media in the catalog's folder and then publishes it through the list
 * file. RunAsync draws the pictures with SponsorArt, has SponsorVideo make the videos side by
 * side, writes the list and has the catalog reload it. A video that fails loses only its own
 * entry. Cancellation ends the run silently and other exceptions are logged, so neither reaches
 * the caller.
 */
using System.Text.Json.Nodes;

namespace Server.Sponsors.Demo;

/// <summary>
/// The demo's sponsors: three videos (the home screen, the duel opening, the duel results) and eight question
/// pictures shared out over the twenty-four question slots, all made here and listed in "sponsors.json" once every
/// file is whole, so the catalog never names a file still being written.
/// </summary>
public static class SponsorSeed
{
    /// <summary>
    /// Entry i goes with VideoFiles[i] and SponsorList.VideoKeys[i], so the three must keep the
    /// same order and a new video needs a place in each.
    /// </summary>
    public static readonly DemoSponsor[] Videos =
    [
        new("تمور الواحة", "طعم الأصالة في كل حبة", new(0x5A, 0x32, 0x08), new(0xE0, 0xA2, 0x1C)),
        new("اتصالات النجم", "شبكة أسرع من سؤالك", new(0x0B, 0x3C, 0x60), new(0x1F, 0xA3, 0xC9)),
        new("مصرف الرواد", "نكافئ الأذكياء كل يوم", new(0x08, 0x4A, 0x33), new(0x19, 0xB5, 0x7A)),
    ];

    public static readonly DemoSponsor[] Pictures =
    [
        new("مقهى السمر", "قهوتك مع كل سؤال", new(0x3B, 0x1E, 0x0E), new(0x9A, 0x5B, 0x2E)),
        new("عطور الريحان", "عطر يليق بالفائزين", new(0x4A, 0x12, 0x3A), new(0xD6, 0x45, 0x8F)),
        new("أكاديمية المعرفة", "تعلّم اليوم وانتصر غدًا", new(0x1E, 0x1A, 0x6B), new(0x4C, 0x7D, 0xF0)),
        new("مكتبة الضاد", "كتب لكل العقول", new(0x2B, 0x23, 0x66), new(0x7B, 0x4D, 0xFF)),
        new("سيارات الفارس", "انطلق نحو القمة", new(0x33, 0x0B, 0x0B), new(0xE0, 0x41, 0x3A)),
        new("ألبان الندى", "صحة كل صباح", new(0x0B, 0x4A, 0x5C), new(0x3F, 0xC1, 0xD6)),
        new("رحلات الأفق", "العالم بين يديك", new(0x0E, 0x2F, 0x4F), new(0xF2, 0x66, 0x3A)),
        new("عصائر البستان", "انتعاش بعد كل جولة", new(0x1F, 0x4A, 0x0B), new(0x8C, 0xC6, 0x3F)),
    ];

    private static readonly string[] VideoFiles = ["home.mp4", "opening.mp4", "results.mp4"];

    public static async Task RunAsync(SponsorCatalog catalog, Action<string> log, CancellationToken cancel)
    {
        try
        {
            var folder = catalog.Folder;
            var list = new JsonObject();
            // This drawing and writing happens before the first await, so it runs on the caller's
            // thread.
            for (var i = 0; i < Pictures.Length; i++)
                File.WriteAllBytes(Path.Combine(folder, $"picture-{i + 1}.jpg"), SponsorArt.Picture(Pictures[i]));
            // The remainder deals the pictures out in turn: slot 7 gets picture-8.jpg, slot 8
            // starts again at picture-1.jpg.
            for (var slot = 0; slot < SponsorList.PictureKeys.Count; slot++)
                list[SponsorList.PictureKeys[slot]] = $"picture-{slot % Pictures.Length + 1}.jpg";
            var work = Path.Combine(Path.GetTempPath(), "quiz-sponsors-" + Guid.NewGuid().ToString("N"));
            try
            {
                // WhenAll returns results in the order of Videos, so made[i] belongs to sponsor i.
                // Each video needs its own subfolder because the layer files have the same names.
                // WhenAll also waits for every task when one throws, so the cleanup below does not
                // pull files from under a running ffmpeg.
                var made = await Task.WhenAll(Videos.Select((sponsor, i) =>
                    SponsorVideo.MakeAsync(sponsor, Path.Combine(folder, VideoFiles[i]), Path.Combine(work, i.ToString()), log, cancel)));
                for (var i = 0; i < Videos.Length; i++)
                    if (made[i])
                        list[SponsorList.VideoKeys[i]] = VideoFiles[i];
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
            // The temporary file sits beside the list, so the move is a rename and a reader finds
            // either the old list or the complete new one.
            var temp = catalog.ListPath + ".tmp";
            File.WriteAllText(temp, list.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, catalog.ListPath, overwrite: true);
            // No force is needed: the fingerprint covers the list and the length and time of its
            // media, so new files raise the version by themselves.
            catalog.Reload(force: false);
            log("demo sponsors made");
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the server goes on without the demo's ads, and says why.
            log($"demo sponsors not made: {e.Message}");
        }
    }
}
