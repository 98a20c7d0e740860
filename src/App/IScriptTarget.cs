using System.Numerics;

namespace PlaySurface.App;

/// <summary>What a script can do to the running program.</summary>
public interface IScriptTarget
{
    void Tap(Vector2 screenPoint);
    void Down(int id, Vector2 screenPoint);
    void Move(int id, Vector2 screenPoint);
    void Up(int id);
    void Key(string name);
    void Screenshot(string path);
    void Quit();
    void Stall(double seconds);
}
