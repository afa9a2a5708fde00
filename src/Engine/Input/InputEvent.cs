using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>What changed in one input event.</summary>
    public enum InputEventKind
    {
        ButtonDown,
        ButtonUp,
        KeyDown,
        KeyUp,
        Wheel,
    }

    /// <summary>
    /// One press, release or wheel turn as it happened between two frames, with the mouse position at that moment.
    /// <see cref="Code"/> is the <see cref="MouseButton"/> or <see cref="Key"/>; <see cref="Wheel"/> the wheel movement.
    /// </summary>
    public readonly record struct InputEvent(InputEventKind Kind, int Code, float Wheel, Vector2 Position)
    {
        public static InputEvent Button(MouseButton button, bool down, Vector2 position) => new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, (int)button, 0f, position);

        public static InputEvent ForKey(Key key, bool down, Vector2 position) => new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, 0f, position);

        public static InputEvent Scroll(float amount, Vector2 position) => new InputEvent(InputEventKind.Wheel, 0, amount, position);
    }
}
