/*
 * Implements one level of the window tree as an ordered list of named entries with one selected. A
 * group is itself a window, so groups nest: path methods split off the part before the first
 * slash, handle it here when it is the last part, and otherwise pass the rest to the sub-group of
 * that name. Enter, leave and update calls go only to the selected entry, and so travel down the
 * chain of selections to a single window. Changes to the list must also reset the cached names and
 * keep the selected index in step.
 */
using System.Collections.Generic;

namespace GameFramework.Debugger
{
    internal sealed partial class DebuggerManager
    {
        /// <summary>Windows and sub-groups under one path part, in registration order.</summary>
        private sealed class DebuggerWindowGroup : IDebuggerWindowGroup
        {
            private readonly List<KeyValuePair<string, IDebuggerWindow>> m_DebuggerWindows = new List<KeyValuePair<string, IDebuggerWindow>>();
            /// <summary>
            /// An index into the list, or -1 when nothing is selected. Add moves it to 0 for the
            /// first entry, and removing the last remaining entry brings it back to -1.
            /// </summary>
            private int m_SelectedIndex = -1;
            private string[]? m_DebuggerWindowNames;

            public int DebuggerWindowCount => m_DebuggerWindows.Count;

            public int SelectedIndex
            {
                get => m_SelectedIndex;
                set
                {
                    // A value out of range or equal to the current one is ignored, so selecting
                    // the same entry again triggers neither OnLeave nor OnEnter.
                    if (value < 0 || value >= m_DebuggerWindows.Count || value == m_SelectedIndex) return;
                    // Must be read before the index moves, since SelectedWindow is computed from
                    // it. The index is already new when OnLeave runs.
                    IDebuggerWindow? old = SelectedWindow;
                    m_SelectedIndex = value;
                    old?.OnLeave();
                    m_DebuggerWindows[value].Value.OnEnter();
                }
            }

            public IDebuggerWindow? SelectedWindow => m_SelectedIndex >= 0 && m_SelectedIndex < m_DebuggerWindows.Count ? m_DebuggerWindows[m_SelectedIndex].Value : null;

            public void Initialize(params object[] args)
            {
            }

            public void Shutdown()
            {
                // Shuts down sub-groups as well, and through them the whole branch. The selected
                // window gets no OnLeave here.
                foreach (KeyValuePair<string, IDebuggerWindow> window in m_DebuggerWindows) window.Value.Shutdown();
                m_DebuggerWindows.Clear();
                m_DebuggerWindowNames = null;
                m_SelectedIndex = -1;
            }

            public void OnEnter() => SelectedWindow?.OnEnter();

            public void OnLeave() => SelectedWindow?.OnLeave();

            public void OnUpdate(float elapseSeconds, float realElapseSeconds) => SelectedWindow?.OnUpdate(elapseSeconds, realElapseSeconds);

            public void OnDraw()
            {
            }

            /// <summary>The names, cached until the tree changes (the tab bar asks for them every frame).</summary>
            public string[] GetDebuggerWindowNames()
            {
                // Add, UnregisterDebuggerWindow and Shutdown reset the cache to null. Callers
                // receive the cached array itself, so they must not write to it.
                if (m_DebuggerWindowNames == null)
                {
                    m_DebuggerWindowNames = new string[m_DebuggerWindows.Count];
                    for (int i = 0; i < m_DebuggerWindows.Count; i++) m_DebuggerWindowNames[i] = m_DebuggerWindows[i].Key;
                }
                return m_DebuggerWindowNames;
            }

            public IDebuggerWindow? GetDebuggerWindow(string path)
            {
                if (string.IsNullOrEmpty(path)) return null;
                int pos = path.IndexOf('/');
                // A slash at the very end counts as no slash: "a" and "a/" both find the entry "a"
                // here, while "a/b" looks for "b" inside the group "a". If "a" is a plain window,
                // "a/b" gives null.
                if (pos < 0 || pos >= path.Length - 1) return Find(pos < 0 ? path : path.Substring(0, pos));
                return Find(path.Substring(0, pos)) is DebuggerWindowGroup group ? group.GetDebuggerWindow(path.Substring(pos + 1)) : null;
            }

