namespace PlaySurface.Engine;

/// <summary>The host's log: information, warnings and errors to every sink of the host.</summary>
public static class Log
{
    private static LogHub? Hub => EngineContext.TryCurrent?.Log;

    public static void Debug(string message) => Hub?.Write(LogLevel.Debug, message);
    public static void Info(string message) => Hub?.Write(LogLevel.Info, message);
    public static void Warning(string message) => Hub?.Write(LogLevel.Warning, message);
    public static void Error(string message) => Hub?.Write(LogLevel.Error, message);
    /// <summary>Logs a failure as an error line with its type and message, then its stack.</summary>
    public static void Exception(Exception ex) => Hub?.Write(LogLevel.Error, ex.GetType().FullName + ": " + ex.Message + "\n" + ex.StackTrace);
}
