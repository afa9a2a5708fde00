using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Base of every framework scene component: it registers with <see cref="GameEntry"/> when it is created.
    /// Subclasses that extend <see cref="OnCreate"/> call the base first.
    /// </summary>
    public abstract class GameFrameworkComponent : Component
    {
        protected override void OnCreate()
        {
            GameEntry.RegisterComponent(this);
        }
    }
}
