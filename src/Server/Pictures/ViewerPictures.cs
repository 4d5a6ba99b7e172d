using System.Net;
using Server.Accounts;

namespace Server.Pictures;

/// <summary>
/// Viewers' pictures under opaque names. A picture used to be kept under its owner's telephone number, so every
/// leaderboard handed out telephone numbers and anyone could ask the picture server whether a number was registered.
/// Now each account has a random name from its creation and a new one at each picture change; the client still
/// uploads under the name it knows (the telephone number at registration), and the grant says where the file goes.
/// </summary>
public sealed class ViewerPictures
{
    private readonly IAccountStore _accounts;
    private readonly IFormerPictureNames _formerNames;
    private readonly IPictureStore _store;
    private readonly UploadGrants _grants;

    /// <summary>The picture names are the accounts': read and changed through <paramref name="accounts"/>; the names
    /// an account had before are kept beside them, in <paramref name="formerNames"/>.</summary>
    public ViewerPictures(IAccountStore accounts, IFormerPictureNames formerNames, IPictureStore store, UploadGrants grants)
    {
        _accounts = accounts;
        _formerNames = formerNames;
        _store = store;
        _grants = grants;
    }

    /// <summary>The picture a new viewer uploads under his telephone number goes to the name his account was made with.</summary>
    public void GrantRegistration(Account account, IPAddress from)
    {
        if (account.Tell is { } tell && PictureNames.IsSafe(tell))
            _grants.Grant([tell], from, new PictureUpload(account.PictureName));
    }

    /// <summary>
    /// A picture change: the upload may come under any name the client can hold for this account (the one in its login
    /// reply, an older one if it changed the picture before without logging in again, or the telephone number), and the
    /// picture goes to a fresh name that becomes the account's once the file is stored.
    /// </summary>
    public void GrantChange(Account account, IPAddress from)
    {
        var fresh = PictureNames.NewOpaque();
        var names = new HashSet<string>(_formerNames.Of(account.Id), StringComparer.Ordinal) { account.PictureName };
        if (account.Tell is { } tell && PictureNames.IsSafe(tell))
            names.Add(tell);
        _grants.Grant([.. names.Where(PictureNames.IsSafe)], from, new PictureUpload(fresh, () => Replace(account.Id, fresh)));
    }

    /// <summary>Makes <paramref name="fresh"/> the account's picture name and removes the picture kept under the old one.
    /// The name it has is recorded as a former one before it is replaced, each in a transaction of its own: a stop in
    /// between leaves a current name among the former ones, which is harmless, and never a replaced name left out.</summary>
    private void Replace(long accountId, string fresh)
    {
        if (_accounts.FindById(accountId)?.PictureName is { } current && current != fresh)
            _formerNames.Record(accountId, current);
        var old = _accounts.ReplacePictureName(accountId, fresh);
        // Another change may have come in between.
        if (old is not null && old != fresh)
            _formerNames.Record(accountId, old);
        if (old != fresh && PictureNames.IsSafe(old))
            _store.Delete(PictureKeys.Viewer(old));
    }
}
