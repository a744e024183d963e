using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// A game world with a package of small text bundles and a manifest naming them, and the bundle manager on top.
/// Asset paths are "assets/_pkgres/{bundle}/{file}" like the content builder writes them.
/// </summary>
public sealed class BundleWorld : GameWorld
{
    private readonly List<(BundleConfig config, string[] depends)> _bundles = new();

    public BundleWorld() => AssetBundle.SetAssetBundleDecryptKey("");

    public AssetbundleManager Manager => AssetbundleManager.Instance;

    public string PackageBundles => GameConst.ResPath + "/" + BundleConst.BundlePath;

    public static string AssetOf(string bundle, string file = "a.txt") => "assets/_pkgres/" + bundle + "/" + file;

    /// <summary>Text assets whose text is their own path.</summary>
    public static BundleWriter Writer(string bundle, params string[] files)
    {
        var w = new BundleWriter();
        foreach (var f in files) w.Add(AssetOf(bundle, f), BundleEntryKind.Text, Encoding.UTF8.GetBytes(AssetOf(bundle, f)));
        return w;
    }

    /// <summary>Lists a bundle in the manifest; <paramref name="inPackage"/> also writes its file into the package.</summary>
    public BundleConfig Add(string name, int flag = 0, string[]? files = null, string[]? depends = null, bool inPackage = true)
    {
        files ??= ["a.txt"];
        var config = new BundleConfig { name = name, flag = flag, assets = files.Select(f => AssetOf(name, f)).ToList() };
        if (inPackage)
        {
            Directory.CreateDirectory(PackageBundles);
            Writer(name, files).Save(PackageBundles + "/" + name);
        }
        _bundles.Add((config, depends ?? []));
        return config;
    }

    /// <summary>Lists a bundle made by <paramref name="writer"/> in the manifest and writes it into the package.</summary>
    public BundleConfig Add(string name, BundleWriter writer)
    {
        Directory.CreateDirectory(PackageBundles);
        writer.Save(PackageBundles + "/" + name);
        var config = new BundleConfig { name = name, assets = writer.Names.ToList() };
        _bundles.Add((config, []));
        return config;
    }

    /// <summary>Makes the manifest the package's and the installed one, with dependencies as 1-based positions.</summary>
    public ResConfig Install(bool packageListsAll = true)
    {
        var res = new ResConfig();
        res.CreateAllList();
        foreach (var (config, depends) in _bundles)
        {
            config.depends = depends.Select(d => _bundles.FindIndex(b => b.config.name == d) + 1).ToList();
            res.bundles.Add(config);
        }
        res.InitInfo();
        ConfigManager.Instance.m_DataRes = res;
        ConfigManager.Instance.m_PkgRes = packageListsAll ? res : null;
        return res;
    }

    /// <summary>Runs the manager's initialisation to its end.</summary>
    public void RunInit(Action? eachFrame = null, int maxFrames = 500)
    {
        var routine = Manager.StartRoutine(Manager.Init());
        for (int i = 0; i < maxFrames && !routine.IsFinished; i++)
        {
            Step();
            eachFrame?.Invoke();
        }
        Assert.True(routine.IsFinished, "initialisation did not finish");
    }

    /// <summary>Steps until the condition holds.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 500, float seconds = 1f / 30)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step(1, seconds);
        Assert.True(done(), "condition not reached");
    }

    public int BusySlots() => Manager.m_TaskWindows.Count(s => s != null);

    public static string? Text(object? asset) => (asset as TextAsset)?.Text;
}
