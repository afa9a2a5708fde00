using System;
using System.Threading;
using Nimbo.Engine;

namespace Game
{
    /// <summary>
    /// Watches the log for the "--until" text: once a line containing it is written, the game runs one more whole
    /// frame and quits at its end. A state announced by a line may be drawn only in the next frame (a line written
    /// after the frame's drawing, a form shown from a callback), so that frame is the game's last one and its
    /// screenshot. Lines may come from worker threads, so the state is written with interlocked and volatile access.
    /// </summary>
    internal sealed class UntilLogSink : ILogSink
    {
        private readonly string m_Text;
        private int m_Matched;
        private string? m_LastLine;

        public UntilLogSink(string text) => m_Text = text;

        /// <summary>The awaited text.</summary>
        public string Text => m_Text;

        /// <summary>A line containing the text was written.</summary>
        public bool Matched => Volatile.Read(ref m_Matched) != 0;

        /// <summary>The last line written before the game stopped (null when nothing was logged).</summary>
        public string? LastLine => Volatile.Read(ref m_LastLine);

        public void Write(LogKind kind, string message, string? stackTrace)
        {
            if (Matched) return;
            Volatile.Write(ref m_LastLine, message);
            if (message.Contains(m_Text, StringComparison.Ordinal)) Interlocked.Exchange(ref m_Matched, 1);
        }

        /// <summary>Runs first in every frame: a line written in an earlier frame makes this frame the last.</summary>
        public void QuitIfMatched()
        {
            if (Matched) Application.Quit();
        }

        /// <summary>Puts <see cref="QuitIfMatched"/> at the start of the frame loop.</summary>
        public void Install() =>
            PlayerLoop.Append(typeof(PlayerLoopPhase.Initialization), new PlayerLoopSystem(typeof(UntilLogSink), "Game.Until", QuitIfMatched));
    }
}
