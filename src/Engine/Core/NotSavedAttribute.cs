namespace Engine;

/// <summary>A public member that templates and clones leave out (it gives a view of other state, or makes copies when read).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotSavedAttribute : Attribute { }
