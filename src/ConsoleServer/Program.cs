/*
 * Builds the web application from the arguments, runs it until shutdown, then disposes it.
 */
namespace PlaySurface.ConsoleServer;

public static class Program
{
    public static async Task Main(string[] args)
    {
        await using WebApplication app = await ConsoleServerApp.CreateAsync(args);
        await app.RunAsync();
    }
}
