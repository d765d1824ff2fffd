using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// Base of every single-instance service: the live object of class T is reached through
/// <see cref="instance"/>. A newer object replaces an older one in the slot.
/// </summary>
public abstract class BaseSingletonBehaviour<T> : Behaviour where T : BaseSingletonBehaviour<T>
{
    private static T? s_instance;

    public static T? instance => s_instance;

    /// <summary>Registers on creation. Subclasses that override must call the base first.</summary>
    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this) && !s_instance.IsDestroyed)
            Log.Warning("Instance of " + typeof(T).FullName + " already exists, IT WILL BE REPLACED");
        s_instance = (T)this;
    }

    protected override void OnDestroy() => ReleaseInstance();

    /// <summary>Empties the slot if it holds this object; subclasses that keep their slot do not call it.</summary>
    protected void ReleaseInstance()
    {
        Log.Info("Destroying single instance of " + typeof(T).FullName);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>For tests: forget the live object without destroying it.</summary>
    internal static void ResetInstanceForTests() => s_instance = null;
}
