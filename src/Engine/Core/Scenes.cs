namespace Grau.Engine;

/// <summary>The build list and scene loading. Loads asked during a frame happen at its end, in order.</summary>
public static class Scenes
{
    static readonly List<SceneDef> buildList = new();

    public static IReadOnlyList<SceneDef> BuildList => buildList;

    /// <summary>Replaces the build list (index = position).</summary>
    public static void SetBuildList(IEnumerable<SceneDef> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public static Scene Active => Runtime.ActiveScene;
    public static int ActiveIndex => Runtime.ActiveScene.BuildIndex;
    public static string ActiveName => Runtime.ActiveScene.Name;
    public static int Count => buildList.Count;

    public static int IndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    public static string? NameOf(int index) => index >= 0 && index < buildList.Count ? buildList[index].Name : null;

    public static bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Loads by build index at the end of this frame; false (with a log) for an unknown index.</summary>
    public static bool Load(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            Log.Error($"Scene index {index} is not in the build list");
            return false;
        }
        Runtime.RequestLoad(buildList[index], index);
        return true;
    }

    /// <summary>Loads by name at the end of this frame; false (with a log) for an unknown name.</summary>
    public static bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list");
            return false;
        }
        Runtime.RequestLoad(buildList[i], i);
        return true;
    }

    /// <summary>Loads right now (start-up and tests).</summary>
    public static bool LoadNow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build list"); return false; }
        Runtime.LoadNow(buildList[i], i);
        return true;
    }

    public static bool LoadNow(int index)
    {
        if (index < 0 || index >= buildList.Count) { Log.Error($"Scene index {index} is not in the build list"); return false; }
        Runtime.LoadNow(buildList[index], index);
        return true;
    }

    /// <summary>Builds a one-off scene outside the build list (tests and tools).</summary>
    public static Scene LoadAdHoc(string name, Action<Scene> build)
    {
        Runtime.LoadNow(new SceneDef(name, build), -1);
        return Runtime.ActiveScene;
    }

    public static event Action<Scene>? Loaded
    {
        add => Runtime.SceneLoaded += value;
        remove => Runtime.SceneLoaded -= value;
    }
}
