namespace Nimbo.Engine
{
    /// <summary>Keyboard keys the game reads; the numbers are the window library's own key codes.</summary>
    public enum Key
    {
        None = 0,
        Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
        Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
        A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
        Grave = 96,
        Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
        F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
        LeftShift = 340, LeftControl, LeftAlt,
        RightShift = 344, RightControl, RightAlt,
    }

    /// <summary>Mouse buttons.</summary>
    public enum MouseButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }
}
