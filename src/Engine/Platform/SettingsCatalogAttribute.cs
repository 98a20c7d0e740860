namespace PlaySurface.Engine.Platform;

/// <summary>
/// Marks a static class that declares operator settings in its static fields. Every such class of a loaded
/// assembly is read before the settings file is checked, so a key is known wherever it is used.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SettingsCatalogAttribute : Attribute { }
