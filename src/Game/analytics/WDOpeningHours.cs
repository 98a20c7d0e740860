namespace Norv;

/// <summary>
/// Takes the opening hours from the record's "opening_hours" (a text holding the schedule's JSON) when the server
/// sends one. A record without the key — the built-in one used when the server cannot be reached — leaves the last
/// schedule in force; an empty text hands the schedule back to the operator setting.
/// </summary>
public class WDOpeningHours : BaseWebDataClass
{
    public WDOpeningHours() { key = "opening_hours"; }

    public override void LoadKey(IReadOnlyDictionary<string, string?> dataTable)
    {
        if (!dataTable.TryGetValue(key, out var text)) return;
        OpeningHoursGuard.SetConsoleSchedule(text ?? "");
    }
}
