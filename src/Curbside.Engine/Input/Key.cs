/*
 * Numbers the keys from 0 upward, so that InputSystem and ScriptedInput can index their key-state
 * arrays by value.
 */
namespace Curbside.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None,
    W,
    A,
    S,
    D,
    Up,
    Down,
    Left,
    Right,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    LeftShift,
    F1,
    F2,
    F3,
    F12,
    K,
    L,
    Y,
    R,
}
