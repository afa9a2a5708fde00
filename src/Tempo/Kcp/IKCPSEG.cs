namespace Tempo
{
    /// <summary>
    /// One segment in unmanaged memory, allocated as one block with its <see cref="len"/> data bytes directly after
    /// the header fields (see <see cref="IKCP.ikcp_segment_data"/>).
    /// Copy hazard: the data lives behind the struct in the same block, and <see cref="node"/> is linked by address;
    /// a copy has neither its data nor a valid place in any list. Segments are only ever handled by pointer.
    /// </summary>
    public unsafe struct IKCPSEG
    {
        /// <summary>List link; the first field, so a node's address is its segment's address.</summary>
        public IQUEUEHEAD node;
        public uint conv;
        public uint cmd;
        public uint frg;
        public uint wnd;
        public uint ts;
        public uint sn;
        public uint una;
        public uint len;

        /// <summary>Time of the next retransmission (ms).</summary>
        public uint resendts;

        /// <summary>This segment's current retransmission timeout.</summary>
        public uint rto;

        /// <summary>Acknowledgements seen for later segments.</summary>
        public uint fastack;

        /// <summary>Times sent.</summary>
        public uint xmit;
    }
}
