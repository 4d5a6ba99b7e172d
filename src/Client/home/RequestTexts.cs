namespace Client.Home;

/// <summary>The participation requests' messages, as the viewer reads them.</summary>
public static class RequestTexts
{
    public const string FillEverything = "يجب إدخال كافة المعلومات";
    public const string WillCall = "سيتم الاتصال بكم للمشاركة حسب جدول المنتسبين";
    public const string AlreadyAsked = "تم تسجيل مشاركتکم سابقاً! إنتظر اتصالنا";
}
