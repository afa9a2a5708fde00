/*
 * Connects the scene to the sound module in two stages. OnCreate fetches the module and subscribes
 * to its results; OnFirstFrame then looks up the other components, hands the module its resource
 * manager and sound helper, loads the mixer and adds the configured groups, in that order. After
 * that the public methods pass their calls to the module through Manager, and outcomes come back
 * through OnPlaySoundSuccess and OnPlaySoundFailure, which turn them into pooled events.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Resource;
using GameFramework.Sound;
using Nimbo.Engine;
using Nimbo.Engine.Audio;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of sounds: it creates the sound helper, the instance root and the configured groups with
    /// their agents, plays and stops sounds, switches the scene's listener and forwards the module's results as
    /// framework events. With a mixer (the setting names its tree file in the content folder, loaded into the
    /// process-wide <see cref="AudioMixer"/> at start) each group is bound to the mixer group "Master/{name}", or
    /// "Master" when there is none, and each agent to "Master/{name}/{index}" when that group exists, else to its
    /// group's; the binding is made when the group is added.
    /// </summary>
    public sealed class SoundComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        private ISoundManager? m_SoundManager;
        /// <summary>
        /// Null until OnFirstFrame finds it; until then the two result handlers fire nothing.
        /// </summary>
        private EventComponent? m_EventComponent;
        private SoundListener? m_AudioListener;
        private Transform? m_InstanceRoot = null;
        private string? m_AudioMixer = null;
        /// <summary>
        /// Turns true only after the mixer file has loaded. AddSoundGroup tests it before each
        /// mixer lookup, so without a mixer the helpers keep their own AudioMixerGroup value.
        /// </summary>
        private bool m_HasAudioMixer;
        private string? m_SoundHelperTypeName = "NimboGameFramework.Runtime.DefaultSoundHelper";
        private SoundHelperBase? m_CustomSoundHelper = null;
        private string? m_SoundGroupHelperTypeName = "NimboGameFramework.Runtime.DefaultSoundGroupHelper";
        private SoundGroupHelperBase? m_CustomSoundGroupHelper = null;
        private string? m_SoundAgentHelperTypeName = "NimboGameFramework.Runtime.DefaultSoundAgentHelper";
        private SoundAgentHelperBase? m_CustomSoundAgentHelper = null;
        /// <summary>
        /// Read once, in OnFirstFrame; a change after that adds no group.
        /// </summary>
        private SoundGroup[] m_SoundGroups = Array.Empty<SoundGroup>();

        /// <summary>A group the component adds at start.</summary>
        public sealed class SoundGroup
        {
            private string m_Name = string.Empty;
            private bool m_AvoidBeingReplacedBySamePriority;
            private bool m_Mute;
            private float m_Volume = 1f;
            private int m_AgentHelperCount = 1;

            /// <summary>
            /// Null is stored as an empty string, so the name handed to AddSoundGroup is never
            /// null.
            /// </summary>
            public string Name { get => m_Name; set => m_Name = value ?? string.Empty; }

            public bool AvoidBeingReplacedBySamePriority { get => m_AvoidBeingReplacedBySamePriority; set => m_AvoidBeingReplacedBySamePriority = value; }

            public bool Mute { get => m_Mute; set => m_Mute = value; }

            public float Volume { get => m_Volume; set => m_Volume = value; }

            /// <summary>
            /// With zero or less the group is still added, but the agent loop in AddSoundGroup does
            /// not run and the group gets no agents from it.
            /// </summary>
            public int AgentHelperCount { get => m_AgentHelperCount; set => m_AgentHelperCount = value; }
        }

        /// <summary>
        /// OnCreate only logs when the module is missing, so the failure reaches callers here, as
        /// an exception on their first use of the component.
        /// </summary>
        private ISoundManager Manager => m_SoundManager ?? throw new GameFrameworkException(ThrowHelper.SoundManagerInvalid);

        public int SoundGroupCount => Manager.SoundGroupCount;

        /// <summary>The helper made at start (an <see cref="OptimizedSoundHelper"/> when so configured).</summary>
        public SoundHelperBase? SoundHelper { get; private set; }

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SoundManager = GameFrameworkEntry.GetModule<ISoundManager>();
            if (m_SoundManager == null)
            {
                Log.Fatal("Sound manager is invalid.");
                return;
            }
            // Subscribed before any group exists, so no result of a later play request can be
            // missed by this component.
            m_SoundManager.PlaySoundSuccess += OnPlaySoundSuccess;
            m_SoundManager.PlaySoundFailure += OnPlaySoundFailure;
            m_AudioListener = SoundListener.Current;
        }

        protected override void OnFirstFrame()
        {
            // OnCreate has already logged the missing module; none of the setup below can work
            // without it.
            if (m_SoundManager == null) return;
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal("Base component is invalid.");
                return;
            }
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal("Event component is invalid.");
                return;
            }
            // In editor resource mode the base component's helper takes the place of the resource
            // module. If the chosen one is null, the module is left without a resource manager and
            // setup goes on.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null) m_SoundManager.SetResourceManager(resourceManager);

            SoundHelperBase? soundHelper = Helper.CreateHelper(m_SoundHelperTypeName, m_CustomSoundHelper, "Sound Helper");
            // Leaving here also skips the mixer and the configured groups, so the component ends
            // up with no groups of its own making.
            if (soundHelper == null)
            {
                Log.Error("Can not create sound helper.");
                return;
            }
            soundHelper.Transform.SetParent(Transform, false);
            m_SoundManager.SetSoundHelper(soundHelper);
            SoundHelper = soundHelper;

            // Must run before the groups are added: AddSoundGroup reads m_HasAudioMixer once per
            // group and does not bind existing groups later.
            LoadAudioMixer();
            // The root has to exist before the loop below, since AddSoundGroup parents each group
            // helper to it.
            if (m_InstanceRoot == null)
            {
                m_InstanceRoot = new SceneObject("Sound Instances").Transform;
                m_InstanceRoot.SetParent(Transform, false);
            }
            foreach (SoundGroup group in m_SoundGroups)
            {
                // A failed group, for instance one whose name is already taken, is logged and the
                // loop moves on to the next.
                if (!AddSoundGroup(group.Name, group.AvoidBeingReplacedBySamePriority, group.Mute, group.Volume, group.AgentHelperCount))
                {
                    Log.Warning("Add sound group '{0}' failure.", group.Name);
                }
            }
        }

        /// <summary>Whether groups added from now on are bound to the mixer.</summary>
        public bool HasAudioMixer => m_HasAudioMixer;

        private void LoadAudioMixer()
        {
            // No configured name means no mixer: the flag stays false and sounds play unmixed,
            // without a log entry.
            if (string.IsNullOrEmpty(m_AudioMixer)) return;
            try
            {
                // The flag is set after this call so that a load that throws leaves it false.
                AudioMixer.LoadFile(m_AudioMixer);
                m_HasAudioMixer = true;
            }
            catch (System.IO.InvalidDataException e)
            {
                // Sounds still play, unmixed: a bad mixer file must not silence the game.
                Log.Error("Audio mixer is invalid, sounds play without it: {0}", e.Message);
            }
        }

        public bool HasSoundGroup(string soundGroupName) => Manager.HasSoundGroup(soundGroupName);

        public ISoundGroup? GetSoundGroup(string soundGroupName) => Manager.GetSoundGroup(soundGroupName);

        public ISoundGroup[] GetAllSoundGroups() => Manager.GetAllSoundGroups();

        public void GetAllSoundGroups(List<ISoundGroup> results) => Manager.GetAllSoundGroups(results);

        public bool AddSoundGroup(string soundGroupName, int soundAgentHelperCount) => AddSoundGroup(soundGroupName, false, false, 1f, soundAgentHelperCount);

        /// <summary>Creates the group helper "Sound Group - {name}" and one agent helper "Sound Agent Helper - {name} - {index}" per agent.</summary>
        public bool AddSoundGroup(string soundGroupName, bool soundGroupAvoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentHelperCount)
        {
            // Checked before any helper is created, so a duplicate name leaves no stray scene
            // object behind.
            if (Manager.HasSoundGroup(soundGroupName)) return false;
            SoundGroupHelperBase? soundGroupHelper = Helper.CreateHelper(m_SoundGroupHelperTypeName, m_CustomSoundGroupHelper, Utility.Text.Format("Sound Group - {0}", soundGroupName));
            if (soundGroupHelper == null)
            {
                Log.Error("Can not create sound group helper.");
                return false;
            }
            soundGroupHelper.Transform.SetParent(m_InstanceRoot, false);
            // Set before the agents are made, because an agent without a mixer group of its own
            // copies this value.
            if (m_HasAudioMixer) soundGroupHelper.AudioMixerGroup = AudioMixer.Find(Utility.Text.Format("Master/{0}", soundGroupName)) ?? AudioMixer.Master;
            if (!Manager.AddSoundGroup(soundGroupName, soundGroupAvoidBeingReplacedBySamePriority, soundGroupMute, soundGroupVolume, soundGroupHelper)) return false;
            // A count of 2 for a group "Music" makes agents 0 and 1, which look for
            // "Master/Music/0" and "Master/Music/1". The group is already registered at this
            // point, so a false returned from inside the loop does not mean that it is absent.
            for (int i = 0; i < soundAgentHelperCount; i++)
            {
                SoundAgentHelperBase? soundAgentHelper = Helper.CreateHelper(m_SoundAgentHelperTypeName, m_CustomSoundAgentHelper, Utility.Text.Format("Sound Agent Helper - {0} - {1}", soundGroupName, i));
                if (soundAgentHelper == null)
                {
                    Log.Error("Can not create sound agent helper.");
                    return false;
                }
                soundAgentHelper.Transform.SetParent(soundGroupHelper.Transform, false);
                // On DefaultSoundAgentHelper this sets the output group of its emitter, which is
                // where the mixer's volume and mute take effect.
                if (m_HasAudioMixer) soundAgentHelper.AudioMixerGroup = AudioMixer.Find(Utility.Text.Format("Master/{0}/{1}", soundGroupName, i)) ?? soundGroupHelper.AudioMixerGroup;
                Manager.AddSoundAgentHelper(soundGroupName, soundAgentHelper);
            }
            return true;
        }

        public int[] GetAllLoadingSoundSerialIds() => Manager.GetAllLoadingSoundSerialIds();

        public void GetAllLoadingSoundSerialIds(List<int> results) => Manager.GetAllLoadingSoundSerialIds(results);

        public bool IsLoadingSound(int serialId) => Manager.IsLoadingSound(serialId);

        public int PlaySound(string soundAssetName, string soundGroupName) => PlaySound(soundAssetName, soundGroupName, DefaultPriority, null, null);

        public int PlaySound(string soundAssetName, string soundGroupName, int priority) => PlaySound(soundAssetName, soundGroupName, priority, null, null);

        public int PlaySound(string soundAssetName, string soundGroupName, PlaySoundParams? playSoundParams) => PlaySound(soundAssetName, soundGroupName, DefaultPriority, playSoundParams, null);

        public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams) => PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null);

        /// <summary>
        /// The other overloads end here, with DefaultPriority, null parameters or null user data
        /// filled in. The returned serial id is what IsLoadingSound, StopSound, PauseSound and
        /// ResumeSound take, and the result events carry a serial id to match against it.
        /// </summary>
        public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData) => Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, userData);

        public bool StopSound(int serialId) => Manager.StopSound(serialId, PlaySoundParams.DefaultFadeOutSeconds);

        /// <summary>
        /// With DefaultSoundAgentHelper a fade of zero stops the emitter at once, while a positive
        /// one lowers the volume first and stops at the end.
        /// </summary>
        public bool StopSound(int serialId, float fadeOutSeconds) => Manager.StopSound(serialId, fadeOutSeconds);

        public void StopAllLoadedSounds() => Manager.StopAllLoadedSounds(PlaySoundParams.DefaultFadeOutSeconds);

        public void StopAllLoadedSounds(float fadeOutSeconds) => Manager.StopAllLoadedSounds(fadeOutSeconds);

        public void StopAllLoadingSounds() => Manager.StopAllLoadingSounds();

        /// <summary>
        /// DefaultSoundAgentHelper remembers the volume and then fades linearly: from 0.8 over 2
        /// seconds it is at 0.4 after one second, and pauses on reaching 0.
        /// </summary>
        public void PauseSound(int serialId, float fadeOutSeconds = 0f) => Manager.PauseSound(serialId, fadeOutSeconds);

        /// <summary>
        /// DefaultSoundAgentHelper brings the sound back to the volume it had when paused, at once
        /// for a fade of zero.
        /// </summary>
        public void ResumeSound(int serialId, float fadeInSeconds = 0f) => Manager.ResumeSound(serialId, fadeInSeconds);

        /// <summary>Enables or disables the scene's listener (which turns the master volume up or down).</summary>
        public void SetAudioListenerEnable(bool enable)
        {
            // Looks again only if OnCreate found no listener, so one created later is still picked
            // up.
            m_AudioListener ??= SoundListener.Current;
            // A listener can be destroyed while this reference is non-null, hence the extra
            // liveness test. With no live listener the device's master volume is set to 1 or 0
            // instead.
            if (m_AudioListener != null && EngineObject.IsAlive(m_AudioListener)) m_AudioListener.Enabled = enable;
            else AudioDevice.MasterVolume = enable ? 1f : 0f;
        }

        /// <summary>
        /// While m_EventComponent is null the arguments are not evaluated either, so no pooled
        /// event is taken and then lost.
        /// </summary>
        private void OnPlaySoundSuccess(object? sender, GameFramework.Sound.PlaySoundSuccessEventArgs e) => m_EventComponent?.Fire(this, PlaySoundSuccessEventArgs.Create(e.SerialId, e.SoundAssetName, e.SoundAgent, e.Duration, e.UserData));

        private void OnPlaySoundFailure(object? sender, GameFramework.Sound.PlaySoundFailureEventArgs e)
        {
            // A request turned down for low priority is not logged as a warning, but its failure
            // event is still fired below.
            if (e.ErrorCode != PlaySoundErrorCode.IgnoredDueToLowPriority)
            {
                // Both halves of the message share one argument list, so {0} and {3} appear twice;
                // reordering the arguments changes both.
                Log.Warning("播放音频{0}失败，原因是(大概率路径不对)：{3}。\nPlay sound failure, asset name '{0}', sound group name '{1}', error code '{2}', error message '{3}'.", e.SoundAssetName, e.SoundGroupName, e.ErrorCode, e.ErrorMessage);
            }
            m_EventComponent?.Fire(this, PlaySoundFailureEventArgs.Create(e.SerialId, e.SoundAssetName, e.SoundGroupName, e.ErrorCode, e.ErrorMessage, e.UserData));
        }
    }
}
