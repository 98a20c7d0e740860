using PlaySurface.Engine.Platform;

namespace PlaySurface.Content.Effects;

/// <summary>The operator settings of the effects scene ("settings.json").</summary>
[SettingsCatalog]
public static class EffectsSettings
{
    /// <summary>The ripple look the scene starts with (0 small rings, 1 heavy waves, 2 reflection, 3 area).</summary>
    public static readonly Setting<int> Look = Setting.Whole(EffectsScene.LookKey, 0, 0, 3);
    /// <summary>The ring looks only on the mask objects (the pond), with the mask shown.</summary>
    public static readonly Setting<bool> MaskObjects = Setting.Flag(EffectsScene.MaskKey, false);
}
