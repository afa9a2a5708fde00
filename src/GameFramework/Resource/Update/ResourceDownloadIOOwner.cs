using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;

namespace GameFramework.Resource
{
    /// <summary>
    /// The arbiter of writes under one read-write root: one write sequence per target path at a time, across the main
    /// thread and the background workers, and a retirement that blocks new IO on the root until every write of the
    /// retiring owner has closed (so a restarted resource manager never races the old one's workers).
    /// Lock order: a path's lock before <see cref="Sync"/>; no file IO happens under <see cref="Sync"/>.
    /// </summary>
    public sealed class ResourceDownloadIOOwner
    {
        /// <summary>Guards the bookkeeping of every owner in the process.</summary>
        internal static readonly object Sync = new object();

        /// <summary>Owners being retired; their roots accept no new session.</summary>
        internal static readonly List<ResourceDownloadIOOwner> Retiring = new List<ResourceDownloadIOOwner>();

        private readonly string m_Root;
        private readonly Dictionary<string, PathState> m_Paths = new Dictionary<string, PathState>(StringComparer.OrdinalIgnoreCase);
        private bool m_Retiring;
        private bool m_NativeRetiring;
        private int m_Active;

        public ResourceDownloadIOOwner(string root)
        {
            m_Root = Normalize(root);
        }

        public string Root => m_Root;

        /// <summary>Not retiring, and no retiring owner holds the same root.</summary>
        public bool Available
        {
            get
            {
                lock (Sync)
                {
                    return !m_Retiring && CanStartSession(m_Root);
                }
            }
        }

        /// <summary>True while a write scope is open or the download writers of a retirement are still closing.</summary>
        public bool HasActiveWrites
        {
            get
            {
                lock (Sync)
                {
                    return m_Active > 0 || m_NativeRetiring;
                }
            }
        }

        /// <summary>Full path, '/' separators, no trailing '/'; empty input gives the empty string.</summary>
        public static string Normalize(string? root)
        {
            if (string.IsNullOrEmpty(root))
            {
                return string.Empty;
            }

            string full = Path.GetFullPath(root).Replace('\\', '/');
            return full.Length > 1 ? full.TrimEnd('/') : full;
        }

        /// <summary>Whether IO may start under <paramref name="root"/>: no owner being retired holds it (any letter case).</summary>
        public static bool CanStartSession(string? root)
        {
            string normalized = Normalize(root);
            lock (Sync)
            {
                foreach (ResourceDownloadIOOwner owner in Retiring)
                {
                    if (string.Equals(owner.m_Root, normalized, StringComparison.OrdinalIgnoreCase))
                    {
                        return false;
                    }
                }

                return true;
            }
        }

        /// <summary>Once: every later <see cref="Enter"/> returns null and the root accepts no new session.</summary>
        public void BeginRetire()
        {
            lock (Sync)
            {
                if (m_Retiring)
                {
                    return;
                }

                m_Retiring = true;
                m_NativeRetiring = true;
                Retiring.Add(this);
            }
        }

        /// <summary>The download writers are closed; the owner leaves the retiring list once no write scope is open.</summary>
        public void EndNativeRetire()
        {
            lock (Sync)
            {
                m_NativeRetiring = false;
                ReleaseIfIdle();
            }
        }

        /// <summary>
        /// Takes the path's lock (blocking) and opens a write scope, or returns null, with the lock released, when the
        /// owner is retiring, its root is blocked, or <paramref name="allowed"/> answers false.
        /// </summary>
        public WriteScope? Enter(string path, Func<bool>? allowed = null)
        {
            string key = Normalize(path);
            PathState state;
            lock (Sync)
            {
                if (!m_Paths.TryGetValue(key, out PathState? existing))
                {
                    existing = new PathState();
                    m_Paths.Add(key, existing);
                }

                state = existing;
            }

            Monitor.Enter(state);
            bool entered = false;
            try
            {
                lock (Sync)
                {
                    if (m_Retiring || !CanStartSession(m_Root) || (allowed != null && !allowed()))
                    {
                        return null;
                    }

                    m_Active++;
                    entered = true;
                }

                return new WriteScope(this, state);
            }
            finally
            {
                if (!entered)
                {
                    Monitor.Exit(state);
                }
            }
        }

        /// <summary>The attempt id of the last pending record published for the path (0 when none).</summary>
        public long Publication(string path)
        {
            string key = Normalize(path);
            lock (Sync)
            {
                return m_Paths.TryGetValue(key, out PathState? state) ? state.Publication : 0;
            }
        }

        public void NotePublication(string path, long attemptId)
        {
            string key = Normalize(path);
            lock (Sync)
            {
                if (!m_Paths.TryGetValue(key, out PathState? state))
                {
                    state = new PathState();
                    m_Paths.Add(key, state);
                }

                state.Publication = attemptId;
            }
        }

        /// <summary>Tests only: forgets every retiring owner.</summary>
        internal static void ResetForTests()
        {
            lock (Sync)
            {
                Retiring.Clear();
            }
        }

        private void Exit(PathState state)
        {
            lock (Sync)
            {
                m_Active--;
                ReleaseIfIdle();
            }

            Monitor.Exit(state);
        }

        /// <summary>Called under <see cref="Sync"/>.</summary>
        private void ReleaseIfIdle()
        {
            if (m_Retiring && !m_NativeRetiring && m_Active == 0)
            {
                Retiring.Remove(this);
            }
        }

        /// <summary>The lock of one target path and what was last published for it.</summary>
        public sealed class PathState
        {
            internal PathState()
            {
            }

            /// <summary>Attempt id of the last pending record published for the path; read and set under <see cref="Sync"/>.</summary>
            public long Publication { get; internal set; }
        }

        /// <summary>
        /// An open write sequence on one path. Dispose it on the thread that entered it (the path lock is a monitor);
        /// disposing twice releases once.
        /// </summary>
        public sealed class WriteScope : IDisposable
        {
            private ResourceDownloadIOOwner? m_Owner;
            private readonly PathState m_Path;

            internal WriteScope(ResourceDownloadIOOwner owner, PathState path)
            {
                m_Owner = owner;
                m_Path = path;
            }

            public void Dispose()
            {
                ResourceDownloadIOOwner? owner = Interlocked.Exchange(ref m_Owner, null);
                owner?.Exit(m_Path);
            }
        }
    }
}
