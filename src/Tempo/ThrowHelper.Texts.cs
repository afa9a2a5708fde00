/*
 * Supplies the message texts that the runtime throws or logs; TService, for one, fills some of
 * them through string.Format with the invariant culture. The numbered slots are a contract with
 * the call site: too few arguments make string.Format throw a FormatException in place of the
 * intended report, and surplus ones are dropped silently. A change to the number or order of slots
 * therefore has to be made together with the callers.
 */
namespace Tempo
{
    /// <summary>The runtime's fixed error texts, kept byte for byte in one place.</summary>
    internal static partial class ThrowHelper
    {
        internal const string TaskAlreadyCompleted = "TaskT_TransitionToFinal_AlreadyCompleted";
        internal const string GetResultNotCompleted = "TempoTask does not allow call GetResult directly when task not completed. Please use 'await'.";
        internal const string TokenAlreadyCancelled = "TempoCancellationToken has already been cancelled.";
        internal const string HexOddDigits = "The binary key cannot have an odd number of digits: {0}";
        internal const string CopyIntoOwnSubtree = "父目录不能拷贝到子目录！";
        internal const string UnknownError = "未知错误";
        internal const string StringModeInvalid = "string mode < 0: {0} {1}";
        internal const string UnknownOpcode = "KCP:没有找到消息类型({0})的定义";
        /// <summary>
        /// Slot 1 is used twice, so three arguments fill four places. The type in slot 2 keeps the
        /// opcode; the one in slot 1 is left without it.
        /// </summary>
        internal const string OpcodeDuplicate = "OpcodeType: opcode {0} of {1} already belongs to {2}; {1} stays unregistered and is sent with opcode 0";
        /// <summary>
        /// 32768 is the top bit of a 16-bit value, so 32767 is the highest opcode that leaves it
        /// clear. With that bit taken as the flag, 40000 would read back as 7232.
        /// </summary>
        internal const string OpcodeFlagCollision = "OpcodeType: opcode {0} of {1} is 32768 or more and collides with the compression flag; it cannot round-trip";
        internal const string OpcodeUnregistered = "OpcodeType: {0} has no opcode and is sent with opcode 0";
        /// <summary>
        /// Concerns the size before compression, while the next text concerns the packet as it goes
        /// on the wire, so a body that compresses well can break this limit alone.
        /// </summary>
        internal const string BodyTooLarge = "消息正文超过{0}未压缩上限: {1}";
        internal const string WireMessageTooLarge = "消息线上包超过{0}通道上限: {1}";
        internal const string DecodeError = "消息解码错误: opcode={0}, bufLen={1}, type={2}, {3}";
        internal const string BodyMalformed = "message body of {0} is malformed: its encoding breaks off or overruns at byte {1} of {2}";
        internal const string BodyUnchecked = "message type {0} cannot be checked before decoding, so its bodies are refused: {1}";
        internal const string DefaultChannelConn = "默认连接处理抛出异常: {0}";
        internal const string FromJsonError = "{0}\n{1}";
        /// <summary>
        /// The digit in this name and the next two equals the number of slots, so the variant has
        /// to match the number of arguments at hand.
        /// </summary>
        internal const string FromBsonError2 = "from bson error: {0} {1}";
        internal const string FromBsonError3 = "from bson error: {0} {1} {2}";
        internal const string FromBsonError4 = "from bson error: {0} {1} {2} {3}";
        /// <summary>
        /// Takes six values in three pairs, sent before received: bytes, messages, then cumulative
        /// bytes. The one-second span is literal text, so the caller must supply figures that
        /// already cover one second.
        /// </summary>
        internal const string MetricsLine = "[NET] 1秒 | 字节: 发送={0} 接收={1} | 消息: 发送={2} 接收={3} | 累计字节: 发送={4} 接收={5}";
        internal const string MessageTooLarge = "message too large: {0} > {1}";
        internal const string RangeOutsideArray = "The range index={0} count={1} lies outside the array.";
        // ---- TCP transport: stream ring, framing, service and channel ----
        internal const string TcpInnerHeaderIncomplete = "TCP（Inner）包头读取不完整: {0}/{1}";
        /// <summary>
        /// An Outer length prefix is 16 bits, so its header is whole at 2 bytes; the Inner one is
        /// 32 bits and needs 4.
        /// </summary>
        internal const string TcpOuterHeaderIncomplete = "TCP（Outer）包头读取不完整: {0}/{1}";
        internal const string TcpPacketSizeProbe = "TCP 接收包大小异常，可能是外网探测端口: {0}";
        internal const string TcpInnerRecvTooLarge = "TCP（Inner）接收包过大: {0} > {1}";
        internal const string TcpRecvTooLarge = "TCP 接收包过大: {0} > {1}";
        internal const string TcpOuterSendTooLarge = "TCP 外网发送包过大: {0} > {1}";
        internal const string TcpInnerSendTooLarge = "TCP 内网发送包过大: {0} > {1}";
        internal const string TcpSendTooLarge = "TCP 发送包过大: {0} {1}";
        internal const string RingShorterThanCount = "bufferList length < count, {0} {1}";
        internal const string RingArrayTooShort = "bufferList length < count, buffer length: {0} {1} {2}";
        internal const string RingNegativeLength = "CircularBuffer count < 0: {0}, {1}, {2}";
        internal const string TcpBindFailed = "TCP 绑定失败: {0}";
        /// <summary>
        /// TService fills the slot with the LastOperation of a completion that is not an accept,
        /// not with a SocketError code, and then has accepting restarted at the next Update.
        /// </summary>
        internal const string TcpSocketError = "TCP Socket 异常: {0}";
        internal const string TcpCreateOnlyOuter = "TCP 客户端创建只能在 Outer 服务类型中使用";
        /// <summary>
        /// GetChannelConn treats an unknown id as an error, whereas TService.Send ignores one.
        /// </summary>
        internal const string TcpChannelNotFound = "根据 ChannelId 找不到 TChannel: {0}";
        internal const string TcpConnectFailed = "TCP 连接失败: {0}";
        internal const string TcpRecvHandlingError = "TCP 处理接收异常, 远端: {0} {1}";
        internal const string TChannelDisposedSend = "TChannel已经被Dispose, 不能发送消息";
        internal const string TcpSendSetupError = "TCP 发送缓冲设置异常: 长度={0}, 偏移={1}";
        /// <summary>
        /// Logged with the whole exception, stack trace included, when making, registering or
        /// announcing an accepted channel throws. Accepting then continues if the listener is still
        /// open.
        /// </summary>
        internal const string TcpAcceptSwallowed = "TCP 接受连接异常: {0}";
        // ---- end of TCP transport ----

