using System;
using System.Collections.Generic;
using Assets.GameFramework.GameFramework.Network;
using GameFramework;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of the network service. The framework has no network module of its own: the downloaded code
    /// binds one with <see cref="InitNetworkManager"/>, and the component turns the module's events into scene events
    /// fired through the event component.
    /// </summary>
    public sealed class NetworkComponent : GameFrameworkComponent
    {
        private INetworkManager? m_NetworkManager;
        private EventComponent? m_EventComponent;

        public int NetworkChannelCount => Manager.NetworkChannelCount;

        private INetworkManager Manager => m_NetworkManager ?? ThrowHelper.ThrowNetworkManagerInvalid();

        /// <summary>
        /// Binds the component to the module of class <paramref name="networkManagerType"/> (created on first request);
        /// a second call keeps the first binding.
        /// </summary>
        public void InitNetworkManager(Type networkManagerType)
        {
            if (m_NetworkManager != null)
            {
                return;
            }

            // A module class that is not a network manager gets the component's own error, not an invalid cast.
            m_NetworkManager = GameFrameworkEntry.GetModule<GameFrameworkModule>(networkManagerType) as INetworkManager;
            if (m_NetworkManager == null)
            {
                Log.Fatal(ThrowHelper.NetworkManagerInvalid);
                return;
            }

            m_NetworkManager.NetworkConnected += OnNetworkConnected;
            m_NetworkManager.NetworkClosed += OnNetworkClosed;
            m_NetworkManager.NetworkMissHeartBeat += OnNetworkMissHeartBeat;
            m_NetworkManager.NetworkError += OnNetworkError;
            m_NetworkManager.NetworkCustomError += OnNetworkCustomError;
        }

        public bool HasNetworkChannel(string name) => Manager.HasNetworkChannel(name);

        public INetworkChannel? GetNetworkChannel(string name) => Manager.GetNetworkChannel(name);

        public INetworkChannel[] GetAllNetworkChannels() => Manager.GetAllNetworkChannels();

        public void GetAllNetworkChannels(List<INetworkChannel> results) => Manager.GetAllNetworkChannels(results);

        public INetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper, ILinkUseData? userData)
            => Manager.CreateNetworkChannel(name, serviceType, networkChannelHelper, userData);

        public bool DestroyNetworkChannel(string name) => Manager.DestroyNetworkChannel(name);

        protected override void OnFirstFrame()
        {
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
            }
        }

        private void OnNetworkConnected(object? sender, GameFramework.Network.NetworkConnectedEventArgs e) => Events.Fire(this, NimboGameFramework.Runtime.NetworkConnectedEventArgs.Create(e));

        private void OnNetworkClosed(object? sender, GameFramework.Network.NetworkClosedEventArgs e) => Events.Fire(this, NimboGameFramework.Runtime.NetworkClosedEventArgs.Create(e));

        private void OnNetworkMissHeartBeat(object? sender, GameFramework.Network.NetworkMissHeartBeatEventArgs e) => Events.Fire(this, NimboGameFramework.Runtime.NetworkMissHeartBeatEventArgs.Create(e));

        private void OnNetworkError(object? sender, GameFramework.Network.NetworkErrorEventArgs e) => Events.Fire(this, NimboGameFramework.Runtime.NetworkErrorEventArgs.Create(e));

        private void OnNetworkCustomError(object? sender, GameFramework.Network.NetworkCustomErrorEventArgs e) => Events.Fire(this, NimboGameFramework.Runtime.NetworkCustomErrorEventArgs.Create(e));

        // The module may raise before this component's first frame has looked the event component up.
        private EventComponent Events => m_EventComponent ??= GameEntry.GetComponent<EventComponent>() ?? ThrowHelper.ThrowEventComponentInvalid();
    }
}
