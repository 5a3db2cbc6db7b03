namespace Tramb;

/// <summary>
/// A scene-wide manager with one live instance. A second one created while the first lives loses
/// its component (its object stays).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    public bool dontDestroyOnLoad;

    static T? instance;

    /// <summary>The live instance; reads as empty once its object is destroyed.</summary>
    public static T? Instance => instance.Exists() ? instance : null;

    public override void OnCreate() => Register();

    /// <summary>
    /// Takes the instance slot unless another live instance holds it. Safe to call more than once
    /// (a manager asked for before its own creation step registers early).
    /// </summary>
    internal bool Register()
    {
        var me = (T)this;
        if (instance.Exists())
        {
            if (instance == me) return true;
            if (!instance!.YieldsTo(me))
            {
                Destroy(this);
                return false;
            }
            Destroy(instance.Entity);
        }
        instance = me;
        if (dontDestroyOnLoad) Entity.Transform.Root.Entity.Persist();
        AwakeSingleton();
        return true;
    }

    /// <summary>Runs once this component holds the instance slot.</summary>
    public virtual void AwakeSingleton() { }

    /// <summary>Whether this instance gives up its slot to a newcomer (a stand-in made before the scene's own).</summary>
    protected virtual bool YieldsTo(T newcomer) => false;
}
