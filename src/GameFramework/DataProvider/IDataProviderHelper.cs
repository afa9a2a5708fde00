namespace GameFramework
{
    /// <summary>
    /// Turns loaded data assets into the contents of their owner (a dictionary, a table, a config set). The data
    /// provider calls it on the main thread; a false result becomes the owner's read failure.
    /// </summary>
    /// <typeparam name="T">The owner the data is read into.</typeparam>
    public interface IDataProviderHelper<T>
    {
        /// <summary>Reads a loaded engine asset into the owner.</summary>
        bool ReadData(T dataProviderOwner, string dataAssetName, object dataAsset, object? userData);

        /// <summary>Reads the bytes of a binary resource into the owner.</summary>
        bool ReadData(T dataProviderOwner, string dataAssetName, byte[] dataBytes, int startIndex, int length, object? userData);

        bool ParseData(T dataProviderOwner, string dataString, object? userData);

        bool ParseData(T dataProviderOwner, byte[] dataBytes, int startIndex, int length, object? userData);

        /// <summary>Gives the asset back; called once after every read of a loaded asset, whatever its outcome.</summary>
        void ReleaseDataAsset(T dataProviderOwner, object dataAsset);
    }
}
