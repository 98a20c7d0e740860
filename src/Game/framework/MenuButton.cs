namespace Norv;

/// <summary>A menu button: a <see cref="SceneButton"/> that can play an "attention" animation to entice passers-by.</summary>
public class MenuButton : SceneButton
{
    public void Entice()
    {
        if (currentState != ButtonState.BTN_HIT) FireTrigger("attention");
    }
}
