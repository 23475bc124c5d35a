// Text form of values in events and project files, in the current culture: floats in their
// general form with up to 7 significant digits, switches as "True"/"False", enumeration members
// and object kinds by name, absent values as the empty text.

using System.Globalization;

namespace Scene.Core;

public static class ValueTexts
{
    public static string toText(object? value) => value switch
    {
        null => "",
        string s => s,
        float f => f.ToString("G7", CultureInfo.CurrentCulture),
        double d => d.ToString("G15", CultureInfo.CurrentCulture),
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString() ?? "",
    };
}
