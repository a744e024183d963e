namespace Engine;

/// <summary>
/// The device's pictures (the profile's gallery folder) and the picker that shows them. The simulated user picks
/// the first picture, or every one when several may be picked, unless <see cref="Choose"/> says otherwise; an empty
/// choice is a cancel. The answer arrives on the main thread at the start of the next frame, never inside the call.
/// </summary>
public sealed class PhotoGallery : IFrameSystem
{
    private static readonly string[] s_extensions = [".png", ".jpg", ".jpeg"];
    private readonly Queue<(Action<string[]> answer, string[] paths)> _answers = new();
    private FrameLoop? _attached;

    public PhotoGallery(string? folder) => Folder = string.IsNullOrEmpty(folder) ? null : folder;

    public string? Folder { get; }

    /// <summary>The simulated user: (pictures of the gallery, several allowed) → the picked ones; empty cancels.</summary>
    public Func<IReadOnlyList<string>, bool, IReadOnlyList<string>>? Choose { get; set; }

    /// <summary>How many pickers were opened.</summary>
    public int Shown { get; private set; }

    /// <summary>Pictures of the gallery folder by name; none without a folder.</summary>
    public string[] Pictures()
    {
        if (Folder == null || !Directory.Exists(Folder)) return [];
        var files = Directory.GetFiles(Folder).Where(f => s_extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>What the simulated user picks now: one picture at most unless several may be picked; empty cancels.</summary>
    public string[] Choice(bool multiple)
    {
        var pictures = Pictures();
        IReadOnlyList<string> picked = Choose != null ? Choose(pictures, multiple)
            : pictures.Length == 0 ? [] : multiple ? pictures : [pictures[0]];
        var paths = picked.ToArray();
        return !multiple && paths.Length > 1 ? [paths[0]] : paths;
    }

    /// <summary>Opens the picker; <paramref name="answer"/> gets the picked paths, empty when the user cancels.</summary>
    public void Pick(bool multiple, Action<string[]> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Shown++;
        var paths = Choice(multiple);
        var loop = FrameLoop.Current;
        if (_attached != loop)
        {
            loop.AddSystem(FramePhase.Input, this);
            _attached = loop;
        }
        _answers.Enqueue((answer, paths));
    }

    public void RunFrame(FrameLoop loop)
    {
        int n = _answers.Count;
        for (int i = 0; i < n; i++)
        {
            var (answer, paths) = _answers.Dequeue();
            try { answer(paths); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
