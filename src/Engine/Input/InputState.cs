using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>What an input source reports for one frame: where the mouse is, what is held, how far the wheel turned.</summary>
    public sealed class InputState
    {
        internal const int KeySlots = 350;
        internal readonly bool[] Buttons = new bool[3];
        internal readonly bool[] Keys = new bool[KeySlots];

        /// <summary>Mouse position in window pixels, from the top-left corner.</summary>
        public Vector2 MousePosition { get; set; }

        /// <summary>Wheel movement this frame (positive away from the user).</summary>
        public float MouseWheel { get; set; }

        public void SetButton(MouseButton button, bool down) => Buttons[(int)button] = down;

        public bool GetButton(MouseButton button) => Buttons[(int)button];

        public void SetKey(Key key, bool down)
        {
            if ((uint)key < KeySlots) Keys[(int)key] = down;
        }

        public bool GetKey(Key key) => (uint)key < KeySlots && Keys[(int)key];

        internal void CopyTo(InputState other)
        {
            other.MousePosition = MousePosition;
            other.MouseWheel = MouseWheel;
            System.Array.Copy(Buttons, other.Buttons, Buttons.Length);
            System.Array.Copy(Keys, other.Keys, Keys.Length);
        }
    }

    /// <summary>Fills the input state at the start of every frame.</summary>
    public interface IInputSource
    {
        /// <summary>Writes this frame's state into <paramref name="state"/>, which holds the previous frame's.</summary>
        void Poll(InputState state);
    }
}
