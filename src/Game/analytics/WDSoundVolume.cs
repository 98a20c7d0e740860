namespace Norv;

/// <summary>Sets the master volume from the record's "sound_volume" (0 to 10; 5 is half volume).</summary>
public class WDSoundVolume : BaseWebDataClass
{
    public WDSoundVolume() { key = "sound_volume"; }

    public override void LoadKey(IReadOnlyDictionary<string, string?> dataTable)
    {
        float v = GetKeyFloat(dataTable, "sound_volume", 1);
        // Through the opening hours, so a volume fetched while closed waits silently for the opening.
        OpeningHoursGuard.SetMasterVolume(v / 10);
    }
}
