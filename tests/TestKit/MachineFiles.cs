namespace PlaySurface.TestKit;

/// <summary>The files an installed machine keeps in its data folder, as the tests write them.</summary>
public static class MachineFiles
{
    /// <summary>"config.xml" of machine 113 running app 92; an empty upload address keeps the reports on disk.</summary>
    public static string Config(string apiUrl = "") => $"<config><app>92</app><machine>113</machine><APIUrl>{apiUrl}</APIUrl></config>";

    /// <summary>"settings.json" with no console server address: the built-in machine configuration, no request.</summary>
    public const string NoConsole = "{ \"consoleUrl\": \"\" }";
}
