using System;

namespace Tempo
{
    /// <summary>
    /// One pending request: its type and the pooled task its response completes. Copies share the task, so the copy in
    /// <see cref="Session.requestCallbacks"/> completes the caller's <see cref="Wait"/>. Complete it exactly once.
    /// </summary>
    public readonly struct RpcInfo
    {
        public readonly TempoTask<IResponse> tcs;

        public RpcInfo(Type requestType)
        {
            RequestType = requestType;
            tcs = TempoTask<IResponse>.Create(true);
        }

        public Type RequestType { get; }

        public void SetResult(IResponse response) => tcs.SetResult(response);

        public void SetException(Exception exception) => tcs.SetException(exception);

        /// <summary>Completes with the response, or fails with the exception the request was completed with.</summary>
        public async TempoTask<IResponse> Wait()
        {
            return await tcs;
        }
    }
}
