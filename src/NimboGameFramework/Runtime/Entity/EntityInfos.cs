using System;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>What the entity component wraps around a caller's user data on show: the logic type to add.</summary>
    public sealed class ShowEntityInfo : IReference
    {
        private Type? m_EntityLogicType;
        private object? m_UserData;

        public Type? EntityLogicType => m_EntityLogicType;

        public object? UserData => m_UserData;

        public static ShowEntityInfo Create(Type entityLogicType, object? userData)
        {
            ShowEntityInfo info = ReferencePool.Acquire<ShowEntityInfo>();
            info.m_EntityLogicType = entityLogicType;
            info.m_UserData = userData;
            return info;
        }

        public void Clear()
        {
            m_EntityLogicType = null;
            m_UserData = null;
        }
    }

    /// <summary>What an attachment carries: the parent transform to hang the child under, and the caller's user data.</summary>
    public sealed class AttachEntityInfo : IReference
    {
        private Transform? m_ParentTransform;
        private object? m_UserData;

        public Transform? ParentTransform => m_ParentTransform;

        public object? UserData => m_UserData;

        public static AttachEntityInfo Create(Transform parentTransform, object? userData)
        {
            AttachEntityInfo info = ReferencePool.Acquire<AttachEntityInfo>();
            info.m_ParentTransform = parentTransform;
            info.m_UserData = userData;
            return info;
        }

        public void Clear()
        {
            m_ParentTransform = null;
            m_UserData = null;
        }
    }
}
