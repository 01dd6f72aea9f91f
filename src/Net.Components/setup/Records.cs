/*
 * Declares the plain data the networking components share: the transport choice, the web settings,
 * and the state, room and join records. Nothing here has logic; the enum values are written out,
 * so reordering the members does not change their numbers.
 */
using System;
using System.Security.Authentication;

namespace Net.Component
{
    /// <summary>The transport whose client class "Net.Client.{0}Client" a manager creates.</summary>
    public enum TransportProtocol
    {
        /// <summary>
        /// The member names are part of the class lookup in ClientGourp.CreateClient: renaming Kcp
        /// would stop it from finding KcpClient.
        /// </summary>
        Tcp = 0,
        Ruv = 1,
        Udx = 2,
        Kcp = 3,
        Web = 4,
    }

    /// <summary>Settings handed to the client's configuration hook; no transport here reads them.</summary>
    [Serializable]
    public class WebSetting
    {
        public string scheme = "ws";
        public SslProtocols sslProtocols = SslProtocols.None;
        public string pfxPath = string.Empty;
        public string password = string.Empty;
    }

    public enum NetState
    {
        Idle = 0,
        WaitTeam = 1,
        Team = 2,
        InCombat = 3,
        Disconnected = 4,
        AwayStatus = 5,
        InGameHall = 6,
        OutGameHall = 7,
    }

    /// <summary>
    /// A new record has a null name, zero numbers and the state Idle, the member with value 0.
    /// </summary>
    [Serializable]
    public class RoomData
    {
        public string? name;
        public int num;
        public int currNum;
        public NetState state;
        public int mode;
    }

    [Serializable]
    public class JoinData
    {
        public string? name;
        public bool ready;
        public bool teamTag;
        public string? iconName;
    }
}
