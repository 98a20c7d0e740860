namespace PlaySurface.App;

/// <summary>Plays a script against game time: before each frame, every command whose time has come runs.</summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private int _next;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands) { _commands = commands; }

    public bool Finished => _next >= _commands.Count;

    /// <summary>Runs the commands due at <paramref name="gameTime"/> (seconds).</summary>
    public void RunDue(double gameTime, IScriptTarget target)
    {
        while (_next < _commands.Count && _commands[_next].Time <= gameTime + 1e-9)
        {
            var c = _commands[_next++];
            switch (c.Verb)
            {
                case "tap": target.Tap(c.Position); break;
                case "down": target.Down(c.Id, c.Position); break;
                case "move": target.Move(c.Id, c.Position); break;
                case "up": target.Up(c.Id); break;
                case "key": target.Key(c.Argument); break;
                case "screenshot": target.Screenshot(c.Argument); break;
                case "quit": target.Quit(); break;
                case "stall": target.Stall(double.Parse(c.Argument, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
