// ReportSettings: the installation's texts printed on every report page: the brand line of the
// header and the web address and telephone number of the footer. The contact data belongs to
// the installation, not to the program: it is read from the stored preferences
// (REPORT_WEB_ADDRESS, REPORT_TELEPHONE) and left out of the footer when not set.
using Engine.Storage;

namespace Scene.Reports;

public sealed class ReportSettings
{
    public const string WEB_ADDRESS_KEY = "REPORT_WEB_ADDRESS";
    public const string TELEPHONE_KEY = "REPORT_TELEPHONE";

    public string brand = ReportTexts.BRAND;
    public string brandLine = ReportTexts.BRAND_LINE;
    public string webAddress = "";
    public string telephone = "";

    /// <summary>The contact data from the stored preferences (empty when absent).</summary>
    public static ReportSettings from(Preferences preferences) => new()
    {
        webAddress = preferences.GetString(WEB_ADDRESS_KEY, ""),
        telephone = preferences.GetString(TELEPHONE_KEY, ""),
    };
}
