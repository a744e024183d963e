using Engine;

namespace Game;

/// <summary>Kept for the iOS build; it does nothing here.</summary>
public sealed class IosCall : Behaviour { }
