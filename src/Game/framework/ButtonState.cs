/*
 * Holds a button's press state; while it is BTN_HIT, MenuButton.Entice plays nothing.
 */
namespace Norv;

public enum ButtonState
{
    BTN_IDLE = 0,
    BTN_HIT = 1,
}
