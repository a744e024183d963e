namespace Engine;

/// <summary>At a time of a clip, a method of that name on the animated object is called with the string.</summary>
public sealed record AnimationEvent(float time, string functionName, string stringParameter = "");
