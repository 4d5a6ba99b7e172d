using Toolkit;

namespace Client.Platform;

/// <summary>The photo-gallery picker: the user chooses one image file.</summary>
public interface IGalleryPicker
{
    /// <summary>A pick is in progress; a second one is not started meanwhile.</summary>
    bool IsBusy { get; }

    /// <summary>
    /// Asks the user for one image. The request carries the permission result at once; its path completes when the
    /// user has chosen (the file's path) or cancelled (null). The task never faults.
    /// </summary>
    /// <param name="title">The picker's title.</param>
    /// <param name="typeFilter">A media type pattern such as "image/*".</param>
    PickRequest PickImage(string title, string typeFilter);

    /// <summary>
    /// Loads a picked file scaled down so that neither side exceeds <paramref name="maxSize"/>; null when it does not
    /// load. The task never faults.
    /// </summary>
    Task<RgbaImage?> LoadImage(string path, int maxSize);
}

/// <param name="Permission">The platform's answer to the request for access to the pictures ("Granted", "Denied", ...).</param>
/// <param name="Path">The chosen file's path, or null when the pick was cancelled or could not be shown.</param>
public sealed record PickRequest(string Permission, Task<string?> Path);
