namespace PlaySurface.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "sprites": the windowed engine-versus-raw-raylib comparison (run under Xvfb)
        if (args.Length > 0 && args[0] == "sprites") { SpritesComparison.Run(args); return; }
    }
}
