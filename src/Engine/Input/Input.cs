using System;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Mouse and keyboard, read once at the start of each frame: from <see cref="Source"/> when one is set (scripted
    /// input for tests), else from the window, else nothing is held. "Down" and "up" queries are true for the one
    /// frame in which the state changed. Main thread only.
    /// </summary>
    public static class Input
    {
        private static readonly InputState s_Current = new InputState();
        private static readonly InputState s_Previous = new InputState();
        private static readonly Key[] s_AllKeys = (Key[])Enum.GetValues(typeof(Key));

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

        internal static void BeginFrame()
        {
            s_Current.CopyTo(s_Previous);
            s_Current.MouseWheel = 0f;
            if (Source != null)
            {
                Source.Poll(s_Current);
                return;
            }
            if (WindowRunner.HasContext) PollWindow(s_Current);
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
            new InputState().CopyTo(s_Current);
            new InputState().CopyTo(s_Previous);
        }
    }
}
