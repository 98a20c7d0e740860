using System.Numerics;

namespace PlaySurface.App;

/// <summary>One timed line of a script: input or a command at a time in game seconds.</summary>
public sealed record ScriptCommand(double Time, string Verb, int Id, Vector2 Position, string Argument, int Line);
