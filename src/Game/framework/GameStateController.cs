/*
 * Adds no behaviour to StateController, only a distinct type for this state.
 */
namespace Ravik;

public class GameStateController : StateController { }
