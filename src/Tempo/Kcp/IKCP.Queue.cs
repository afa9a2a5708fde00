namespace Tempo
{
    public static unsafe partial class IKCP
    {
        public static void iqueue_init(IQUEUEHEAD* head)
        {
            head->next = head;
            head->prev = head;
        }

        public static bool iqueue_is_empty(IQUEUEHEAD* head) => head->next == head;

        /// <summary>Links <paramref name="node"/> directly after <paramref name="head"/>.</summary>
        public static void iqueue_add(IQUEUEHEAD* node, IQUEUEHEAD* head)
        {
            node->prev = head;
            node->next = head->next;
            head->next->prev = node;
            head->next = node;
        }

        /// <summary>Links <paramref name="node"/> directly before <paramref name="head"/>, at the list's tail.</summary>
        public static void iqueue_add_tail(IQUEUEHEAD* node, IQUEUEHEAD* head)
        {
            node->prev = head->prev;
            node->next = head;
            head->prev->next = node;
            head->prev = node;
        }

        /// <summary>Unlinks the node and clears both of its pointers.</summary>
        public static void iqueue_del(IQUEUEHEAD* entry)
        {
            entry->next->prev = entry->prev;
            entry->prev->next = entry->next;
            entry->next = null;
            entry->prev = null;
        }

        /// <summary>Unlinks the node and leaves it an empty list of its own.</summary>
        public static void iqueue_del_init(IQUEUEHEAD* entry)
        {
            entry->next->prev = entry->prev;
            entry->prev->next = entry->next;
            iqueue_init(entry);
        }

        /// <summary>The segment of a list node; the node is the segment's first field.</summary>
        public static IKCPSEG* iqueue_entry(IQUEUEHEAD* node) => (IKCPSEG*)node;
    }
}
