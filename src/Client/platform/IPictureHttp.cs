namespace Client.Platform;

/// <summary>The end of one request to the picture server: the body on success, otherwise the reason it failed.</summary>
/// <param name="Body">The response body; null when the request failed.</param>
/// <param name="Error">A short reason (network failure, refused certificate, HTTP status); null on success.</param>
public sealed record HttpReply(byte[]? Body, string? Error)
{
    public bool Succeeded => Error is null;

    public static HttpReply Ok(byte[] body) => new(body, null);

    public static HttpReply Failed(string error) => new(null, error);
}

/// <summary>
/// HTTPS to the picture server. The returned tasks never fault: every failure, including a certificate that is not
/// trusted, ends as a reply with <see cref="HttpReply.Error"/> set, so a timed sequence can simply wait for it.
/// </summary>
public interface IPictureHttp
{
    Task<HttpReply> Get(string url, CancellationToken cancel = default);

    /// <summary>GETs a body of at most <paramref name="maxBytes"/>: a longer one, by its declared length or as it comes,
    /// is a failure and nothing of it is kept.</summary>
    Task<HttpReply> Get(string url, long maxBytes, CancellationToken cancel = default);

    /// <summary>POSTs a multipart form holding one file part.</summary>
    Task<HttpReply> PostFile(string url, FilePart file, CancellationToken cancel = default);
}

/// <summary>The one file part of an upload form.</summary>
/// <param name="Field">The form field name.</param>
/// <param name="FileName">The file name sent with the part, as given (no extension is added).</param>
/// <param name="ContentType">The part's media type, e.g. "image/jpeg".</param>
public sealed record FilePart(string Field, string FileName, string ContentType, byte[] Content);
