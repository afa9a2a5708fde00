/*
 * Gives network failures fixed integer codes and two static, stateless ways to interpret them: a
 * switch that turns a code into its constant's name, and a range test that decides whether a
 * failed RPC should surface as an exception. Both work on the plain int, so a value with no
 * constant here is accepted too. The two are independent: 200001 has a name but does not call for
 * an exception, while an unlisted 100224 has no name but does. The numeric order matters, because
 * the range test compares against the first of the generic outcome codes.
 */
namespace Tempo
{
    /// <summary>
    /// Network error codes: 100205-100232 transport failures, 110000-110406 session, actor and router failures,
    /// 200000-200002 generic outcomes. Platform socket error numbers travel through the same channel errors unchanged.
    /// </summary>
    public static class ErrorCore
    {
        /// <summary>
        /// Lies inside the range that IsRpcNeedThrowException accepts, so 110000 itself yields true
        /// there although GetName has no case for it.
        /// </summary>
        public const int ERR_MyErrorCode = 110000;
        /// <summary>
        /// These are compile-time constants, so an assembly that uses one carries a copy of the
        /// number. After a value changes, every assembly using it must be rebuilt, or the two sides
        /// disagree about the code.
        /// </summary>
        public const int ERR_KcpConnectTimeout = 100205;
        public const int ERR_KcpAcceptTimeout = 100206;
        public const int ERR_KcpReadWriteTimeout = 100207;
        public const int ERR_PeerDisconnect = 100208;
        public const int ERR_SocketCantSend = 100209;
        /// <summary>
        /// A code of its own, separate from the platform's socket error numbers. A platform number
        /// such as 10054 matches no constant here, so GetName returns the fallback text for it, yet
        /// IsRpcNeedThrowException still returns true.
        /// </summary>
        public const int ERR_SocketError = 100210;
        public const int ERR_KcpWaitSendSizeTooLarge = 100211;
        public const int ERR_KcpCreateError = 100212;
        public const int ERR_SendMessageNotFoundTChannel = 100213;
        public const int ERR_TChannelRecvError = 100214;
        public const int ERR_MessageSocketParserError = 100215;
        public const int ERR_KcpNotFoundChannel = 100216;
        public const int ERR_WebsocketSendError = 100217;
        public const int ERR_WebsocketPeerReset = 100218;
        public const int ERR_WebsocketMessageTooBig = 100219;
        public const int ERR_WebsocketRecvError = 100220;
        public const int ERR_ServerHeartbeatTimeout = 100221;
        public const int ERR_PlayerInactivityTimeout = 100222;
        public const int ERR_RateLimitExceeded = 100223;
        /// <summary>
        /// The numbering jumps from 100223 to 100230. Values in such gaps get the fallback text
        /// from GetName but still count as exceptions in the range test.
        /// </summary>
        public const int ERR_KcpReadNotSame = 100230;
        public const int ERR_KcpSplitError = 100231;
        public const int ERR_KcpSplitCountError = 100232;
        public const int ERR_MessageLocationSenderTimeout = 110004;
        public const int ERR_PacketParserError = 110005;
        /// <summary>
        /// Differs from ERR_KcpAcceptTimeout (100206) by a single digit. The two are distinct codes
        /// with distinct names in logs, so compare the whole number when reading a raw value.
        /// </summary>
        public const int ERR_KcpChannelAcceptTimeout = 110206;
        public const int ERR_KcpRemoteDisconnect = 110207;
        public const int ERR_WebsocketError = 110303;
        public const int ERR_WebsocketConnectError = 110304;
        public const int ERR_RpcFail = 110307;
        public const int ERR_ReloadFail = 110308;
        public const int ERR_ConnectGateKeyError = 110309;
        public const int ERR_SessionSendOrRecvTimeout = 110311;
        public const int ERR_OuterSessionRecvInnerMessage = 110312;
        public const int ERR_NotFoundActor = 110313;
        public const int ERR_MessageTimeout = 110315;
        public const int ERR_UnverifiedSessionSendMessage = 110316;
        /// <summary>
        /// The suffixes 2 to 5 map to consecutive values, 110317 to 110320, which keeps the four
        /// timeouts distinguishable in a log.
        /// </summary>
        public const int ERR_ActorLocationSenderTimeout2 = 110317;
        public const int ERR_ActorLocationSenderTimeout3 = 110318;
        public const int ERR_ActorLocationSenderTimeout4 = 110319;
        public const int ERR_ActorLocationSenderTimeout5 = 110320;
        public const int ERR_KcpRouterTimeout = 110401;
        public const int ERR_KcpRouterTooManyPackets = 110402;
        public const int ERR_KcpRouterSame = 110403;
        public const int ERR_KcpRouterConnectFail = 110404;
        public const int ERR_KcpRouterRouterSyncCountTooMuchTimes = 110405;
        /// <summary>
        /// Its name differs from the 110405 constant only by that one's doubled "Router"; the
        /// values are separate and each has its own case in GetName.
        /// </summary>
        public const int ERR_KcpRouterSyncCountTooMuchTimes = 110406;
        /// <summary>
        /// Also the inclusive upper bound in IsRpcNeedThrowException: 200000 gives true and 200001
        /// gives false. Changing this value moves that bound for every code.
        /// </summary>
        public const int ERR_Exception = 200000;
        /// <summary>
        /// Sits above ERR_Exception, so IsRpcNeedThrowException returns false and a cancelled call
        /// is not reported as an exception. A new code placed above 200000 gets the same treatment.
        /// </summary>
        public const int ERR_Cancel = 200001;
        /// <summary>
        /// Like cancellation, 200002 is past the bound and yields false, unlike the specific
        /// timeouts such as ERR_MessageTimeout (110315), which yield true.
        /// </summary>
        public const int ERR_Timeout = 200002;

