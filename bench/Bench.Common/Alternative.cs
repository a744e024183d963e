namespace Bench;

/// <summary>What a row compares ours with: its name and its figure in the row's unit.</summary>
public readonly record struct Alternative(string Name, double Value);
