using System;

namespace FECS.Game
{
    public sealed partial class __QV
    {
        /// <summary>
        /// Refuses an alias whose set lacks <typeparamref name="T"/> at the column its query reads: an alias that
        /// matched no group keeps id 0, and its query would read beyond the columns of group 0.
        /// </summary>
        internal static void RequireColumn<T>(EntitySet set, string alias, int column) where T : unmanaged
        {
            if (set.ColumnOf(ComponentCache<T>.ID) == column) return;
            throw new InvalidOperationException(BattleErrors.AliasColumnMismatch(alias, set.Name, set.GroupID, typeof(T).Name, column));
        }
    }
}