            public void RegisterDebuggerWindow(string path, IDebuggerWindow debuggerWindow)
            {
                if (string.IsNullOrEmpty(path)) ThrowHelper.Throw(ThrowHelper.DebuggerWindowPathInvalid);
                int pos = path.IndexOf('/');
                if (pos < 0 || pos >= path.Length - 1)
                {
                    string name = pos < 0 ? path : path.Substring(0, pos);
                    if (Find(name) != null) ThrowHelper.Throw(Utility.Text.Format(ThrowHelper.DebuggerWindowRegisteredFormat, path));
                    Add(name, debuggerWindow);
                    return;
                }
                string groupName = path.Substring(0, pos);
                IDebuggerWindow? existing = Find(groupName);
                // A name can't be both a window and a group: with a window at "a", registering
                // "a/b" raises the same error as a duplicate.
                if (existing != null && existing is not DebuggerWindowGroup) ThrowHelper.Throw(Utility.Text.Format(ThrowHelper.DebuggerWindowRegisteredFormat, path));
                var group = existing as DebuggerWindowGroup;
                if (group == null)
                {
                    // Missing groups are made on the way down, so registering "a/b/c" in an empty
                    // tree creates group "a", then group "b" in it, then places the window under
                    // "c".
                    group = new DebuggerWindowGroup();
                    Add(groupName, group);
                }
                group.RegisterDebuggerWindow(path.Substring(pos + 1), debuggerWindow);
            }

            public bool UnregisterDebuggerWindow(string path)
            {
                if (string.IsNullOrEmpty(path)) return false;
                int pos = path.IndexOf('/');
                if (pos < 0 || pos >= path.Length - 1)
                {
                    string name = pos < 0 ? path : path.Substring(0, pos);
                    for (int i = 0; i < m_DebuggerWindows.Count; i++)
                    {
                        if (m_DebuggerWindows[i].Key != name) continue;
                        IDebuggerWindow window = m_DebuggerWindows[i].Value;
                        bool wasSelected = i == m_SelectedIndex;
                        // The window hears OnLeave while still in the list, and its Shutdown comes
                        // last, after its successor has been entered.
                        if (wasSelected) window.OnLeave();
                        m_DebuggerWindows.RemoveAt(i);
                        m_DebuggerWindowNames = null;
                        // Keeps the index on the right entry after the list closes up. With A, B,
                        // C and C selected, removing A moves the index from 2 to 1, still C;
                        // removing C also gives 1, now B. Removing a selected A leaves 0, which is
                        // now B.
                        if (i < m_SelectedIndex || (wasSelected && m_SelectedIndex >= m_DebuggerWindows.Count)) m_SelectedIndex--;
                        if (wasSelected) SelectedWindow?.OnEnter();
                        window.Shutdown();
                        return true;
                    }
                    return false;
                }
                return Find(path.Substring(0, pos)) is DebuggerWindowGroup group && group.UnregisterDebuggerWindow(path.Substring(pos + 1));
            }

            public bool SelectDebuggerWindow(string path)
            {
                if (string.IsNullOrEmpty(path)) return false;
                int pos = path.IndexOf('/');
                string name = pos < 0 || pos >= path.Length - 1 ? (pos < 0 ? path : path.Substring(0, pos)) : path.Substring(0, pos);
                int index = IndexOf(name);
                if (index < 0) return false;
                if (pos >= 0 && pos < path.Length - 1)
                {
                    // The deeper part is selected first, so when it fails the method returns
                    // before this level's selection moves.
                    if (m_DebuggerWindows[index].Value is not DebuggerWindowGroup group || !group.SelectDebuggerWindow(path.Substring(pos + 1))) return false;
                }
                SelectedIndex = index;
                return true;
            }

            private void Add(string name, IDebuggerWindow window)
            {
                m_DebuggerWindows.Add(new KeyValuePair<string, IDebuggerWindow>(name, window));
                m_DebuggerWindowNames = null;
                // The first entry is selected by writing the field, not the property, so its
                // OnEnter is not called during registration.
                if (m_SelectedIndex < 0) m_SelectedIndex = 0;
            }

            private int IndexOf(string name)
            {
                for (int i = 0; i < m_DebuggerWindows.Count; i++)
                {
                    if (m_DebuggerWindows[i].Key == name) return i;
                }
                return -1;
            }

            private IDebuggerWindow? Find(string name)
            {
                int index = IndexOf(name);
                return index < 0 ? null : m_DebuggerWindows[index].Value;
            }
        }
    }
}
