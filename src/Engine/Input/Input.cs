using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Mouse and keyboard, brought up to date once at the start of each frame. Presses, releases and wheel turns are
    /// queued as they happen between frames (from the window's event hooks, or from a <see cref="ScriptedInput"/>), and
    /// each frame takes them in order until one would change a button or key that already changed this frame: that one
    /// and the rest wait for the next frame. So a click shorter than a frame is seen as a press in one frame and a
    /// release in the next, never lost. "Down" and "up" queries are true for the one frame in which the state changed.
    /// Where the window's hooks are missing, the held state is read from the window once a frame. Main thread only.
    /// </summary>
    public static class Input
    {
        /// <summary>Events kept at most; past this the oldest go (a frame that stalled for a long time).</summary>
        internal const int MaxQueuedEvents = 1024;

        private static readonly InputState s_Current = new InputState();
        private static readonly InputState s_Previous = new InputState();
        private static readonly Key[] s_AllKeys = (Key[])Enum.GetValues(typeof(Key));
        private static readonly Queue<InputEvent> s_Queue = new Queue<InputEvent>();
        private static readonly bool[] s_ChangedButtons = new bool[3];
        private static readonly bool[] s_ChangedKeys = new bool[InputState.KeySlots];
        private static readonly List<int> s_ChangedKeyList = new List<int>();

        /// <summary>The source polled each frame instead of the window; null for the window.</summary>
        public static IInputSource? Source { get; set; }

        public static Vector2 MousePosition => s_Current.MousePosition;

        public static float MouseWheel => s_Current.MouseWheel;

        /// <summary>Whether the button is held.</summary>
        public static bool GetMouseButton(MouseButton button) => s_Current.GetButton(button);

        /// <summary>Whether the button went down this frame.</summary>
        public static bool GetMouseButtonDown(MouseButton button) => s_Current.GetButton(button) && !s_Previous.GetButton(button);

        /// <summary>Whether the button was released this frame.</summary>
        public static bool GetMouseButtonUp(MouseButton button) => !s_Current.GetButton(button) && s_Previous.GetButton(button);

        public static bool GetKey(Key key) => s_Current.GetKey(key);

        public static bool GetKeyDown(Key key) => s_Current.GetKey(key) && !s_Previous.GetKey(key);

        public static bool GetKeyUp(Key key) => !s_Current.GetKey(key) && s_Previous.GetKey(key);

        /// <summary>Events waiting for a later frame.</summary>
        internal static int QueuedEventCount => s_Queue.Count;

        /// <summary>Queues one event for the next frames; called from the window's event hooks and scripted input.</summary>
        internal static void Enqueue(InputEvent inputEvent)
        {
            if (s_Queue.Count >= MaxQueuedEvents) s_Queue.Dequeue();
            s_Queue.Enqueue(inputEvent);
        }

        internal static void BeginFrame()
        {
            s_Current.CopyTo(s_Previous);
            s_Current.MouseWheel = 0f;
            if (Source != null)
            {
                Source.Poll(s_Current);
                if (Source is ScriptedInput scripted) scripted.MoveEventsTo(s_Queue);
            }
            else if (WindowRunner.HasContext)
            {
                if (WindowInputHooks.Installed) s_Current.MousePosition = Raylib_cs.Raylib.GetMousePosition();
                else PollWindow(s_Current);
            }
            ApplyQueued(s_Current);
        }

        /// <summary>
        /// Takes queued events in order until one would touch a button or key this frame already changed. The mouse
        /// then stands where the last button event of the frame happened, so a click is hit-tested where it was made.
        /// </summary>
        private static void ApplyQueued(InputState state)
        {
            if (s_Queue.Count == 0) return;
            Array.Clear(s_ChangedButtons);
            foreach (int key in s_ChangedKeyList) s_ChangedKeys[key] = false;
            s_ChangedKeyList.Clear();
            Vector2? buttonPosition = null;
            while (s_Queue.Count > 0)
            {
                InputEvent next = s_Queue.Peek();
                switch (next.Kind)
                {
                    case InputEventKind.Wheel:
                        if (float.IsFinite(next.Wheel)) state.MouseWheel += next.Wheel;
                        break;
                    case InputEventKind.ButtonDown:
                    case InputEventKind.ButtonUp:
                        if ((uint)next.Code >= (uint)s_ChangedButtons.Length) break;
                        bool down = next.Kind == InputEventKind.ButtonDown;
                        if (state.Buttons[next.Code] == down) break;
                        if (s_ChangedButtons[next.Code]) goto done;
                        s_ChangedButtons[next.Code] = true;
                        state.Buttons[next.Code] = down;
                        buttonPosition = next.Position;
                        break;
                    case InputEventKind.KeyDown:
                    case InputEventKind.KeyUp:
                        if ((uint)next.Code >= InputState.KeySlots) break;
                        bool pressed = next.Kind == InputEventKind.KeyDown;
                        if (state.Keys[next.Code] == pressed) break;
                        if (s_ChangedKeys[next.Code]) goto done;
                        s_ChangedKeys[next.Code] = true;
                        s_ChangedKeyList.Add(next.Code);
                        state.Keys[next.Code] = pressed;
                        break;
                }
                s_Queue.Dequeue();
            }
        done:
            if (buttonPosition.HasValue) state.MousePosition = buttonPosition.Value;
        }

        private static void PollWindow(InputState state)
        {
            state.MousePosition = Raylib_cs.Raylib.GetMousePosition();
            state.MouseWheel = Raylib_cs.Raylib.GetMouseWheelMove();
            for (int i = 0; i < state.Buttons.Length; i++) state.Buttons[i] = Raylib_cs.Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)i);
            foreach (Key key in s_AllKeys)
            {
                if (key != Key.None) state.Keys[(int)key] = Raylib_cs.Raylib.IsKeyDown((Raylib_cs.KeyboardKey)key);
            }
        }

        internal static void ResetForTests()
        {
            Source = null;
            s_Queue.Clear();
            new InputState().CopyTo(s_Current);
            new InputState().CopyTo(s_Previous);
        }
    }
}
