namespace Tirtasona.Practice;

/// <summary>The grade on the win menu, from the share of pieces played in their best window.</summary>
public static class WinGrade
{
    private static readonly (int From, string Grade)[] Steps = [(95, "S"), (85, "A"), (70, "B"), (50, "C"), (0, "D")];

    public static string From(int accuracyPercent) => Steps.First(s => accuracyPercent >= s.From).Grade;
}
