namespace Engine;

/// <summary>An asynchronous scene load; it completes on the frame after it was started.</summary>
public sealed class SceneLoadOperation : PolledOperation
{
    private readonly SceneLoader _loader;
    private readonly string _name;
    private readonly SceneLoadMode _mode;

    internal SceneLoadOperation(SceneLoader loader, string name, SceneLoadMode mode)
    {
        _loader = loader; _name = name; _mode = mode;
    }

    public Scene? Scene { get; private set; }

    /// <summary>The error text when the scene could not be loaded.</summary>
    public string? Error { get; private set; }

    protected internal override bool Poll()
    {
        try { Scene = _loader.Load(_name, _mode); }
        catch (Exception e)
        {
            Error = e.Message;
            Log.Error("LoadSceneAsync {0} failed: {1}", _name, e.Message);
        }
        return true;
    }
}
