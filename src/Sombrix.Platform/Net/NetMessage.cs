namespace Sombrix.Platform.Net;

/// <summary>What happened on a connection.</summary>
public enum NetEventType
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>One connection event handed from a connection's threads to its owner.</summary>
/// <param name="ConnectionId">The server's number of the connection; 0 on a client.</param>
/// <param name="EventType">Connected, data or disconnected.</param>
/// <param name="Data">The whole payload of a data message (a fresh array the receiver owns); empty otherwise.</param>
public readonly record struct NetMessage(int ConnectionId, NetEventType EventType, byte[] Data);
