using System.Collections;
using System.Numerics;
using Client.Account;
using Client.Home;
using Client.Platform;
using Protocol;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// Profile pictures: choosing one from the gallery, turning it in the editor, uploading it as a 200 x 200 JPEG at
// registration and from the home screen's picture change panel, and downloading the viewer's own after login.
public partial class Player
{
    public const int PictureSize = 200;
    public const int PickSizeLimit = 512;
    public const int UploadJpegQuality = 75;
    public const string UploadField = "filee";
    public const string DownloadQuery = "?p=150";

    /// <summary>The picture being prepared for upload, 200 x 200 once prepared; null before one is chosen.</summary>
    public RgbaImage? picRigesterconvert;

    /// <summary>The user's avatar as shown.</summary>
    public Sprite? PlayerPic;

    /// <summary>The name the picture server keeps the user's picture under (no extension).</summary>
    public string picname = "";

    public void UploadImageRegisterB()
    {
        if (_platform.Gallery.IsBusy)
            return;
        StartSequence(PickImage(PickSizeLimit));
    }

    public IEnumerator PickImage(int maxSize)
    {
        // The picture prepared so far stays until a new one has loaded: a cancelled or failed pick must not leave
        // the registration slot showing a picture whose upload has been thrown away.
        var request = _platform.Gallery.PickImage("Select a image", "image/*");
        _log.Write("Permission result: " + request.Permission);
        yield return new WaitTask(request.Path);
        var path = request.Path.IsCompletedSuccessfully ? request.Path.Result : null;
        _log.Write("Image path: " + path);
        if (path is null)
            yield break;
        var load = _platform.Gallery.LoadImage(path, maxSize);
        yield return new WaitTask(load);
        var image = load.IsCompletedSuccessfully ? load.Result : null;
        if (image is null)
        {
            _log.Write("Couldn't load texture from " + path);
            yield break;
        }
        picRigesterconvert = ResizeTexture(image);
        ImageLoaded();
    }

    public void ImageLoaded()
    {
        PlayState(PictureEditorScreen.EditPic, PictureEditorScreen.EditPicStart);
        PlayerPic = Sprite.FromImage(picRigesterconvert!);
        ShowInSlot(PictureEditorScreen.Preview, PlayerPic);
    }

    /// <summary>Every picture the client prepares is stretched to 200 x 200 with nearest-pixel sampling.</summary>
    public RgbaImage ResizeTexture(RgbaImage image) => _platform.Images.Stretch(image, PictureSize, PictureSize);

    public void rotateTextureB()
    {
        if (FindComponent<PictureElement>(PictureEditorScreen.Preview) is not { } preview || preview.Sprite?.Image is not { } image)
            return;
        picRigesterconvert = ResizeTexture(image);
        var turned = RotateTexture(picRigesterconvert);
        preview.Sprite = Sprite.FromImage(turned);
        picRigesterconvert = turned;
    }

    /// <summary>
    /// A quarter turn anticlockwise as displayed. The mapping is stated over pixel rows counted from the bottom
    /// (index = y * W + x): source (x, y) goes to index (H - 1 - y) + x * H of the H-wide result.
    /// </summary>
    public static RgbaImage RotateTexture(RgbaImage source)
    {
        int w = source.Width, h = source.Height;
        var turned = new byte[source.Pixels.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int from = BottomUpOffset(y * w + x, w, h);
                int to = BottomUpOffset(h - 1 - y + x * h, h, w);
                Buffer.BlockCopy(source.Pixels, from, turned, to, 4);
            }
        }
        return new RgbaImage(h, w, turned);
    }

    // RgbaImage keeps its rows top to bottom; this is the byte offset of a pixel index counted from the bottom row.
    private static int BottomUpOffset(int index, int width, int height) =>
        ((height - 1 - index / width) * width + index % width) * 4;

    public void SavePicB()
    {
        PlayState(PictureEditorScreen.EditPic, PictureEditorScreen.EditPicEnd);
        var picture = FindComponent<PictureElement>(PictureEditorScreen.Preview)?.Sprite;
        ShowInSlot(ActiveSceneName == SceneNames.Login ? LoginScreen.RegisterAvatar : MenuScreen.EditPicSlot, picture);
        PlayerPic = picture;
    }

    public IEnumerator setpic()
    {
        if (picRigesterconvert is null)
            yield break;
        var jpeg = _platform.Images.EncodeJpeg(picRigesterconvert, UploadJpegQuality);
        var upload = _platform.Http.PostFile(UPURL, new FilePart(UploadField, picname, "image/jpeg", jpeg));
        yield return new WaitTask(upload);
        _log.Write(upload.IsCompletedSuccessfully ? upload.Result.Error ?? "Form upload complete!" : "upload failed");
    }

    public IEnumerator getpic(string address)
    {
        var download = _platform.Http.Get(address + DownloadQuery);
        yield return new WaitTask(download);
        var reply = download.IsCompletedSuccessfully ? download.Result : HttpReply.Failed("download failed");
        var image = reply.Body is { } body ? _platform.Images.Decode(body) : null;
        if (image is null)
        {
            _log.Write($"getpic {address}: {reply.Error ?? "not an image"}");
            yield break;
        }
        picRigesterconvert = ResizeTexture(image);
        PlayerPic = Sprite.FromImage(picRigesterconvert);
        if (ActiveSceneName == SceneNames.Menu)
            ShowOnHome(PlayerPic);
    }

    public void editPicB()
    {
        playButtonSound();
        SetMessageLine(MenuScreen.EditPicMessage, null);
        var slot = FindObject(MenuScreen.EditPicSlot);
        if (slot is null || slot.Scale != Vector3.One || slot.Get<PictureElement>()?.Sprite?.Image is not { } image)
        {
            _log.Write("Error");
            return;
        }
        picRigesterconvert = ResizeTexture(image);
        slot.Get<PictureElement>()!.Sprite = Sprite.FromImage(picRigesterconvert);
        SendCredentials(ToServer.SetEditPicViewers);
    }

    private partial void CheckEditPicViewers(EventPayload e)
    {
        switch (e.Read<StateReply>().state)
        {
            case "true":
                StartSequence(setpic());
                SetMessageLine(MenuScreen.EditPicMessage, AccountTexts.ChangedSuccessfully);
                // Off the home screen the panel is gone; the picture it held is the one being uploaded.
                PlayerPic = FindComponent<PictureElement>(MenuScreen.EditPicSlot)?.Sprite
                    ?? (picRigesterconvert is { } sent ? Sprite.FromImage(sent) : PlayerPic);
                if (ActiveSceneName == SceneNames.Menu)
                    ShowOnHome(PlayerPic);
                break;
            case "nocredit":
                StartSequence(playLogout());
                break;
            case "nouser":
                SetMessageLine(MenuScreen.EditPicMessage, AccountTexts.NoSuchUser);
                break;
        }
    }

    public void backeditPicB()
    {
        playButtonSound();
        SetMessageLine(MenuScreen.EditPicMessage, null);
        PlayState(MenuScreen.PopUp, MenuScreen.ReverseEditPic);
    }

    private void ShowInSlot(ScreenPath path, Sprite? picture)
    {
        if (FindObject(path) is not { } slot)
            return;
        slot.Scale = Vector3.One;
        if (slot.Get<PictureElement>() is { } element)
            element.Sprite = picture;
    }

    private void ShowOnHome(Sprite? picture)
    {
        foreach (var path in MenuScreen.Avatars)
            SetPicture(path, picture);
    }
}
