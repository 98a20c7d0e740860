using System.Text.Json.Nodes;
using PlaySurface.Engine.Platform;

namespace Norv;

/// <summary>The operator settings of running an installation day after day: opening hours, the staff panel, attract mode.</summary>
[SettingsCatalog]
public static class OperationSettings
{
    /// <summary>The weekly schedule (see <see cref="Norv.OpeningHours"/>); not set: open around the clock.</summary>
    public static readonly Setting<JsonNode?> OpeningHours = Setting.Json("openingHours", "a weekly schedule as JSON");

    /// <summary>The staff code as a salted hash (see <see cref="StaffCode"/>); empty: no code, the staff panel stays shut.</summary>
    public static readonly Setting<string> StaffCodeHash = Setting.Text("staff.codeHash", "", s => s.Length == 0 || StaffCode.IsHash(s), "a staff code hash (set it with --set-staff-code)");
}
