using Engine;

namespace Launcher.Tour;

/// <summary>
/// Walks the game by itself, step after step, through the engine's input as a person would, and saves a screenshot
/// named after each step into a folder. It quits the game at the end, or when it has run too long.
/// </summary>
public sealed class TourRunner : IFrameSystem
{
    private readonly IReadOnlyList<TourStep> _steps;
    private readonly string? _folder;
    private readonly float _limit;
    private TourContext? _context;
    private int _step, _move;
    private bool _settling;
    private float _settleUntil;
    private string? _pendingShot;
    private bool _done;
    private int _announced = -1;

    public TourRunner(IReadOnlyList<TourStep> steps, string? folder, float limitSeconds = 600)
    {
        _steps = steps;
        _folder = folder;
        _limit = limitSeconds;
    }

    /// <summary>Screenshots saved so far, by step name.</summary>
    public List<string> Saved { get; } = new();

    public IReadOnlyList<string> Failures => _context?.Failures ?? [];

    public bool Done => _done;

    public void RunFrame(FrameLoop loop)
    {
        _context ??= new TourContext(loop);
        if (_done) return;
        if (_context.Now > _limit)
        {
            _context.Fail($"the tour ran past {_limit} s");
            Finish(loop);
            return;
        }
        if (_step >= _steps.Count)
        {
            Finish(loop);
            return;
        }
        var step = _steps[_step];
        _context.Step = step.Name;
        _context.Optional = step.Optional;
        if (_settling)
        {
            _context.Apply();
            if (_context.Now < _settleUntil) return;
            _settling = false;
            _pendingShot = $"{_step + 1:D2}_{step.Name}";
            Next();
            return;
        }
        if (_move == 0 && _announced != _step)
        {
            _announced = _step;
            Log.Info("tour: {0}: {1}", step.Name, step.What);
        }
        var move = step.Moves[_move];
        int failures = _context.Failures.Count;
        bool finished = move.Step(_context);
        _context.Apply();
        if (!finished) return;
        if (_context.Failures.Count > failures && step.Optional)
        {
            // A step that does not apply to this run (a tutorial already done) leaves nothing behind.
            _context.Failures.RemoveAt(_context.Failures.Count - 1);
            Log.Info("tour: {0}: skipped", step.Name);
            Next();
            return;
        }
        if (++_move < step.Moves.Length) return;
        _settling = true;
        _settleUntil = _context.Now + step.Settle;
    }

    private void Next()
    {
        _step++;
        _move = 0;
    }

    private void Finish(FrameLoop loop)
    {
        _done = true;
        Log.Info("tour: done, {0} screenshots, {1} failures", Saved.Count, Failures.Count);
        loop.RequestQuit();
    }

    /// <summary>The window calls this after drawing each frame; a screenshot asked for is saved then.</summary>
    public void AfterFrame(Action<string> save)
    {
        if (_pendingShot == null) return;
        var name = _pendingShot;
        _pendingShot = null;
        if (_folder == null)
        {
            Log.Info("tour: {0}: no screenshot folder", name);
            return;
        }
        var path = Path.Combine(_folder, name + ".png");
        save(path);
        Saved.Add(name);
        Log.Info("tour: saved {0}", path);
    }
}
