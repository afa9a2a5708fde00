using GameFramework.DataTable;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Base of the game logic's row classes: a row overrides <see cref="getId"/> and the parse form its table is
    /// stored in. The forms not overridden log that they are missing and refuse the row.
    /// </summary>
    public abstract class DataRowBase : IDataRow
    {
        public virtual int getId => 0;

        public virtual bool ParseDataRow(string dataRowString, object? userData)
        {
            Log.Warning(ThrowHelper.DataRowStringNotImplemented);
            return false;
        }

        public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            Log.Warning(ThrowHelper.DataRowBytesNotImplemented);
            return false;
        }
    }
}
