namespace Client.Home;

/// <summary>What a contestant's home panel says of him.</summary>
public static class ContestantHomeTexts
{
    /// <summary>The row of his card where a viewer has his score: "contestant number k".</summary>
    public static string Number(int contestant) => "المتسابق رقم " + contestant.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