        /// <summary>The constant's name for logs; "未知错误" for 0, for <see cref="ERR_MyErrorCode"/> and for any other value.</summary>
        public static string GetName(int error)
        {
            // Case labels must be unique, so giving two listed constants the same value stops
            // compilation. A new constant needs its own case here, since without one it compiles
            // and quietly gets the fallback text. Because nameof follows the identifier, renaming
            // a constant also changes the logged text: 100208 gives "ERR_PeerDisconnect".
            switch (error)
            {
                case ERR_KcpConnectTimeout: return nameof(ERR_KcpConnectTimeout);
                case ERR_KcpAcceptTimeout: return nameof(ERR_KcpAcceptTimeout);
                case ERR_KcpReadWriteTimeout: return nameof(ERR_KcpReadWriteTimeout);
                case ERR_PeerDisconnect: return nameof(ERR_PeerDisconnect);
                case ERR_SocketCantSend: return nameof(ERR_SocketCantSend);
                case ERR_SocketError: return nameof(ERR_SocketError);
                case ERR_KcpWaitSendSizeTooLarge: return nameof(ERR_KcpWaitSendSizeTooLarge);
                case ERR_KcpCreateError: return nameof(ERR_KcpCreateError);
                case ERR_SendMessageNotFoundTChannel: return nameof(ERR_SendMessageNotFoundTChannel);
                case ERR_TChannelRecvError: return nameof(ERR_TChannelRecvError);
                case ERR_MessageSocketParserError: return nameof(ERR_MessageSocketParserError);
                case ERR_KcpNotFoundChannel: return nameof(ERR_KcpNotFoundChannel);
                case ERR_WebsocketSendError: return nameof(ERR_WebsocketSendError);
                case ERR_WebsocketPeerReset: return nameof(ERR_WebsocketPeerReset);
                case ERR_WebsocketMessageTooBig: return nameof(ERR_WebsocketMessageTooBig);
                case ERR_WebsocketRecvError: return nameof(ERR_WebsocketRecvError);
                case ERR_ServerHeartbeatTimeout: return nameof(ERR_ServerHeartbeatTimeout);
                case ERR_PlayerInactivityTimeout: return nameof(ERR_PlayerInactivityTimeout);
                case ERR_RateLimitExceeded: return nameof(ERR_RateLimitExceeded);
                case ERR_KcpReadNotSame: return nameof(ERR_KcpReadNotSame);
                case ERR_KcpSplitError: return nameof(ERR_KcpSplitError);
                case ERR_KcpSplitCountError: return nameof(ERR_KcpSplitCountError);
                case ERR_MessageLocationSenderTimeout: return nameof(ERR_MessageLocationSenderTimeout);
                case ERR_PacketParserError: return nameof(ERR_PacketParserError);
                case ERR_KcpChannelAcceptTimeout: return nameof(ERR_KcpChannelAcceptTimeout);
                case ERR_KcpRemoteDisconnect: return nameof(ERR_KcpRemoteDisconnect);
                case ERR_WebsocketError: return nameof(ERR_WebsocketError);
                case ERR_WebsocketConnectError: return nameof(ERR_WebsocketConnectError);
                case ERR_RpcFail: return nameof(ERR_RpcFail);
                case ERR_ReloadFail: return nameof(ERR_ReloadFail);
                case ERR_ConnectGateKeyError: return nameof(ERR_ConnectGateKeyError);
                case ERR_SessionSendOrRecvTimeout: return nameof(ERR_SessionSendOrRecvTimeout);
                case ERR_OuterSessionRecvInnerMessage: return nameof(ERR_OuterSessionRecvInnerMessage);
                case ERR_NotFoundActor: return nameof(ERR_NotFoundActor);
                case ERR_MessageTimeout: return nameof(ERR_MessageTimeout);
                case ERR_UnverifiedSessionSendMessage: return nameof(ERR_UnverifiedSessionSendMessage);
                case ERR_ActorLocationSenderTimeout2: return nameof(ERR_ActorLocationSenderTimeout2);
                case ERR_ActorLocationSenderTimeout3: return nameof(ERR_ActorLocationSenderTimeout3);
                case ERR_ActorLocationSenderTimeout4: return nameof(ERR_ActorLocationSenderTimeout4);
                case ERR_ActorLocationSenderTimeout5: return nameof(ERR_ActorLocationSenderTimeout5);
                case ERR_KcpRouterTimeout: return nameof(ERR_KcpRouterTimeout);
                case ERR_KcpRouterTooManyPackets: return nameof(ERR_KcpRouterTooManyPackets);
                case ERR_KcpRouterSame: return nameof(ERR_KcpRouterSame);
                case ERR_KcpRouterConnectFail: return nameof(ERR_KcpRouterConnectFail);
                case ERR_KcpRouterRouterSyncCountTooMuchTimes: return nameof(ERR_KcpRouterRouterSyncCountTooMuchTimes);
                case ERR_KcpRouterSyncCountTooMuchTimes: return nameof(ERR_KcpRouterSyncCountTooMuchTimes);
                case ERR_Exception: return nameof(ERR_Exception);
                case ERR_Cancel: return nameof(ERR_Cancel);
                case ERR_Timeout: return nameof(ERR_Timeout);
                // Returns a text and throws nothing, so any int, including negative ones and
                // platform socket numbers, can be passed while logging. The number itself is not
                // part of the result; a caller that needs it must log it separately.
                default: return ThrowHelper.UnknownError;
            }
        }

        /// <summary>Whether an RPC failing with this code should surface as an exception: any code up to <see cref="ERR_Exception"/> other than 0 and -1.</summary>
        public static bool IsRpcNeedThrowException(int error) => error != 0 && error != -1 && error <= ERR_Exception;
    }
}
