/*
 * Sets the contract for playing sounds by asset name within named groups and for controlling each
 * one afterwards through an int serial id. Groups and their agent helpers have to be added before
 * playing: PlaySoundErrorCode has SoundGroupNotExist and SoundGroupHasNoAgent for a sound that
 * finds neither.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Sound
{
    /// <summary>The module interface for sounds.</summary>
    public interface ISoundManager
    {
        int SoundGroupCount { get; }

        event EventHandler<PlaySoundSuccessEventArgs> PlaySoundSuccess;

        event EventHandler<PlaySoundFailureEventArgs> PlaySoundFailure;

        void SetResourceManager(IResourceManager resourceManager);

        void SetSoundHelper(ISoundHelper soundHelper);

        bool HasSoundGroup(string soundGroupName);

        ISoundGroup? GetSoundGroup(string soundGroupName);

        ISoundGroup[] GetAllSoundGroups();

        void GetAllSoundGroups(List<ISoundGroup> results);

        bool AddSoundGroup(string soundGroupName, ISoundGroupHelper soundGroupHelper);

        bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, ISoundGroupHelper soundGroupHelper);

        void AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper soundAgentHelper);

        int[] GetAllLoadingSoundSerialIds();

        void GetAllLoadingSoundSerialIds(List<int> results);

        bool IsLoadingSound(int serialId);

        /// <summary>
        /// Params from PlaySoundParams.Create go back to the pool once used, so the caller must not
        /// keep or reuse them after this call; params built with new are not pooled.
        /// </summary>
        int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData);

        bool StopSound(int serialId, float fadeOutSeconds);

        /// <summary>
        /// Sounds still loading are handled apart by StopAllLoadingSounds, which takes no fade, so
        /// silencing everything needs both calls.
        /// </summary>
        void StopAllLoadedSounds(float fadeOutSeconds);

        void StopAllLoadingSounds();

        void PauseSound(int serialId, float fadeOutSeconds);

        void ResumeSound(int serialId, float fadeInSeconds);
    }
}
