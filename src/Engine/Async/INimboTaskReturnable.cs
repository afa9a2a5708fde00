namespace Nimbo.Engine.Async
{
    /// <summary>A pooled source's end of use: called by its completion core once the outcome has been read.</summary>
    internal interface INimboTaskReturnable
    {
        /// <summary>Resets the core for the next use, drops what the use held and goes back to the pool.</summary>
        void Return();
    }
}
