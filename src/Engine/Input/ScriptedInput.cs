using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Input written by a test: set the state it should report, or queue a click, which holds the button down for
    /// one frame and releases it the next.
    /// </summary>
    public sealed class ScriptedInput : IInputSource
    {
        private readonly InputState m_State = new InputState();
        private MouseButton m_ClickButton;
        private int m_ClickPhase;

        public void MoveMouse(float x, float y) => m_State.MousePosition = new Vector2(x, y);

        public void SetButton(MouseButton button, bool down) => m_State.SetButton(button, down);

        public void SetKey(Key key, bool down) => m_State.SetKey(key, down);

        /// <summary>Wheel movement reported by the next frame only.</summary>
        public void Scroll(float amount) => m_State.MouseWheel = amount;

        /// <summary>Moves the mouse to (<paramref name="x"/>, <paramref name="y"/>) and clicks over the next two frames.</summary>
        public void Click(float x, float y, MouseButton button = MouseButton.Left)
        {
            MoveMouse(x, y);
            m_ClickButton = button;
            m_ClickPhase = 2;
        }

        public void Poll(InputState state)
        {
            if (m_ClickPhase > 0)
            {
                m_State.SetButton(m_ClickButton, m_ClickPhase == 2);
                m_ClickPhase--;
            }
            m_State.CopyTo(state);
            m_State.MouseWheel = 0f;
        }
    }
}
