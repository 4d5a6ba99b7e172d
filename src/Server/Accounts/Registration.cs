using Protocol;
using Server.Pictures;

namespace Server.Accounts;

public sealed record Registration(string User, string Pass, string Real, string Country, string Tell, string Email, string Privacy)
{
    public const int MaxTextLength = 64;
    public const int MaxPasswordLength = 128;
    public const int Countries = 64;

    /// <summary>The new account, or null when a field is missing, too long or out of range. The client uploads the
    /// picture under the telephone number, so that must be a safe picture name; the server keeps it under an opaque
    /// one of the account's own.</summary>
    public NewAccount? Validate()
    {
        // The client counts the name the same way before it sends the form.
        if (!UserName.HasAcceptableLength(User))
            return null;
        if (!Passwords.IsAcceptable(Pass))
            return null;
        if (Real.Length == 0 || Real.Length > MaxTextLength || Email.Length == 0 || Email.Length > MaxTextLength * 2)
            return null;
        if (!int.TryParse(Country, out var country) || country < 0 || country >= Countries)
            return null;
        if (!PictureNames.IsSafe(Tell) || Privacy != "true")
            return null;
        return new NewAccount(User, Role.Viewer, Pass, Real, country, Tell, Email, Privacy: true, Score: 0, PictureName: PictureNames.NewOpaque());
    }
}

public static class Passwords
{
    public static bool IsAcceptable(string? password) =>
        !string.IsNullOrEmpty(password) && password.Length <= Registration.MaxPasswordLength;
}
