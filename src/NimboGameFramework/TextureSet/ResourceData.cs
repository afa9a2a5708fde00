/*
 * Carries the target and request id through an asset load, so the load callback can apply the
 * texture and honour a cancellation.
 */
using GameFramework;

namespace NimboGameFramework.Extension
{
    /// <summary>The user data of one texture resource load: its target and request id.</summary>
    public sealed class ResourceData : IReference
    {
        public ISetTexture2dObject? m_SetTexture2dObject;
        public int m_SerialId;

        public static ResourceData Create(ISetTexture2dObject setTexture2dObject, int serialId)
        {
            ResourceData data = ReferencePool.Acquire<ResourceData>();
            data.m_SetTexture2dObject = setTexture2dObject;
            data.m_SerialId = serialId;
            return data;
        }

        /// <summary>
        /// Both fields are lost here, so a callback must read them before it releases the instance.
        /// </summary>
        public void Clear()
        {
            m_SetTexture2dObject = null;
            m_SerialId = 0;
        }
    }
}
