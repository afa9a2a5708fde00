namespace GameFramework.DataTable
{
    /// <summary>
    /// One row of a data table, defined by the game logic. A row parses its own columns from one text line or from
    /// its unscrambled record bytes; the table then stores it under <see cref="getId"/>.
    /// </summary>
    public interface IDataRow
    {
        /// <summary>The row id, unique within its table.</summary>
        int getId { get; }

        /// <summary>Parses one text line (the whole line; the row splits its own columns).</summary>
        bool ParseDataRow(string dataRowString, object? userData);

        /// <summary>
        /// Parses the row's unscrambled bytes. The array is the reader's scratch buffer and is reused for the next row:
        /// read what the row needs during the call and keep no reference to it.
        /// </summary>
        bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
    }
}
