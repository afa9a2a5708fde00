using System;

namespace Tempo
{
    /// <summary>The owner's handler of one message type arriving on a <see cref="Session"/>; nothing in the runtime calls it.</summary>
    public interface IMessageSessionHandler
    {
        void Handle(Session session, object message);

        Type GetMessageType();

        Type GetResponseType();
    }
}
