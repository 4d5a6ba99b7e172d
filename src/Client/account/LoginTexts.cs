namespace Client.Account;

/// <summary>The messages of the login and the registration panels, as the viewer reads them.</summary>
public static class LoginTexts
{
    public const string FillUserAndPassword = "يجب إدخال كلمة المرور و اسم المستخدم";
    public const string AcceptTheTerms = "يجب الموافقة على القوانين والسياسات الخصوصية";
    public const string UserNameTooShort = "اسم المستخدم لا يقل عن 3 احرف";
    public const string UserNameTaken = "اسم المستخدم مستخدمة سابقاً";
    public const string TelephoneTaken = "رقم الهاتف مستخدم سابقاً";
    public const string WrongUserOrPassword = "خطأ في كلمة المرور / اسم المستخدم";
}
