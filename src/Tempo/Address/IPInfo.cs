using System.Net;

namespace Tempo
{
    /// <summary>One local address as <see cref="NetworkHelper.GetAllIPAddresses"/> reports it.</summary>
    public class IPInfo
    {
        public IPAddress IPAddress { get; set; } = IPAddress.None;

        /// <summary>"Network" for discovered addresses, "Loopback" for the fallback record.</summary>
        public string InterfaceName { get; set; } = string.Empty;

        /// <summary>"Auto-detected", or "Emergency fallback" for the fallback record.</summary>
        public string InterfaceDescription { get; set; } = string.Empty;

        public bool IsPrivate { get; set; }

        public bool IsLoopback { get; set; }

        /// <summary>"Ethernet", or "Loopback" for the fallback record.</summary>
        public string NetworkInterfaceType { get; set; } = string.Empty;
    }
}
