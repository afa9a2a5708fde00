using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Input written by a test, as a user would make it: presses, releases and wheel turns are queued like the
    /// window's events, so several of them before one frame behave as a user's quick clicks do. A click queues a press
    /// and a release at once (seen over the next two frames).
    /// </summary>
    public sealed class ScriptedInput : IInputSource
    {
        private readonly Queue<InputEvent> m_Events = new Queue<InputEvent>();
        private Vector2 m_MousePosition;

        public void MoveMouse(float x, float y) => m_MousePosition = new Vector2(x, y);

        /// <summary>Queues a press (<paramref name="down"/>) or release of <paramref name="button"/> where the mouse is.</summary>
        public void SetButton(MouseButton button, bool down) => m_Events.Enqueue(InputEvent.Button(button, down, m_MousePosition));

        /// <summary>Queues a key going down or up.</summary>
        public void SetKey(Key key, bool down) => m_Events.Enqueue(InputEvent.ForKey(key, down, m_MousePosition));

        /// <summary>Queues a wheel turn (positive away from the user).</summary>
        public void Scroll(float amount) => m_Events.Enqueue(InputEvent.Scroll(amount, m_MousePosition));

        /// <summary>Moves the mouse to (<paramref name="x"/>, <paramref name="y"/>) and queues a press and a release there.</summary>
        public void Click(float x, float y, MouseButton button = MouseButton.Left)
        {
            MoveMouse(x, y);
            SetButton(button, true);
            SetButton(button, false);
        }

        public void Poll(InputState state) => state.MousePosition = m_MousePosition;

        internal void MoveEventsTo(Queue<InputEvent> queue)
        {
            while (m_Events.Count > 0)
            {
                if (queue.Count >= Input.MaxQueuedEvents) queue.Dequeue();
                queue.Enqueue(m_Events.Dequeue());
            }
        }
    }
}
