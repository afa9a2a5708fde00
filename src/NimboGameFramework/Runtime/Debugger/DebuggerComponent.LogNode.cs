using System;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>One line of the console: when it came (time and frame), its kind, text and stack trace. Reference-pooled.</summary>
        public sealed class LogNode : IReference
        {
            private DateTime m_LogTime;
            private int m_LogFrameCount;
            private LogKind m_LogType;
            private string m_LogMessage = string.Empty;
            private string m_StackTrack = string.Empty;

            /// <summary>The line as the console list shows it, built on first draw (so a dropped or never-shown line costs nothing).</summary>
            internal string? DisplayText;

            public DateTime LogTime => m_LogTime;

            public int LogFrameCount => m_LogFrameCount;

            public LogKind LogType => m_LogType;

            public string LogMessage => m_LogMessage;

            public string StackTrack => m_StackTrack;

            public static LogNode Create(LogKind logType, string logMessage, string? stackTrack)
            {
                LogNode node = ReferencePool.Acquire<LogNode>();
                node.m_LogTime = DateTime.Now;
                node.m_LogFrameCount = FrameTime.FrameCount;
                node.m_LogType = logType;
                node.m_LogMessage = logMessage ?? string.Empty;
                node.m_StackTrack = stackTrack ?? string.Empty;
                return node;
            }

            public void Clear()
            {
                m_LogTime = default;
                m_LogFrameCount = 0;
                m_LogType = LogKind.Info;
                m_LogMessage = string.Empty;
                m_StackTrack = string.Empty;
                DisplayText = null;
            }
        }
    }
}
