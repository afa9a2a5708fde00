using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A web request failed. Fired through the event component by the web-request component; pooled.</summary>
    public sealed class WebRequestFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public WebRequestFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        /// <summary>The client's error text, or "Timeout".</summary>
        public string ErrorMessage { get; private set; } = null!;

        /// <summary>The user data given to <c>AddWebRequest</c> (never the component's wrapper).</summary>
        public object? UserData { get; private set; }


        /// <summary>A pooled scene event with the payload of the web-request module's event.</summary>
        public static WebRequestFailureEventArgs Create(GameFramework.WebRequest.WebRequestFailureEventArgs e)
        {
            var wwwFormInfo = e.UserData as WWWFormInfo;
            WebRequestFailureEventArgs webRequestFailureEventArgs = ReferencePool.Acquire<WebRequestFailureEventArgs>();
            webRequestFailureEventArgs.SerialId = e.SerialId;
            webRequestFailureEventArgs.WebRequestUri = e.WebRequestUri;
            webRequestFailureEventArgs.ErrorMessage = e.ErrorMessage;
            webRequestFailureEventArgs.UserData = wwwFormInfo != null ? wwwFormInfo.UserData : e.UserData;
            if (wwwFormInfo != null)
            {
                ReferencePool.Release(wwwFormInfo);
            }

            return webRequestFailureEventArgs;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
