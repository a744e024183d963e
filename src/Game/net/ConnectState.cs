namespace Game;

/// <summary>Where a game socket's connection stands.</summary>
public enum ConnectState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
}
