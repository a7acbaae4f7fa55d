/*
 * Polls raylib for one gamepad and writes its left stick, buttons and right trigger into the
 * GamepadState it is given, keeping no state between calls.
 */
using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>Reads the first gamepad into the scene's input, by the names the game gives its buttons.</summary>
public static class GamepadFeed
{
    private const int PAD = 0;

    /// <summary>
    /// A name added here must also be in GamepadState.BUTTONS, or losing the pad would not release
    /// it.
    /// </summary>
    private static readonly (GamepadButton Button, string Name)[] BUTTONS =
    {
        (GamepadButton.RightFaceDown, "A"),
        (GamepadButton.RightFaceRight, "B"),
        (GamepadButton.RightFaceLeft, "X"),
        (GamepadButton.RightFaceUp, "Y"),
        (GamepadButton.MiddleRight, "Start"),
        (GamepadButton.MiddleLeft, "Back"),
        (GamepadButton.LeftFaceUp, "DpadUp"),
        (GamepadButton.LeftFaceDown, "DpadDown"),
        (GamepadButton.LeftFaceLeft, "DpadLeft"),
        (GamepadButton.LeftFaceRight, "DpadRight"),
    };

    /// <summary>The trigger reads −1 at rest and 1 pulled; past half-way it is down.</summary>
    private const float TRIGGER_DOWN = 0f;

    public static void Read(GamepadState pad)
    {
        if (!Raylib.IsGamepadAvailable(PAD))
        {
            // Without this reset, a pad unplugged mid-press would leave its last stick position
            // and held buttons in force.
            pad.Stick = Vector2.Zero;
            foreach (var name in GamepadState.BUTTONS) pad.Release(name);
            return;
        }
        pad.Stick = new Vector2(Raylib.GetGamepadAxisMovement(PAD, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(PAD, GamepadAxis.LeftY));
        foreach (var (button, name) in BUTTONS)
        {
            if (Raylib.IsGamepadButtonDown(PAD, button)) pad.Press(name);
            else pad.Release(name);
        }
        // Either the digital button or the axis is enough: an axis at 0.2 counts as down, one at
        // exactly 0 does not.
        bool trigger = Raylib.IsGamepadButtonDown(PAD, GamepadButton.RightTrigger2)
                       || Raylib.GetGamepadAxisMovement(PAD, GamepadAxis.RightTrigger) > TRIGGER_DOWN;
        if (trigger) pad.Press("RightTrigger");
        else pad.Release("RightTrigger");
    }
}
