using System.Net.NetworkInformation;

namespace Marchhold.Game.Platform;

/// <summary>Whether the device has a network connection the backend could be reached through.</summary>
public interface INetworkStatus
{
    bool IsOnline { get; }
}

/// <summary>The backend runs inside the game: it is always there.</summary>
public sealed class AlwaysOnline : INetworkStatus
{
    public bool IsOnline => true;
}

/// <summary>A server reached over the network: on this machine it needs no connection, elsewhere one must be up.</summary>
public sealed class ServerNetworkStatus(Uri server) : INetworkStatus
{
    public bool IsOnline => server.IsLoopback || NetworkInterface.GetIsNetworkAvailable();
}
