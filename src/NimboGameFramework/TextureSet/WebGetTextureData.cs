using GameFramework;

namespace NimboGameFramework.Extension
{
    /// <summary>The user data of one texture download: its target, the requesting component, the cache name and the request id.</summary>
    public sealed class WebGetTextureData : IReference
    {
        public ISetTexture2dObject? m_SetTexture2dObject;
        public object? m_UserData;
        public string? m_FilePath;
        public int m_SerialId;

        public static WebGetTextureData Create(ISetTexture2dObject setTexture2dObject, object userData, string? filePath, int serialId)
        {
            WebGetTextureData data = ReferencePool.Acquire<WebGetTextureData>();
            data.m_SetTexture2dObject = setTexture2dObject;
            data.m_UserData = userData;
            data.m_FilePath = filePath;
            data.m_SerialId = serialId;
            return data;
        }

        public void Clear()
        {
            m_SetTexture2dObject = null;
            m_UserData = null;
            m_FilePath = null;
            m_SerialId = 0;
        }
    }
}
