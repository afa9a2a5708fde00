using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A web request succeeded. Fired through the event component by the web-request component; pooled.</summary>
    public sealed class WebRequestSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public WebRequestSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        /// <summary>The user data given to <c>AddWebRequest</c> (never the component's wrapper).</summary>
        public object? UserData { get; private set; }


        private byte[]? m_WebResponseBytes;

        /// <summary>The response body.</summary>
        public byte[]? GetWebResponseBytes() => m_WebResponseBytes;

        /// <summary>A pooled scene event with the payload of the web-request module's event.</summary>
        public static WebRequestSuccessEventArgs Create(GameFramework.WebRequest.WebRequestSuccessEventArgs e)
        {
            var wwwFormInfo = e.UserData as WWWFormInfo;
            WebRequestSuccessEventArgs webRequestSuccessEventArgs = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
            webRequestSuccessEventArgs.SerialId = e.SerialId;
            webRequestSuccessEventArgs.WebRequestUri = e.WebRequestUri;
            webRequestSuccessEventArgs.m_WebResponseBytes = e.GetWebResponseBytes();
            webRequestSuccessEventArgs.UserData = wwwFormInfo != null ? wwwFormInfo.UserData : e.UserData;
            if (wwwFormInfo != null)
            {
                ReferencePool.Release(wwwFormInfo);
            }

            return webRequestSuccessEventArgs;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            UserData = null;
            m_WebResponseBytes = null;
        }
    }
}
