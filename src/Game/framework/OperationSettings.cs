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
    /// <summary>Seconds the menu must be untouched before attract mode shows previews of the games.</summary>
    public static readonly Setting<float> AttractIdleSeconds = Setting.Number("attract.idleSeconds", 45, 5, 3600);
    /// <summary>Seconds of each preview.</summary>
    public static readonly Setting<float> AttractPreviewSeconds = Setting.Number("attract.previewSeconds", 8, 2, 60);
    public static readonly Setting<bool> AttractEnabled = Setting.Flag("attract.enabled", true);

    public static readonly Setting<string> StaffCodeHash = Setting.Text("staff.codeHash", "", s => s.Length == 0 || StaffCode.IsHash(s), "a staff code hash (set it with --set-staff-code)");
}
