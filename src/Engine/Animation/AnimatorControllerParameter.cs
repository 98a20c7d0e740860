namespace PlaySurface.Engine.Animation;

/// <summary>A named value of a controller that transitions test: float, int, bool, or a trigger (a bool that a transition consumes).</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash;
}
