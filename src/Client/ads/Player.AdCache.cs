using System.Collections;
using Client.Ads;
using Client.Platform;
using Toolkit;
using Toolkit.Sequences;

namespace Client.Core;

// The sponsor media of the stored manifest: each distinct address downloaded once for all the slots that share it,
// videos into the ad cache folder (the player plays files), pictures into memory. A download that fails, that is
// too large, or whose bytes do not play or decode, fills nothing: its slots stay empty and the default picture
// shows. A video goes to a temporary file first and is renamed into place only once it is known to play, so a
// half-written file is never played; and what arrives after the ad version changed is dropped.
public partial class Player
{
    public const string AdCacheFolder = "ads";
    public const string AdQuery = "?p=150";
    public const long MaxAdVideoBytes = Protocol.AdsManifest.MaxVideoBytes;
    public const long MaxAdPictureBytes = Protocol.AdsManifest.MaxPictureBytes;

    // Counts the emptyings of the cache; a download remembers the count it started under.
    private int _adGeneration;

    /// <summary>Downloads whose bytes are being written or checked off the frame thread.</summary>
    public int AdChecksUnderWay { get; private set; }
    private CancellationTokenSource _adDownloads = new();

    private void ForgetAdDownloads()
    {
        _adGeneration++;
        _adDownloads.Cancel();
        _adDownloads.Dispose();
        _adDownloads = new CancellationTokenSource();
    }

    public void downAds()
    {
        foreach (var (address, slots) in AdSlots.Group(UrlVideoAds))
            StartSequence(downloadvideo(address, slots));
        var c = 0;
        foreach (var (address, slots) in AdSlots.Group(UrlimgAds))
        {
            StrlinkAds[c] = address;
            StrindexAds[c] = slots;
            StartSequence(downloadImg(address, slots));
            foreach (var slot in AdSlots.SlotsOf(slots, AdSlots.Pictures))
                UrlimgAds[slot] = "";
            c++;
        }
    }

    public IEnumerator downloadvideo(string link, string name)
    {
        var generation = _adGeneration;
        var slots = AdSlots.SlotsOf(name, AdSlots.Videos).ToList();
        if (!IsWebAddress(link, "sponsor video") || slots.Count == 0)
            yield break;
        var download = _platform.Http.Get(link + AdQuery, MaxAdVideoBytes, _adDownloads.Token);
        yield return new WaitTask(download);
        if (generation != _adGeneration || DownloadedBody(download, link, "sponsor video") is not { } body)
            yield break;

        // One temporary per slot, written and checked off the frame thread; renamed into place on it, where the
        // cache is emptied, so a rename can never come after an emptying it belongs before.
        var temporaries = slots.ToDictionary(s => s, s => $"{AdSlots.VideoName(s)}.{generation}.part");
        var check = Task.Run(() => WriteAndCheckVideo(body, temporaries.Values));
        AdChecksUnderWay++;
        yield return new WaitTask(check);
        AdChecksUnderWay--;
        var playable = check.IsCompletedSuccessfully && check.Result;
        if (generation != _adGeneration || !playable)
        {
            if (generation == _adGeneration)
                _log.Write(check.Exception is { } failed
                    ? $"sponsor video {link}: not kept, the cache could not be written: {failed.GetBaseException().Message}"
                    : $"sponsor video {link}: refused, it does not play");
            foreach (var temporary in temporaries.Values)
                _platform.DataDirectory.Delete(AdCacheFolder, temporary);
            yield break;
        }
        foreach (var (slot, temporary) in temporaries)
        {
            _platform.DataDirectory.Move(AdCacheFolder, temporary, AdSlots.VideoFile(slot));
            CheckVideoAds[slot] = true;
            if (slot == 0 && ActiveSceneName == SceneNames.Menu)
                CheckMenuAds();
        }
    }

    private bool WriteAndCheckVideo(byte[] body, IEnumerable<string> temporaries)
    {
        var first = true;
        foreach (var temporary in temporaries)
        {
            _platform.DataDirectory.Write(AdCacheFolder, temporary, body);
            if (first && !(Manager?.Video ?? Toolkit.Elements.NoVideo.Instance).IsPlayable(_platform.DataDirectory.PathOf(AdCacheFolder, temporary)))
                return false;
            first = false;
        }
        return true;
    }

    public IEnumerator downloadImg(string link, string index)
    {
        var generation = _adGeneration;
        if (!IsWebAddress(link, "sponsor picture"))
            yield break;
        var download = _platform.Http.Get(link + AdQuery, MaxAdPictureBytes, _adDownloads.Token);
        yield return new WaitTask(download);
        if (generation != _adGeneration || DownloadedBody(download, link, "sponsor picture") is not { } body)
            yield break;
        var decode = Task.Run(() => _platform.Images.Decode(body));
        AdChecksUnderWay++;
        yield return new WaitTask(decode);
        AdChecksUnderWay--;
        if (generation != _adGeneration)
            yield break;
        if (!decode.IsCompletedSuccessfully || decode.Result is not { } image)
        {
            _log.Write($"sponsor picture {link}: refused, it does not decode");
            yield break;
        }
        var picture = Sprite.FromImage(image);
        foreach (var slot in AdSlots.SlotsOf(index, AdSlots.Pictures))
            SpritesAds[slot] = picture;
    }

    /// <summary>The video slot's file is in the ad cache and not empty.</summary>
    public bool checkfile(string name)
    {
        var wanted = name + ".mp4";
        return _platform.DataDirectory.ListFiles(AdCacheFolder)
            .Any(f => f.Name.ToLowerInvariant().Contains(wanted, StringComparison.Ordinal) && f.Length != 0);
    }

    /// <summary>The body of a download that worked and brought something; otherwise one log line and null.</summary>
    private byte[]? DownloadedBody(Task<HttpReply> download, string link, string what)
    {
        var reply = download.IsCompletedSuccessfully ? download.Result : HttpReply.Failed("download failed");
        if (reply.Body is { Length: > 0 } body)
            return body;
        _log.Write($"{what} {link}: refused, {reply.Error ?? "nothing came"}");
        return null;
    }

    private bool IsWebAddress(string link, string what)
    {
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            return true;
        _log.Write($"{what} \"{link}\": refused, not an http or https address");
        return false;
    }
}
