namespace Client.Account;

/// <summary>The messages of the password and picture changes and the password recovery, as the viewer reads them.</summary>
public static class AccountTexts
{
    /// <summary>A password or a picture change the server has made.</summary>
    public const string ChangedSuccessfully = "تمّ التغيير بنجاح";
    public const string PasswordChangedNotStored = "تمّ التغيير، لكن لم تُحفظ كلمة المرور";
    public const string NoSuchUser = "اسم المستخدم غير موجود";
    public const string FillEverything = "يجب إدخال كافة المعلومات";
    public const string CheckYourEmail = "تحقق من بريدك الإلكتروني";
    public const string WrongEmail = "البريد الإلكتروني غير صحيح";
    public const string PasswordReplaced = "تم استبدال كلمة مرور جديدة";
    public const string WrongCodeOrUser = "كود الأمان / اسم المستخدم غير صحيح";
}
