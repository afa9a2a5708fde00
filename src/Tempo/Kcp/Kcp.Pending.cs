using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Tempo
{
    // What the sending side still holds, copied out and rebuilt into messages. These stay safe after Dispose.
    public sealed unsafe partial class Kcp
    {
        /// <summary>Size of the split header: i32 <see cref="KcpFragMagic"/>, then the i32 total length.</summary>
        private const int SplitHeaderSize = 8;

        public bool HasUnackedData
        {
            get
            {
                IKCPCB* kcp = _kcp;
                bool result = kcp != null && !IKCP.iqueue_is_empty(&kcp->snd_buf);
                GC.KeepAlive(this);
                return result;
            }
        }

        public bool HasPendingOrUnackedData
        {
            get
            {
                IKCPCB* kcp = _kcp;
                bool result = kcp != null && (!IKCP.iqueue_is_empty(&kcp->snd_buf) || !IKCP.iqueue_is_empty(&kcp->snd_queue));
                GC.KeepAlive(this);
                return result;
            }
        }

        public uint GetSndQueueCount()
        {
            IKCPCB* kcp = _kcp;
            uint result = kcp == null ? 0 : kcp->nsnd_que;
            GC.KeepAlive(this);
            return result;
        }

        /// <summary>Count, total data bytes, smallest and largest sequence number of the unacknowledged segments.</summary>
        public (int Count, long TotalLength, uint MinSn, uint MaxSn) GetSndBufStats()
        {
            IKCPCB* kcp = _kcp;
            int count = 0;
            long total = 0;
            uint min = 0, max = 0;
            if (kcp != null)
            {
                for (IQUEUEHEAD* p = kcp->snd_buf.next; p != &kcp->snd_buf; p = p->next)
                {
                    IKCPSEG* seg = IKCP.iqueue_entry(p);
                    min = count == 0 || seg->sn < min ? seg->sn : min;
                    max = count == 0 || seg->sn > max ? seg->sn : max;
                    total += seg->len;
                    count++;
                }
            }

            GC.KeepAlive(this);
            return (count, total, min, max);
        }

        /// <summary>Copies of the segments in flight, ascending by sequence number compared as signed 32-bit values.</summary>
        public List<SegmentInfo> GetUnackedSegments()
        {
            List<SegmentInfo> list = new List<SegmentInfo>();
            IKCPCB* kcp = _kcp;
            if (kcp != null)
            {
                CopySegments(&kcp->snd_buf, list);
            }

            GC.KeepAlive(this);
            list.Sort(static (a, b) => ((int)a.Sn).CompareTo((int)b.Sn));
            return list;
        }

        /// <summary>Copies of the queued segments in queue order; their <see cref="SegmentInfo.Sn"/> has no meaning yet.</summary>
        public List<SegmentInfo> GetQueuedSegments()
        {
            List<SegmentInfo> list = new List<SegmentInfo>();
            IKCPCB* kcp = _kcp;
            if (kcp != null)
            {
                CopySegments(&kcp->snd_queue, list);
            }

            GC.KeepAlive(this);
            return list;
        }

        public List<SegmentInfo> GetAllPendingSegments()
        {
            List<SegmentInfo> list = GetUnackedSegments();
            list.AddRange(GetQueuedSegments());
            return list;
        }

        public List<ReassembledMessage> GetUnackedMessages() => ReassembleFromSegments(GetUnackedSegments());

        public List<ReassembledMessage> GetAllPendingMessages() => ReassembleFromSegments(GetAllPendingSegments());

        private static void CopySegments(IQUEUEHEAD* head, List<SegmentInfo> list)
        {
            for (IQUEUEHEAD* p = head->next; p != head; p = p->next)
            {
                IKCPSEG* seg = IKCP.iqueue_entry(p);
                byte[] data = new byte[seg->len];
                new ReadOnlySpan<byte>(IKCP.ikcp_segment_data(seg), (int)seg->len).CopyTo(data);
                list.Add(new SegmentInfo(seg->sn, seg->frg, seg->len, data));
            }
        }

        /// <summary>
        /// Rebuilds messages from a segment list: split messages by their header, fragment runs by their counting-down
        /// <see cref="SegmentInfo.Frg"/>, single segments as they are (sharing the segment's array). Gaps left by
        /// acknowledged segments give incomplete split messages and no message for a broken fragment run.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">A split header announces a negative total.</exception>
        public static List<ReassembledMessage> ReassembleFromSegments(List<SegmentInfo> segments)
        {
            ArgumentNullException.ThrowIfNull(segments);
            List<ReassembledMessage> messages = new List<ReassembledMessage>();
            int i = 0;
            while (i < segments.Count)
            {
                SegmentInfo s = segments[i];
                if (s.Frg == 0 && IsSplitHeader(s))
                {
                    int total = BinaryPrimitives.ReadInt32LittleEndian(s.Data.AsSpan(4, 4));
                    (ReassembledMessage message, int next) = ReassembleKChannelFragments(segments, i + 1, total, s.Sn);
                    messages.Add(message);
                    i = next;
                }
                else if (s.Frg != 0)
                {
                    int j = i;
                    while (j < segments.Count && segments[j].Frg != 0)
                    {
                        j++;
                    }

                    if (j == segments.Count)
                    {
                        break;
                    }

                    if (TryReassemble(segments, i, j, out ReassembledMessage message))
                    {
                        messages.Add(message);
                    }

                    i = j + 1;
                }
                else
                {
                    messages.Add(new ReassembledMessage(s.Sn, s.Sn, s.Data, true));
                    i++;
                }
            }

            return messages;
        }

        private static bool IsSplitHeader(SegmentInfo s) =>
            s.Len == SplitHeaderSize && s.Data.Length >= SplitHeaderSize
            && BinaryPrimitives.ReadInt32LittleEndian(s.Data.AsSpan(0, 4)) == KcpFragMagic;

        /// <summary>
        /// Gathers the bytes of a split message from <paramref name="start"/> on, ignoring <see cref="SegmentInfo.Frg"/>
        /// (a 1200-byte piece may itself be fragmented). Always yields a message, incomplete when bytes are missing.
        /// </summary>
        private static (ReassembledMessage Message, int Next) ReassembleKChannelFragments(List<SegmentInfo> segments, int start, int total, uint headerSn)
        {
            if (total < 0)
            {
                ThrowHelper.ThrowKcpNegativeSplitTotal(nameof(total));
            }

            // Sized by what is actually there, never by the announced total, which comes from the wire.
            long gathered = 0;
            int next = start;
            while (gathered < total && next < segments.Count)
            {
                gathered += segments[next].Data.Length;
                next++;
            }

            byte[] data = new byte[Math.Min(gathered, total)];
            int written = 0;
            for (int k = start; k < next && written < data.Length; k++)
            {
                byte[] piece = segments[k].Data;
                int take = Math.Min(piece.Length, data.Length - written);
                Array.Copy(piece, 0, data, written, take);
                written += take;
            }

            uint endSn = next > start ? segments[next - 1].Sn : headerSn;
            return (new ReassembledMessage(headerSn, endSn, data, gathered >= total), next);
        }

        /// <summary>A fragment run is a message only when its <see cref="SegmentInfo.Frg"/> counts down without a gap.</summary>
        private static bool TryReassemble(List<SegmentInfo> segments, int start, int end, out ReassembledMessage message)
        {
            int length = 0;
            for (int k = 0; k <= end - start; k++)
            {
                SegmentInfo s = segments[start + k];
                if (s.Frg != (uint)(end - start - k))
                {
                    message = default;
                    return false;
                }

                length += s.Data.Length;
            }

            byte[] data = new byte[length];
            int offset = 0;
            for (int k = start; k <= end; k++)
            {
                byte[] piece = segments[k].Data;
                Array.Copy(piece, 0, data, offset, piece.Length);
                offset += piece.Length;
            }

            message = new ReassembledMessage(segments[start].Sn, segments[end].Sn, data, true);
            return true;
        }
    }
}
