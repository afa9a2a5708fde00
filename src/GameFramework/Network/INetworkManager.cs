using System;
using System.Collections.Generic;
using Assets.GameFramework.GameFramework.Network;

namespace GameFramework.Network
{
    /// <summary>
    /// The network service. The framework implements no module for it: the downloaded game logic supplies a module
    /// (derived from <see cref="LMVGFModuleInter"/>) and binds it through the network component.
    /// </summary>
    public interface INetworkManager
    {
        int NetworkChannelCount { get; }

        event EventHandler<NetworkConnectedEventArgs> NetworkConnected;

        event EventHandler<NetworkClosedEventArgs> NetworkClosed;

        event EventHandler<NetworkMissHeartBeatEventArgs> NetworkMissHeartBeat;

        event EventHandler<NetworkErrorEventArgs> NetworkError;

        event EventHandler<NetworkCustomErrorEventArgs> NetworkCustomError;

        bool HasNetworkChannel(string name);

        INetworkChannel? GetNetworkChannel(string name);

        INetworkChannel[] GetAllNetworkChannels();

        void GetAllNetworkChannels(List<INetworkChannel> results);

        INetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper, ILinkUseData? userData);

        bool DestroyNetworkChannel(string name);
    }
}
