using NimboGameFramework.Runtime;

namespace NGFHelper
{
    /// <summary>
    /// The one cached lookup of a component of type <typeparamref name="T"/> behind both facades. A missing component
    /// is looked up again on the next read; the cache is dropped when the framework object is destroyed, so a
    /// restarted framework never hands out a destroyed component. Main thread only.
    /// </summary>
    internal static class CachedComponent<T> where T : GameFrameworkComponent
    {
        private static T? s_Component;

        static CachedComponent()
        {
            GameEntry.FrameworkDestroyed += Clear;
        }

        public static T? Get() => s_Component ??= GameEntry.GetComponent<T>();

        private static void Clear() => s_Component = null;
    }
}
