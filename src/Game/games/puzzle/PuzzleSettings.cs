using PlaySurface.Engine.Platform;

namespace Norv.Puzzle;

/// <summary>The picture puzzle's operator settings ("settings.json").</summary>
[SettingsCatalog]
public static class PuzzleSettings
{
    /// <summary>Keep each captured picture in the data folder; off, the pictures and face crops never leave memory.</summary>
    public static readonly Setting<bool> SavePictures = Setting.Flag(PicturePuzzleGameplayController.SavePicturesKey, false);
}
