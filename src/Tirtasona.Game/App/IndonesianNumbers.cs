using System.Globalization;

namespace Tirtasona.App;

/// <summary>
/// Numbers as the program's Indonesian texts write them, whatever the system's language: a decimal comma and a
/// point between thousands ("13,8 detik", "1.250"). Only for what the user reads; files keep their own formats.
/// </summary>
public static class IndonesianNumbers
{
    public static readonly NumberFormatInfo Format = new()
    {
        NumberDecimalSeparator = ",",
        NumberGroupSeparator = ".",
        PercentDecimalSeparator = ",",
        PercentGroupSeparator = ".",
    };

    public static string Show(double value, string format) => value.ToString(format, Format);
}