        // ---- KCP protocol core and connection object ----
        internal const string KcpOutputArrayTooShort = "The output array must hold at least 5 + mtu bytes.";
        internal const string KcpSegmentExceedsOutputArray = "A segment cut before the MTU was lowered does not fit the output array.";
        internal const string KcpRangeOutsideArray = "The range lies outside the array.";
        internal const string KcpNegativeSplitTotal = "The split header announces a negative total length.";
        // ---- end KCP ----

        // ---- KCP over UDP: transport, service and channel ----
        internal const string UdpBindFailed = "绑定失败: {0}";
        internal const string KServiceNoTcp = "KService 不再支持 TCP，请直接使用 TService/TChannel";
        internal const string KChannelNotFound = "根据 ChannelId 找不到 KChannel: {0}";
        internal const string KServiceDatagramError = "KService 处理异常: flag={0} rc={1} lc={2} from={3} len={4}\n{5}";
        /// <summary>
        /// The KB unit is literal, so slot 0 must already be in kilobytes. Slot 1 needs a number
        /// for F1 to apply: 2.34 prints as 2.3.
        /// </summary>
        internal const string KServiceBacklog = "□□□ [KService] 网络接收积压 | {0}KB，距上次{1:F1}s";
        internal const string KServiceSynMismatch = "KChannel SYN 源地址与记录不一致: {0} {1} {2}";
        internal const string KServiceCreateError = "KService 获取通道异常: id={0}\n{1}";
        /// <summary>
        /// Says that the connect is retried within the handshake period; the next text says that a
        /// connect time-out will follow instead.
        /// </summary>
        internal const string KChannelConnectRetry = "[KChannel.Connect] 网络异常: {0}, 握手期内重试";
        internal const string KChannelConnectGiveUp = "[KChannel.Connect] 网络异常: {0}, 将触发连接超时";
        internal const string KChannelSendDisposed = "[KChannel.Send] 消息发送到已Dispose的Channel, bytes={0}";
        internal const string KChannelKcpZero = "kchannel connected but kcp is zero!";
        internal const string KChannelWaitSendTooLarge = "KCP 等待发送队列过大: {0}, lc={1} rc={2}";
        /// <summary>
        /// Shares its slots with the NoRecycle text below, so only that word tells the two cases
        /// apart in a log.
        /// </summary>
        internal const string KChannelWaitQueueFull = "KChannel 未连接等待队列已满: count={0}, lc={1} rc={2}";
        internal const string KChannelWaitQueueFullNoRecycle = "KChannel 未连接等待队列已满(NoRecycle): count={0}, lc={1} rc={2}";
        internal const string KChannelKcpNull = "[KChannel.KcpSend] kcp为null: Id={0}";
        internal const string KChannelSendSizeInvalid = "KChannel 发送应用层消息长度非法: size={0} net={1} lc={2} rc={3}";
        internal const string KChannelKcpSendFailed = "[KChannel.KcpSend] kcp.Send失败: Id={0}, ret={1}, count={2}";
        internal const string KChannelOutputZero = "KChannel 输出长度为0";
        internal const string KChannelOutputSendFailed = "[KChannel.Output] 发送失败({0}): {1}, Id={2}";
        internal const string KChannelOutputError = "[KChannel.Output] 异常: {0}, Id={1}";
        internal const string KChannelRead2 = "KChannel 读取异常2: lc={0} rc={1} peek={2} remaining={3} bufLen={4}";
        internal const string KChannelRecvSizeInvalid = "KChannel 应用层消息长度非法: size={0} net={1} lc={2} rc={3}";
        internal const string KChannelRead3 = "KChannel 读取异常3: splitCnt={0} lc={1} rc={2}";
        internal const string KChannelRead1 = "KChannel 读取异常1: lc={0} rc={1} peek={2} recv={3}";
        /// <summary>
        /// Has no slot, so details must be appended after the trailing space; arguments given to
        /// string.Format would vanish.
        /// </summary>
        internal const string KChannelPendingError = "[KChannel.GetAllPendingMessages] 提取消息异常: ";
        // ---- end KCP over UDP ----
    }
}
