namespace Client.Account;

/// <summary>The messages of the password change and the password recovery, as the viewer reads them.</summary>
public static class AccountTexts
{
    public const string PasswordChanged = "تمّ التغيير بنجاح";
    public const string PasswordChangedNotStored = "تمّ التغيير، لكن لم تُحفظ كلمة المرور";
    public const string NoSuchUser = "اسم المستخدم غير موجود";
    public const string FillEverything = "يجب إدخال كافة المعلومات";
    public const string CheckYourEmail = "تحقق من بريدك الإلكتروني";
    public const string WrongEmail = "البريد الإلكتروني غير صحيح";
    public const string PasswordReplaced = "تم استبدال كلمة مرور جديدة";
    public const string WrongCodeOrUser = "كود الأمان / اسم المستخدم غير صحيح";
}
