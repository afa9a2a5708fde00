/*
 * Turns a play request into a sound on an agent. PlaySound numbers the request and starts an asset
 * load with a PlaySoundInfo attached; the load callbacks read it back and either start an agent
 * and raise the success event or go through Fail. A stop during the load marks the number, so that
 * the callback discards the result. The resource manager and the sound helper must be set before
 * PlaySound, and a group needs an agent before it can play. Params from the pool are released by
 * the path that ends the request.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Sound
{
    /// <summary>
    /// The module for sounds: sound assets load through the resource module and play on an agent of their group,
    /// chosen by priority. Failures are values (code and message) delivered through the failure event, thrown only
    /// when nobody listens. The module takes no per-frame update.
    /// </summary>
    internal sealed partial class SoundManager : GameFrameworkModule, ISoundManager
    {
        private readonly Dictionary<string, SoundGroup> m_SoundGroups;
        /// <summary>
        /// Requests whose load is under way, in the order they were made. A number leaves when its
        /// load calls back or when a stop moves it to m_SoundsToReleaseOnLoad.
        /// </summary>
        private readonly List<int> m_SoundsBeingLoaded;
        /// <summary>
        /// Numbers stopped while loading. The load itself is not cancelled; its callback removes
        /// the number and drops the result without raising an event.
        /// </summary>
        private readonly HashSet<int> m_SoundsToReleaseOnLoad;
        private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
        private IResourceManager? m_ResourceManager;
        private ISoundHelper? m_SoundHelper;
        /// <summary>
        /// Raised before use, so the first request gets 1. A request refused because of its group
        /// uses up a number too.
        /// </summary>
        private int m_Serial;
        private EventHandler<PlaySoundSuccessEventArgs>? m_PlaySoundSuccessEventHandler;
        private EventHandler<PlaySoundFailureEventArgs>? m_PlaySoundFailureEventHandler;

        public SoundManager()
        {
            // Ordinal keys make group names case-sensitive: "UI" and "ui" are two groups.
            m_SoundGroups = new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
            m_SoundsBeingLoaded = new List<int>();
            m_SoundsToReleaseOnLoad = new HashSet<int>();
            m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback);
        }

        internal override int Priority => 0;

        public int SoundGroupCount => m_SoundGroups.Count;

        public event EventHandler<PlaySoundSuccessEventArgs> PlaySoundSuccess
        {
            add => m_PlaySoundSuccessEventHandler += value;
            remove => m_PlaySoundSuccessEventHandler -= value;
        }

        public event EventHandler<PlaySoundFailureEventArgs> PlaySoundFailure
        {
            add => m_PlaySoundFailureEventHandler += value;
            remove => m_PlaySoundFailureEventHandler -= value;
        }

        internal override void Shutdown()
        {
            // Walks the groups, so it must run before they are cleared.
            StopAllLoadedSounds(PlaySoundParams.DefaultFadeOutSeconds);
            m_SoundGroups.Clear();
            m_SoundsBeingLoaded.Clear();
            m_SoundsToReleaseOnLoad.Clear();
        }

        public void SetResourceManager(IResourceManager resourceManager) => m_ResourceManager = resourceManager ?? ThrowHelper.Throw<IResourceManager>(ThrowHelper.ResourceManagerInvalid);

        public void SetSoundHelper(ISoundHelper soundHelper) => m_SoundHelper = soundHelper ?? ThrowHelper.Throw<ISoundHelper>(ThrowHelper.SoundHelperInvalid);

        public bool HasSoundGroup(string soundGroupName)
        {
            if (string.IsNullOrEmpty(soundGroupName)) ThrowHelper.Throw(ThrowHelper.SoundGroupNameInvalid);
            return m_SoundGroups.ContainsKey(soundGroupName);
        }

        public ISoundGroup? GetSoundGroup(string soundGroupName)
        {
            if (string.IsNullOrEmpty(soundGroupName)) ThrowHelper.Throw(ThrowHelper.SoundGroupNameInvalid);
            return m_SoundGroups.TryGetValue(soundGroupName, out SoundGroup? group) ? group : null;
        }

        public ISoundGroup[] GetAllSoundGroups()
        {
            var results = new List<ISoundGroup>();
            GetAllSoundGroups(results);
            return results.ToArray();
        }

        public void GetAllSoundGroups(List<ISoundGroup> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            foreach (SoundGroup group in m_SoundGroups.Values) results.Add(group);
        }

        public bool AddSoundGroup(string soundGroupName, ISoundGroupHelper soundGroupHelper) => AddSoundGroup(soundGroupName, false, false, 1f, soundGroupHelper);

        public bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, ISoundGroupHelper soundGroupHelper)
        {
            if (string.IsNullOrEmpty(soundGroupName)) ThrowHelper.Throw(ThrowHelper.SoundGroupNameInvalid);
            if (soundGroupHelper == null) ThrowHelper.Throw(ThrowHelper.SoundGroupHelperInvalid);
            // A name already taken leaves the existing group and its settings unchanged.
            if (HasSoundGroup(soundGroupName)) return false;
            var group = new SoundGroup(soundGroupName, soundGroupHelper)
            {
                AvoidBeingReplacedBySamePriority = soundGroupAvoidBeingReplacedBySamePriority,
                Mute = soundGroupMute,
                Volume = soundGroupVolume,
            };
            m_SoundGroups.Add(soundGroupName, group);
            return true;
        }

        /// <summary>
        /// Gives the group one more agent, and so one more sound it can play at the same time. The
        /// agent keeps the sound helper set at this moment; a later SetSoundHelper does not reach
        /// it.
        /// </summary>
        public void AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper soundAgentHelper)
        {
            if (m_SoundHelper == null) ThrowHelper.Throw(ThrowHelper.SetSoundHelperFirst);
            if (!m_SoundGroups.TryGetValue(soundGroupName, out SoundGroup? group)) ThrowHelper.ThrowFormat(ThrowHelper.SoundGroupNotExistFormat, soundGroupName);
            group.AddSoundAgentHelper(m_SoundHelper, soundAgentHelper);
        }

        public int[] GetAllLoadingSoundSerialIds() => m_SoundsBeingLoaded.ToArray();

        public void GetAllLoadingSoundSerialIds(List<int> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            results.AddRange(m_SoundsBeingLoaded);
        }

        public bool IsLoadingSound(int serialId) => m_SoundsBeingLoaded.Contains(serialId);

        /// <summary>
        /// Returns the request's number, which also identifies it in the events and in StopSound,
        /// PauseSound and ResumeSound. A missing or empty group is reported before this returns, so
        /// a handler can see the number before the caller does; with no handler the call throws
        /// instead.
        /// </summary>
        public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData)
        {
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            if (m_SoundHelper == null) ThrowHelper.Throw(ThrowHelper.SetSoundHelperFirst);
            // The priority argument becomes the agent priority only here. Params given by the
            // caller keep their own: with an argument of 10 and params at 0, the asset loads at 10
            // and the agent is chosen at 0.
            if (playSoundParams == null)
            {
                playSoundParams = PlaySoundParams.Create();
                playSoundParams.Priority = priority;
            }

            int serialId = ++m_Serial;
            PlaySoundErrorCode? errorCode = null;
            string? errorMessage = null;
            // A dictionary lookup throws on a null key, so a null name is replaced. AddSoundGroup
            // refuses empty names, so the lookup then misses and the request ends as
            // SoundGroupNotExist.
            if (!m_SoundGroups.TryGetValue(soundGroupName ?? string.Empty, out SoundGroup? group))
            {
                errorCode = PlaySoundErrorCode.SoundGroupNotExist;
                errorMessage = Utility.Text.Format(ThrowHelper.SoundGroupNotExistFormat, soundGroupName);
            }
            else if (group.SoundAgentCount <= 0)
            {
                errorCode = PlaySoundErrorCode.SoundGroupHasNoAgent;
                errorMessage = Utility.Text.Format(ThrowHelper.SoundGroupHasNoAgentFormat, soundGroupName);
            }

            if (errorCode.HasValue)
            {
                Fail(serialId, soundAssetName, soundGroupName ?? string.Empty, playSoundParams, errorCode.Value, errorMessage!, userData);
                return serialId;
            }

            // Recorded before LoadAsset: if the load called back at once, adding the number
            // afterwards would leave it listed as loading for good.
            m_SoundsBeingLoaded.Add(serialId);
            m_ResourceManager.LoadAsset(soundAssetName, null, priority, m_LoadAssetCallbacks, PlaySoundInfo.Create(serialId, group!, playSoundParams, userData));
            return serialId;
        }

        /// <summary>
        /// Stops a sound whether it is loading or already on an agent; false means neither place
        /// has the number. The fade applies only to a sound on an agent.
        /// </summary>
        public bool StopSound(int serialId, float fadeOutSeconds)
        {
            if (IsLoadingSound(serialId))
            {
                // Leaves the PlaySoundInfo and the asset for the load callback to clean up, since
                // the load still carries them.
                m_SoundsToReleaseOnLoad.Add(serialId);
                m_SoundsBeingLoaded.Remove(serialId);
                return true;
            }
            foreach (SoundGroup group in m_SoundGroups.Values)
            {
                if (group.StopSound(serialId, fadeOutSeconds)) return true;
            }
            return false;
        }

        public void StopAllLoadedSounds(float fadeOutSeconds)
        {
            foreach (SoundGroup group in m_SoundGroups.Values) group.StopAllLoadedSounds(fadeOutSeconds);
        }

        public void StopAllLoadingSounds()
        {
            foreach (int serialId in m_SoundsBeingLoaded) m_SoundsToReleaseOnLoad.Add(serialId);
            // Waits until the loop is done, because changing a list while it is enumerated throws.
            m_SoundsBeingLoaded.Clear();
        }

        /// <summary>
        /// Looks only at agents, so a number that is still loading is not found and throws like an
        /// unknown one.
        /// </summary>
        public void PauseSound(int serialId, float fadeOutSeconds)
        {
            foreach (SoundGroup group in m_SoundGroups.Values)
            {
                if (group.PauseSound(serialId, fadeOutSeconds)) return;
            }
            ThrowHelper.ThrowFormat(ThrowHelper.CanNotFindSoundFormat, serialId);
        }

        public void ResumeSound(int serialId, float fadeInSeconds)
        {
            foreach (SoundGroup group in m_SoundGroups.Values)
            {
                if (group.ResumeSound(serialId, fadeInSeconds)) return;
            }
            ThrowHelper.ThrowFormat(ThrowHelper.CanNotFindSoundFormat, serialId);
        }

        /// <summary>Raises the failure event, or throws without a handler; params made here go back to the pool.</summary>
        private void Fail(int serialId, string soundAssetName, string soundGroupName, PlaySoundParams playSoundParams, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
        {
            // The finally covers both a missing handler and a handler that throws, so pooled
            // params are returned either way.
            try
            {
                if (m_PlaySoundFailureEventHandler == null) throw new GameFrameworkException(errorMessage);
                PlaySoundFailureEventArgs e = PlaySoundFailureEventArgs.Create(serialId, soundAssetName, soundGroupName, playSoundParams, errorCode, errorMessage, userData);
                m_PlaySoundFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
            finally
            {
                // Referenced is true only for params that came from Create. Those built with new
                // belong to the caller and are left alone, so they can be used for further sounds.
                if (playSoundParams.Referenced) ReferencePool.Release(playSoundParams);
            }
        }

        /// <summary>
        /// Ends a request whose asset has loaded. The asset needs one owner from here on: a stopped
        /// or ignored request releases it directly, while one given to an agent is released by that
        /// agent's Reset.
        /// </summary>
        private void LoadAssetSuccessCallback(string soundAssetName, object soundAsset, float duration, object? userData)
        {
            var info = userData as PlaySoundInfo ?? ThrowHelper.Throw<PlaySoundInfo>(ThrowHelper.PlaySoundInfoInvalid);
            // Remove both tests and clears the mark. The stop has already taken the number out of
            // m_SoundsBeingLoaded.
            if (m_SoundsToReleaseOnLoad.Remove(info.SerialId))
            {
                if (info.PlaySoundParams.Referenced) ReferencePool.Release(info.PlaySoundParams);
                ReferencePool.Release(info);
                m_SoundHelper!.ReleaseSoundAsset(soundAsset);
                return;
            }
            m_SoundsBeingLoaded.Remove(info.SerialId);
            PlaySoundParams playSoundParams = info.PlaySoundParams;
            SoundGroup group = info.SoundGroup;
            // Chosen now and not at request time, so the new sound competes with what is playing
            // when its load ends.
            SoundAgent? agent = group.ChooseAgent(playSoundParams.Priority);
            if (agent == null)
            {
                m_SoundHelper!.ReleaseSoundAsset(soundAsset);
                // Copied out first, because info must not be read once it is back in the pool.
                int ignoredSerialId = info.SerialId;
                object? ignoredUserData = info.UserData;
                ReferencePool.Release(info);
                Fail(ignoredSerialId, soundAssetName, group.Name, playSoundParams, PlaySoundErrorCode.IgnoredDueToLowPriority, Utility.Text.Format(ThrowHelper.PlaySoundFailureFormat, group.Name, soundAssetName), ignoredUserData);
                return;
            }
            int serialId = info.SerialId;
            object? playUserData = info.UserData;
            ReferencePool.Release(info);
            // A replaced sound loses its asset inside this call, without a Stop or fade-out from
            // the agent, even if the new asset is then refused.
            if (!agent.SetSoundAsset(soundAsset))
            {
                // The agent took the asset despite the failure, so its Reset releases it; a direct
                // release here as well would free it twice.
                agent.Reset();
                Fail(serialId, soundAssetName, group.Name, playSoundParams, PlaySoundErrorCode.SetSoundAssetFailure, Utility.Text.Format(ThrowHelper.PlaySoundFailureFormat, group.Name, soundAssetName), playUserData);
                return;
            }
            agent.SerialId = serialId;
            // The settings follow SetSoundAsset because its Reset puts them back to defaults, and
            // Play comes last so that the sound starts with them.
            agent.Time = playSoundParams.Time;
            agent.MuteInSoundGroup = playSoundParams.MuteInSoundGroup;
            agent.Loop = playSoundParams.Loop;
            agent.Priority = playSoundParams.Priority;
            agent.VolumeInSoundGroup = playSoundParams.VolumeInSoundGroup;
            agent.Pitch = playSoundParams.Pitch;
            agent.PanStereo = playSoundParams.PanStereo;
            agent.SpatialBlend = playSoundParams.SpatialBlend;
            agent.MaxDistance = playSoundParams.MaxDistance;
            agent.DopplerLevel = playSoundParams.DopplerLevel;
            agent.Play(playSoundParams.FadeInSeconds);
            try
            {
                if (m_PlaySoundSuccessEventHandler != null)
                {
                    PlaySoundSuccessEventArgs e = PlaySoundSuccessEventArgs.Create(serialId, soundAssetName, agent, duration, playUserData);
                    m_PlaySoundSuccessEventHandler(this, e);
                    ReferencePool.Release(e);
                }
            }
            finally
            {
                // Runs even when a handler throws; the agent has copied the values by then.
                if (playSoundParams.Referenced) ReferencePool.Release(playSoundParams);
            }
        }

        /// <summary>
        /// Ends a request whose load failed. There is no asset to release, so a stopped request
        /// only returns its pooled objects, while a live one is reported through Fail, which throws
        /// back into the loader when nobody listens.
        /// </summary>
        private void LoadAssetFailureCallback(string soundAssetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            var info = userData as PlaySoundInfo ?? ThrowHelper.Throw<PlaySoundInfo>(ThrowHelper.PlaySoundInfoInvalid);
            if (m_SoundsToReleaseOnLoad.Remove(info.SerialId))
            {
                if (info.PlaySoundParams.Referenced) ReferencePool.Release(info.PlaySoundParams);
                ReferencePool.Release(info);
                return;
            }
            m_SoundsBeingLoaded.Remove(info.SerialId);
            int serialId = info.SerialId;
            string groupName = info.SoundGroup.Name;
            PlaySoundParams playSoundParams = info.PlaySoundParams;
            object? failUserData = info.UserData;
            ReferencePool.Release(info);
            Fail(serialId, soundAssetName, groupName, playSoundParams, PlaySoundErrorCode.LoadAssetFailure, Utility.Text.Format(ThrowHelper.LoadSoundFailureFormat, soundAssetName, status, errorMessage), failUserData);
        }

        /// <summary>A play request carried through the asset load.</summary>
        internal sealed class PlaySoundInfo : IReference
        {
            private int m_SerialId;
            private SoundGroup? m_SoundGroup;
            private PlaySoundParams? m_PlaySoundParams;
            private object? m_UserData;

            public int SerialId => m_SerialId;

            public SoundGroup SoundGroup => m_SoundGroup!;

            public PlaySoundParams PlaySoundParams => m_PlaySoundParams!;

            public object? UserData => m_UserData;

            public static PlaySoundInfo Create(int serialId, SoundGroup soundGroup, PlaySoundParams playSoundParams, object? userData)
            {
                PlaySoundInfo info = ReferencePool.Acquire<PlaySoundInfo>();
                info.m_SerialId = serialId;
                info.m_SoundGroup = soundGroup;
                info.m_PlaySoundParams = playSoundParams;
                info.m_UserData = userData;
                return info;
            }

            /// <summary>
            /// Drops the link to the params without releasing them, so the callbacks must take care
            /// of those separately.
            /// </summary>
            public void Clear()
            {
                m_SerialId = 0;
                m_SoundGroup = null;
                m_PlaySoundParams = null;
                m_UserData = null;
            }
        }
    }
}
