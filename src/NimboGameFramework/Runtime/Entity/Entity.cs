/*
 * Links the entity module to the game's EntityLogic component on one scene object. OnInit reads
 * the wanted logic type from the ShowEntityInfo passed as user data, then reuses, replaces or adds
 * that component and initialises it. The later callbacks go to whatever logic OnInit left in
 * m_EntityLogic and skip the forward while it is null. Show, hide and attach callbacks unwrap
 * their info objects first, so the logic receives the caller's own data. What the logic throws
 * ends in LogFailure and does not reach the module.
 */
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
        /// <summary>
        /// Null until OnInit has added a logic component, and again if adding one fails. It
        /// survives OnRecycle so that the next OnInit can reuse it.
        /// </summary>
        private EntityLogic? m_EntityLogic;

        public EntityLogic? Logic => m_EntityLogic;

        public override void OnInit(int entityId, string entityAssetName, IEntityGroup entityGroup, bool isNewInstance, object? userData)
        {
            // Set before the checks below, because LogFailure names the entity by these two
            // fields. The base OnInit is not called, so this override has to fill them itself.
            m_Id = entityId;
            m_EntityAssetName = entityAssetName;
            if (isNewInstance)
            {
                // Only a new instance takes its group. A reused one must come back with the same
                // group object, otherwise initialisation stops before the logic is touched.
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
                // Compares exact types: a logic of a subclass of the requested type does not
                // match, so it is removed and a fresh component is added.
                if (m_EntityLogic.GetType() == entityLogicType)
                {
                    m_EntityLogic.Enabled = true;
                    // The null-forgiving mark holds because a non-null entityLogicType can only
                    // have come from a non-null showEntityInfo.
                    InitLogic(m_EntityLogic, showEntityInfo!.UserData);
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
                // A rejected type thus ends in the same null check as a component that is not an
                // EntityLogic, for which the cast gives null.
                m_EntityLogic = null;
            }
            if (m_EntityLogic == null)
            {
                Log.Error("Entity '{0}' can not add entity logic.", entityAssetName);
                return;
            }
            InitLogic(m_EntityLogic, showEntityInfo!.UserData);
        }

        // Each forward catches in place: a shared forwarder taking a lambda would allocate a closure per call,
        // and shows and hides run every frame in a battle.
        public override void OnRecycle()
        {
            try
            {
                m_EntityLogic?.OnRecycle();
            }
            catch (Exception exception)
            {
                LogFailure("OnRecycle", exception);
            }
            // Cleared last, so the logic's OnRecycle and a failure log still see the old id. Group
            // and logic stay for the next OnInit to compare.
            m_Id = 0;
        }

        public override void OnShow(object? userData)
        {
            try
            {
                m_EntityLogic?.OnShow(UserDataOf(userData));
            }
            catch (Exception exception)
            {
                LogFailure("OnShow", exception);
            }
        }

        public override void OnHide(bool isShutdown, object? userData)
        {
            try
            {
                m_EntityLogic?.OnHide(isShutdown, UserDataOf(userData));
            }
            catch (Exception exception)
            {
                LogFailure("OnHide", exception);
            }
        }

        public override void OnAttached(IEntity childEntity, object? userData)
        {
            var info = userData as AttachEntityInfo;
            try
            {
                // With a null logic the arguments are not evaluated either. The cast of the child
                // sits inside the try, so a failing cast is logged like a failure of the logic.
                // Without an AttachEntityInfo, the transform falls back to this entity's own.
                m_EntityLogic?.OnAttached(((Entity)childEntity).Logic!, info?.ParentTransform ?? Transform, info?.UserData);
            }
            catch (Exception exception)
            {
                LogFailure("OnAttached", exception);
            }
        }

        public override void OnDetached(IEntity childEntity, object? userData)
        {
            try
            {
                m_EntityLogic?.OnDetached(((Entity)childEntity).Logic!, userData);
            }
            catch (Exception exception)
            {
                LogFailure("OnDetached", exception);
            }
        }

        public override void OnAttachTo(IEntity parentEntity, object? userData)
        {
            var info = userData as AttachEntityInfo;
            try
            {
                // Mirror of OnAttached seen from the child: the fallback transform is the
                // parent's, not this entity's.
                m_EntityLogic?.OnAttachTo(((Entity)parentEntity).Logic!, info?.ParentTransform ?? ((Entity)parentEntity).Transform, info?.UserData);
            }
            catch (Exception exception)
            {
                LogFailure("OnAttachTo", exception);
            }
        }

        public override void OnDetachFrom(IEntity parentEntity, object? userData)
        {
            try
            {
                m_EntityLogic?.OnDetachFrom(((Entity)parentEntity).Logic!, userData);
            }
            catch (Exception exception)
            {
                LogFailure("OnDetachFrom", exception);
            }
        }

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            try
            {
                m_EntityLogic?.OnUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception exception)
            {
                LogFailure("OnUpdate", exception);
            }
        }

        /// <summary>
        /// A ShowEntityInfo yields the data it wraps; anything else, null included, passes through
        /// unchanged.
        /// </summary>
        private static object? UserDataOf(object? userData) => userData is ShowEntityInfo info ? info.UserData : userData;

        private void InitLogic(EntityLogic logic, object? userData)
        {
            // An exception here leaves the logic in m_EntityLogic, so later callbacks still reach
            // it.
            try
            {
                logic.OnInit(userData);
            }
            catch (Exception exception)
            {
                LogFailure("OnInit", exception);
            }
        }

        /// <summary>
        /// The operation is joined into the format string, so it must hold no braces. Id 7, asset
        /// "Hero" and "OnShow" give "Entity '[7]Hero' OnShow with exception '...'".
        /// </summary>
        private void LogFailure(string operation, Exception exception) =>
            Log.Error("Entity '[{0}]{1}' " + operation + " with exception '{2}'.", m_Id, m_EntityAssetName, exception);
    }
}
