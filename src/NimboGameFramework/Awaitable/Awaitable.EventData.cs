using System;
using GameFramework;

namespace NimboGameFramework.Extension
{
    public static partial class Awaitable
    {
        /// <summary>
        /// What every event record shares: whether it was abandoned while its framework operation still ran. An
        /// orphaned record never goes back to the reference pool and the handlers ignore it, so a late event of the
        /// old operation cannot complete a newer one that would otherwise have reused the record.
        /// </summary>
        public abstract class EventDataBase : IReference
        {
            internal bool Orphaned;

            public virtual void Clear() => Orphaned = false;
        }

        /// <summary>The events of one awaited download.</summary>
        public sealed class DownloadEventData : EventDataBase
        {
            public Action<long>? UpdateEvent;
            public Action<long>? StartEvent;
            public bool IsError;
            public string? ErrorMessage;
            public long DownloadLength;
            public bool IsFinished;

            public override void Clear()
            {
                base.Clear();
                UpdateEvent = null;
                StartEvent = null;
                IsError = false;
                ErrorMessage = null;
                DownloadLength = 0L;
                IsFinished = false;
            }
        }

        /// <summary>The events of one awaited entity show, found by entity id.</summary>
        public sealed class ShowEntityEventData : EventDataBase
        {
            public Action<float>? UpdateEvent;
            public bool IsError;
            public string? ErrorMessage;
            public Action<string>? DependencyAssetEvent;

            public override void Clear()
            {
                base.Clear();
                UpdateEvent = null;
                IsError = false;
                ErrorMessage = null;
                DependencyAssetEvent = null;
            }
        }

        /// <summary>The events of one awaited dictionary read.</summary>
        public sealed class ReadDataEventData : EventDataBase
        {
            public Action<float>? UpdateEvent;
            public bool IsError;
            public string? ErrorMessage;
            public Action<string>? DependencyAssetEvent;
            public bool IsFinished;

            public override void Clear()
            {
                base.Clear();
                UpdateEvent = null;
                IsError = false;
                ErrorMessage = null;
                DependencyAssetEvent = null;
                IsFinished = false;
            }
        }

        /// <summary>The events of one awaited scene load.</summary>
        public sealed class LoadSceneEventData : EventDataBase
        {
            public Action<float>? UpdateEvent;
            public bool IsError;
            public string? ErrorMessage;
            public Action<string>? DependencyAssetEvent;
            public bool IsFinished;

            public override void Clear()
            {
                base.Clear();
                UpdateEvent = null;
                IsError = false;
                ErrorMessage = null;
                DependencyAssetEvent = null;
                IsFinished = false;
            }
        }

        /// <summary>The events of one awaited scene unload.</summary>
        public sealed class UnloadSceneEventData : EventDataBase
        {
            public bool IsError;
            public string? ErrorMessage;
            public bool IsFinished;

            public override void Clear()
            {
                base.Clear();
                IsError = false;
                ErrorMessage = null;
                IsFinished = false;
            }
        }

        /// <summary>The events of one awaited UI form open, found by serial id.</summary>
        public sealed class OpenUIFormEventData : EventDataBase
        {
            public Action<float>? UpdateEvent;
            public bool IsError;
            public string? ErrorMessage;
            public Action<string>? DependencyAssetEvent;

            public override void Clear()
            {
                base.Clear();
                UpdateEvent = null;
                IsError = false;
                ErrorMessage = null;
                DependencyAssetEvent = null;
            }
        }

        /// <summary>The events of one awaited web request.</summary>
        public sealed class WebRequestEventData : EventDataBase
        {
            public Action? StartEvent;
            public bool IsError;
            public string? ErrorMessage;
            public byte[]? Bytes;
            public bool IsFinished;

            public override void Clear()
            {
                base.Clear();
                StartEvent = null;
                IsError = false;
                ErrorMessage = null;
                Bytes = null;
                IsFinished = false;
            }
        }
    }
}
