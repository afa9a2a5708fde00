using System;

namespace FECS
{
    /// <summary>
    /// Base of a query object bound to one group's set. A derived query caches the column pointers it needs, registers
    /// with <see cref="EntitySet.RegisQuery"/> and implements <see cref="IQuery"/> to re-read them after growth; systems walk
    /// rows 0 .. Count-1 or hand the pointers and Count to a job. Constructing the base does not register it.
    /// </summary>
    public unsafe class QueryBase
    {
        public readonly EntitySet set;

        protected QueryBase(EntitySet set)
        {
            ArgumentNullException.ThrowIfNull(set);
            this.set = set;
        }

        public int GroupID => set.GroupID;

        public int Count => set.Count;

        /// <summary>The set's dense id array; read it again after growth.</summary>
        public EID* EIDs => set.GetDensePtr();

        public int GetEntityIndex(EID id) => set.GetEntityIndex(id);

        public int GetEntityIndexNoCheck(EID id) => set.GetEntityIndexNoCheck(id);
    }
}
