namespace Launcher.Tour;

/// <summary>
/// A step of the tour: what it does, the moves that do it, and the screenshot it saves at its end (named after the
/// step). An optional step that cannot find what it waits for is skipped quietly, such as the tutorial of a second run.
/// </summary>
public sealed record TourStep(string Name, string What, TourMove[] Moves, bool Optional = false, float Settle = 0.6f);
