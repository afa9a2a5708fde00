using System;
using GameFramework.Entity;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The entity component of an instance: it adds the entity's logic of the type asked for at show time and
    /// forwards every module callback to it, logging (never passing on) what the logic throws.
    /// </summary>
    public sealed class Entity : GameFramework.Entity.Entity
    {
        private EntityLogic? m_EntityLogic;

        public EntityLogic? Logic => m_EntityLogic;

        public override void OnInit(int entityId, string entityAssetName, IEntityGroup entityGroup, bool isNewInstance, object? userData)
        {
            m_Id = entityId;
            m_EntityAssetName = entityAssetName;
            if (isNewInstance)
            {
                m_EntityGroup = entityGroup;
            }
            else if (!ReferenceEquals(m_EntityGroup, entityGroup))
            {
                Log.Error("Entity group is inconsistent for non-new-instance entity.");
                return;
            }

            var showEntityInfo = userData as ShowEntityInfo;
            Type? entityLogicType = showEntityInfo?.EntityLogicType;
            if (entityLogicType == null)
            {
                Log.Error("Entity logic type is invalid.");
                return;
            }

            if (m_EntityLogic != null)
            {
                if (m_EntityLogic.GetType() == entityLogicType)
                {
                    m_EntityLogic.Enabled = true;
                    Forward("OnInit", () => m_EntityLogic.OnInit(showEntityInfo!.UserData));
                    return;
                }
                m_EntityLogic.SceneObject.RemoveComponent(m_EntityLogic);
                m_EntityLogic = null;
            }

            try
            {
                m_EntityLogic = SceneObject.AddComponent(entityLogicType) as EntityLogic;
            }
            catch (ArgumentException)
            {
                m_EntityLogic = null;
            }
            if (m_EntityLogic == null)
            {
                Log.Error("Entity '{0}' can not add entity logic.", entityAssetName);
                return;
            }
            Forward("OnInit", () => m_EntityLogic.OnInit(showEntityInfo!.UserData));
        }

        public override void OnRecycle()
        {
            Forward("OnRecycle", () => m_EntityLogic?.OnRecycle());
            m_Id = 0;
        }

        public override void OnShow(object? userData) => Forward("OnShow", () => m_EntityLogic?.OnShow(UserDataOf(userData)));

        public override void OnHide(bool isShutdown, object? userData) => Forward("OnHide", () => m_EntityLogic?.OnHide(isShutdown, UserDataOf(userData)));

        public override void OnAttached(IEntity childEntity, object? userData)
        {
            var info = userData as AttachEntityInfo;
            Forward("OnAttached", () => m_EntityLogic?.OnAttached(((Entity)childEntity).Logic!, info?.ParentTransform ?? Transform, info?.UserData));
        }

        public override void OnDetached(IEntity childEntity, object? userData) => Forward("OnDetached", () => m_EntityLogic?.OnDetached(((Entity)childEntity).Logic!, userData));

        public override void OnAttachTo(IEntity parentEntity, object? userData)
        {
            var info = userData as AttachEntityInfo;
            Forward("OnAttachTo", () => m_EntityLogic?.OnAttachTo(((Entity)parentEntity).Logic!, info?.ParentTransform ?? ((Entity)parentEntity).Transform, info?.UserData));
        }

        public override void OnDetachFrom(IEntity parentEntity, object? userData) => Forward("OnDetachFrom", () => m_EntityLogic?.OnDetachFrom(((Entity)parentEntity).Logic!, userData));

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Forward("OnUpdate", () => m_EntityLogic?.OnUpdate(elapseSeconds, realElapseSeconds));

        private static object? UserDataOf(object? userData) => userData is ShowEntityInfo info ? info.UserData : userData;

        private void Forward(string operation, Action call)
        {
            try
            {
                call();
            }
            catch (Exception exception)
            {
                Log.Error("Entity '[{0}]{1}' " + operation + " with exception '{2}'.", m_Id, m_EntityAssetName, exception);
            }
        }
    }
}
