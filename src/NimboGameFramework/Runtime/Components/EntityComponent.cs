using GameFramework;
using GameFramework.Entity;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of entities: it obtains its module when it is created.</summary>
    public sealed class EntityComponent : GameFrameworkComponent
    {
        private IEntityManager? m_EntityManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_EntityManager = GameFrameworkEntry.GetModule<IEntityManager>();
            if (m_EntityManager == null)
            {
                Log.Fatal("Entity manager is invalid.");
            }
        }
    }
}
