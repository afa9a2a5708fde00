/*
 * Registers the built-in debugger pages and defines the base class they share. RegisterWindows
 * runs once the debugger manager exists and gives each page a slash-separated path, which becomes
 * the nested toolbars the component draws. When a page is selected, the component calls its
 * OnDraw, which wraps the page's own rows in a scroll view. Pages supply only
 * OnDrawScrollableWindow and build their rows with DrawSection and DrawItem.
 */
using System.Numerics;
using GameFramework.Debugger;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>
        /// Called from OnFirstFrame after its null check on the manager; RegisterDebuggerWindow
        /// would throw without one. Code that selects or fetches a page must use exactly these path
        /// strings, so renaming one breaks such callers.
        /// </summary>
        private void RegisterWindows()
        {
            // Uses the component's existing console instance, because GetRecentLogs and the
            // Console property read from that same object.
            RegisterDebuggerWindow("控制台", m_ConsoleWindow);
            RegisterDebuggerWindow("信息/系统", new SystemInformationWindow());
            RegisterDebuggerWindow("信息/环境", new EnvironmentInformationWindow());
            RegisterDebuggerWindow("信息/屏幕", new ScreenInformationWindow());
            RegisterDebuggerWindow("信息/图像", new GraphicsInformationWindow());
            RegisterDebuggerWindow("信息/输入/触摸", new UnsupportedInformationWindow("Input Touch Information"));
            RegisterDebuggerWindow("信息/输入/位置", new UnsupportedInformationWindow("Input Location Information"));
            RegisterDebuggerWindow("信息/输入/加速度", new UnsupportedInformationWindow("Input Acceleration Information"));
            RegisterDebuggerWindow("信息/输入/陀螺仪", new UnsupportedInformationWindow("Input Gyroscope Information"));
            RegisterDebuggerWindow("信息/输入/罗盘", new UnsupportedInformationWindow("Input Compass Information"));
            RegisterDebuggerWindow("信息/其它/场景", new SceneInformationWindow());
            RegisterDebuggerWindow("信息/其它/路径", new PathInformationWindow());
            RegisterDebuggerWindow("信息/其它/时间", new TimeInformationWindow());
            RegisterDebuggerWindow("信息/其它/品质", new QualityInformationWindow());
            RegisterDebuggerWindow("信息/其它/WebPlayer", new UnsupportedInformationWindow("Web Player Information"));
            RegisterDebuggerWindow("分析器/总结", new ProfilerInformationWindow());
            RegisterDebuggerWindow("分析器/内存/总结", new RuntimeMemorySummaryWindow());
            // The null filter makes this page list every kind; the ones below pass part of a type
            // name.
            RegisterDebuggerWindow("分析器/内存/常见/All", new RuntimeMemoryInformationWindow("All", null));
            RegisterDebuggerWindow("分析器/内存/常见/Texture", new RuntimeMemoryInformationWindow("Texture", "Texture"));
            RegisterDebuggerWindow("分析器/内存/常见/Mesh", new RuntimeMemoryInformationWindow("Mesh", "Mesh"));
            RegisterDebuggerWindow("分析器/内存/常见/Material", new RuntimeMemoryInformationWindow("Material", "Material"));
            RegisterDebuggerWindow("分析器/内存/常见/Shader", new RuntimeMemoryInformationWindow("Shader", "Shader"));
            // The first argument is only the heading, the second is the filter, so this page takes
            // in any type whose name contains "Anim".
            RegisterDebuggerWindow("分析器/内存/不常见/AnimClip", new RuntimeMemoryInformationWindow("AnimClip", "Anim"));
            RegisterDebuggerWindow("分析器/内存/不常见/AudioClip", new RuntimeMemoryInformationWindow("AudioClip", "Audio"));
            RegisterDebuggerWindow("分析器/内存/不常见/Font", new RuntimeMemoryInformationWindow("Font", "Font"));
            RegisterDebuggerWindow("分析器/内存/不常见/TextAsset", new RuntimeMemoryInformationWindow("TextAsset", "TextAsset"));
            RegisterDebuggerWindow("分析器/内存/不常见/SO", new RuntimeMemoryInformationWindow("SO", "ScriptedData"));
            RegisterDebuggerWindow("分析器/对象池", new ObjectPoolInformationWindow());
            RegisterDebuggerWindow("分析器/引用池", new ReferencePoolInformationWindow());
            // Needs the component itself, as its buttons set the window scale and reset the
            // layout.
            RegisterDebuggerWindow("其它/设置", new SettingsWindow(this));
            RegisterDebuggerWindow("其它/活动", new OperationsWindow());
        }

        /// <summary>A page that scrolls, drawn as title and value rows.</summary>
        private abstract class ScrollableDebuggerWindowBase : IDebuggerWindow
        {
            /// <summary>
            /// A fixed title width lines up the values of all rows in one column. It is in overlay
            /// units, so it grows with the effective scale.
            /// </summary>
            private const float TitleWidth = 260f;
            /// <summary>
            /// Held per page, so each one returns to where it was scrolled after another has been
            /// shown.
            /// </summary>
            private Vector2 m_ScrollPosition;

            /// <summary>
            /// The lifecycle hooks are empty but virtual, so a page overrides only those it needs.
            /// </summary>
            public virtual void Initialize(params object[] args)
            {
            }

            public virtual void Shutdown()
            {
            }

            public virtual void OnEnter()
            {
            }

            public virtual void OnLeave()
            {
            }

            public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
            {
            }

            public void OnDraw()
            {
                // The returned position must be stored and passed back on the next draw, or the
                // page would not stay scrolled.
                m_ScrollPosition = OverlayGui.BeginScrollView(m_ScrollPosition);
                OnDrawScrollableWindow();
                OverlayGui.EndScrollView();
            }

            protected abstract void OnDrawScrollableWindow();

            protected static void DrawSection(string title) => OverlayGui.Label("<b>" + title + "</b>");

            /// <summary>
            /// Null content is drawn as an empty value, so a missing setting still keeps its titled
            /// row. The begin and end calls must stay paired, or later rows would land in this
            /// horizontal group.
            /// </summary>
            protected static void DrawItem(string title, string? content)
            {
                OverlayGui.BeginHorizontal();
                OverlayGui.Label(title, TitleWidth);
                OverlayGui.Label(content ?? string.Empty);
                OverlayGui.EndHorizontal();
            }
        }
    }
}
