using Engine;

namespace Game;

/// <summary>Base of the components that exist once; they live on the boot object "Main" and are created on first access.</summary>
public abstract class MonoSingletion<T> : Behaviour where T : Behaviour, new()
{
    private static T? s_instance;

    /// <summary>The one instance, on the boot object "Main"; made there on first use.</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.IsMissing(s_instance))
            {
                var main = SceneObject.Find("Main") ?? new SceneObject("Main");
                s_instance = main.GetComponent<T>() ?? main.AddComponent<T>();
            }
            return s_instance!;
        }
    }

    /// <summary>Whether an instance exists now, without creating one.</summary>
    public static bool HasInstance => !EngineObject.IsMissing(s_instance);
}
