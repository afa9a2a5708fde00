namespace Tempo
{
    /// <summary>
    /// Node of an intrusive circular doubly linked list in unmanaged memory; a list head is a node that points to
    /// itself when the list is empty.
    /// Copy hazard: nodes are linked by address. A copied head or node still points at the original's neighbours,
    /// which do not point back, so a copy must never be linked, unlinked or walked; a default (zeroed) head is not an
    /// empty list until <see cref="IKCP.iqueue_init"/> has run on it in place.
    /// </summary>
    public unsafe struct IQUEUEHEAD
    {
        public IQUEUEHEAD* next;
        public IQUEUEHEAD* prev;
    }
}
