using System.Collections;
using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// Ties the menu's buttons to the curtain: a press requests the transition to the button's scene, all
/// buttons are disabled while a transition runs, and while nobody plays the buttons take turns playing
/// their "attention" animation.
/// </summary>
public class ButtonManager : Behaviour
{
    public int currentButton;
    public bool shouldEntice = true;
    /// <summary>Gap between two buttons' attention animations.</summary>
    public float attentionInterval;
    /// <summary>Extra pause after the last button of a cycle.</summary>
    public float waitInterval;
    /// <summary>The menu's buttons; when empty, every <see cref="MenuButton"/> in the loaded scenes.</summary>
    public MenuButton[] buttons = Array.Empty<MenuButton>();
    public TransitionMaster? transitionMaster;

    protected override void Awake()
    {
        if (buttons.Length == 0) buttons = FindObjectsOfType<MenuButton>();
        currentButton = 0;
        if (shouldEntice) StartRoutine(EnticeUserWithButtons());
    }

    protected override void Start()
    {
        transitionMaster ??= TransitionMaster.Instance;
        if (transitionMaster is null) return;
        transitionMaster.OnTransitionBegin.AddListener(DisableButtons, this);
        transitionMaster.OnTransitionEnd.AddListener(EnableButtons, this);
        foreach (var b in buttons)
            if (b is { IsAlive: true }) b.OnPress.AddListener(OnMenuButtonPressed, this);
        // The menu may come up while the curtain still covers or leaves the screen.
        if (!transitionMaster.IsOffScreen) DisableButtons();
    }

    public void OnMenuButtonPressed(int index) => transitionMaster?.TransitionToScene(index);

    public void EnableButtons() => SetButtonsEnabled(true);
    public void DisableButtons() => SetButtonsEnabled(false);

    private void SetButtonsEnabled(bool value)
    {
        foreach (var b in buttons)
            if (b is { IsAlive: true }) b.enabled = value;
    }

    /// <summary>The attention cycle: one button every attentionInterval, an extra waitInterval after the last one.</summary>
    public IEnumerator EnticeUserWithButtons()
    {
        int index = 0;
        yield return Wait.Seconds(attentionInterval);
        while (true)
        {
            if (buttons.Length == 0) { yield return Wait.Seconds(attentionInterval); continue; }
            if (index >= buttons.Length) index = 0;
            if (buttons[index] is { IsAlive: true } b) b.Entice();
            index = (index + 1) % buttons.Length;
            currentButton = index;
            if (index == 0)
            {
                yield return Wait.Seconds(waitInterval);
            }
            yield return Wait.Seconds(attentionInterval);
        }
    }
}
