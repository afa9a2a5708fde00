using GameFramework.Entity;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>The base of entity helpers: a scene component the entity component creates by type name.</summary>
    public abstract class EntityHelperBase : Component, IEntityHelper
    {
        public abstract object InstantiateEntity(object entityAsset);

        public abstract IEntity? CreateEntity(object entityInstance, IEntityGroup entityGroup, object? userData);

        public abstract void ReleaseEntity(object entityAsset, object? entityInstance);
    }

    /// <summary>The base of entity group helpers: the scene object a group's entities sit under.</summary>
    public abstract class EntityGroupHelperBase : Component, IEntityGroupHelper
    {
    }

    /// <summary>Instantiates entity templates, hangs instances under their group and releases them through the resource component.</summary>
    public sealed class DefaultEntityHelper : EntityHelperBase
    {
        private ResourceComponent? m_ResourceComponent;

        public override object InstantiateEntity(object entityAsset) => entityAsset switch
        {
            SceneTemplate template => template.Instantiate(),
            SceneObject sceneObject => sceneObject.Clone(),
            _ => throw new GameFramework.GameFrameworkException(ThrowHelper.EntityAssetInvalid),
        };

        public override IEntity? CreateEntity(object entityInstance, IEntityGroup entityGroup, object? userData)
        {
            if (entityInstance is not SceneObject sceneObject)
            {
                Log.Error("Entity instance is invalid.");
                return null;
            }
            sceneObject.Transform.SetParent(((Component)entityGroup.Helper).Transform, false);
            return sceneObject.GetComponent<Entity>() ?? sceneObject.AddComponent<Entity>();
        }

        public override void ReleaseEntity(object entityAsset, object? entityInstance)
        {
            try
            {
                m_ResourceComponent?.UnloadAsset(entityAsset);
            }
            catch (GameFramework.GameFrameworkException exception)
            {
                // At shutdown the resource module may have let go of its assets first; the instance must still go.
                Log.Warning("Unload entity asset failed: {0}", exception.Message);
            }
            (entityInstance as SceneObject)?.Destroy();
        }

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null) Log.Fatal("Resource component is invalid.");
        }
    }

    /// <summary>The default group helper: only the scene object the group's entities sit under.</summary>
    public sealed class DefaultEntityGroupHelper : EntityGroupHelperBase
    {
    }
}
