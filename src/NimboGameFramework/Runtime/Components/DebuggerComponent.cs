using GameFramework;
using GameFramework.Debugger;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of the in-game debugger: it obtains its module when it is created.</summary>
    public sealed class DebuggerComponent : GameFrameworkComponent
    {
        private IDebuggerManager? m_DebuggerManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DebuggerManager = GameFrameworkEntry.GetModule<IDebuggerManager>();
            if (m_DebuggerManager == null)
            {
                Log.Fatal("Debugger manager is invalid.");
            }
        }
    }
}
