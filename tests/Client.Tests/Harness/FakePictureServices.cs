using Client.Desktop.Platform.Pictures;
using Client.Platform;
using Toolkit;

namespace Client.Tests.Harness;

/// <summary>One request the client made to the picture server, with the most it would take of the body.</summary>
public sealed record PictureRequest(string Method, string Url, FilePart? File, long? MaxBytes = null, CancellationToken Cancel = default);

/// <summary>
/// Records every request; each waits until the test answers it (in order), so a test sees the client mid-request.
/// With <see cref="Through"/> set, requests go on to that client instead and <see cref="InFlight"/> holds them.
/// </summary>
public sealed class FakePictureHttp : IPictureHttp
{
    private readonly List<(string Url, TaskCompletionSource<HttpReply> Reply)> _pending = [];

    public List<PictureRequest> Requests { get; } = [];

    public IPictureHttp? Through { get; set; }

    public List<Task<HttpReply>> InFlight { get; } = [];

    public int Pending => _pending.Count;

    public Task<HttpReply> Get(string url, CancellationToken cancel = default) =>
        Record(new PictureRequest("GET", url, null, null, cancel), () => Through!.Get(url, cancel));

    public Task<HttpReply> Get(string url, long maxBytes, CancellationToken cancel = default) =>
        Record(new PictureRequest("GET", url, null, maxBytes, cancel), () => Through!.Get(url, maxBytes, cancel));

    public Task<HttpReply> PostFile(string url, FilePart file, CancellationToken cancel = default) =>
        Record(new PictureRequest("POST", url, file), () => Through!.PostFile(url, file, cancel));

    /// <summary>Ends the oldest unanswered request.</summary>
    public void Answer(HttpReply reply) => AnswerWhere(_ => true, reply);

    /// <summary>Ends the oldest unanswered request whose address <paramref name="matches"/>.</summary>
    public void AnswerWhere(Func<string, bool> matches, HttpReply reply)
    {
        var index = _pending.FindIndex(p => matches(p.Url));
        if (index < 0)
            throw new InvalidOperationException("no unanswered request matches");
        var (_, pending) = _pending[index];
        _pending.RemoveAt(index);
        pending.SetResult(reply);
    }

    /// <summary>The viewer's own picture, as opposed to the contestants' pictures that a login also fetches.</summary>
    public static bool IsViewerPicture(string url) => url.Contains("/PROFILEUSERS/", StringComparison.Ordinal);

    private Task<HttpReply> Record(PictureRequest request, Func<Task<HttpReply>> send)
    {
        Requests.Add(request);
        if (Through is not null)
        {
            var sent = send();
            InFlight.Add(sent);
            return sent;
        }
        var reply = new TaskCompletionSource<HttpReply>();
        _pending.Add((request.Url, reply));
        return reply.Task;
    }
}

/// <summary>A gallery whose user a test plays: the open pick ends with the path (or null) the test gives.</summary>
public sealed class FakeGalleryPicker : IGalleryPicker
{
    private TaskCompletionSource<string?>? _open;

    public List<(string Title, string Filter)> Requests { get; } = [];

    public bool IsBusy => _open is not null;

    public PickRequest PickImage(string title, string typeFilter)
    {
        Requests.Add((title, typeFilter));
        _open = new TaskCompletionSource<string?>();
        return new PickRequest("Granted", _open.Task);
    }

    public void Choose(string? path)
    {
        var open = _open ?? throw new InvalidOperationException("no pick is open");
        _open = null;
        open.SetResult(path);
    }

    /// <summary>Loads with the desktop's own loader, so tests choose real files.</summary>
    public Task<RgbaImage?> LoadImage(string path, int maxSize) => Task.FromResult(SkiaImageService.LoadFile(path, maxSize, _ => { }));
}
