using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A web request started. Fired through the event component by the web-request component; pooled.</summary>
    public sealed class WebRequestStartEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public WebRequestStartEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        /// <summary>The user data given to <c>AddWebRequest</c> (never the component's wrapper).</summary>
        public object? UserData { get; private set; }


        /// <summary>A pooled scene event with the payload of the web-request module's event.</summary>
        public static WebRequestStartEventArgs Create(GameFramework.WebRequest.WebRequestStartEventArgs e)
        {
            var wwwFormInfo = e.UserData as WWWFormInfo;
            WebRequestStartEventArgs webRequestStartEventArgs = ReferencePool.Acquire<WebRequestStartEventArgs>();
            webRequestStartEventArgs.SerialId = e.SerialId;
            webRequestStartEventArgs.WebRequestUri = e.WebRequestUri;
            // The wrapper stays with the running task; the terminal event releases it.
            webRequestStartEventArgs.UserData = wwwFormInfo != null ? wwwFormInfo.UserData : e.UserData;
            return webRequestStartEventArgs;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            UserData = null;
        }
    }
}
