using System;

namespace GameFramework
{
    /// <summary>
    /// Loads data assets (dictionaries, tables, config sets) through the resource module and hands them to a helper;
    /// it reports the outcome of each read as events. Main thread only.
    /// </summary>
    /// <typeparam name="T">The owner the data is read into.</typeparam>
    public interface IDataProvider<T>
    {
        event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess;

        /// <summary>With no subscriber, a failed read raises its error text instead.</summary>
        event EventHandler<ReadDataFailureEventArgs> ReadDataFailure;

        event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate;

        event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset;

        void ReadData(string dataAssetName);

        void ReadData(string dataAssetName, int priority);

        void ReadData(string dataAssetName, object? userData);

        void ReadData(string dataAssetName, int priority, object? userData);

        bool ParseData(string dataString);

        bool ParseData(string dataString, object? userData);

        bool ParseData(byte[] dataBytes);

        bool ParseData(byte[] dataBytes, object? userData);

        bool ParseData(byte[] dataBytes, int startIndex, int length);

        bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData);
    }
}
