using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Tarnwick.Helpers;

/// <summary>
/// Base of the components placed exactly once in the gameplay scene. <see cref="Instance"/>
/// finds and caches the one active <typeparamref name="T"/> of the loaded scenes; it never
/// creates one, so a service missing from the scene yields none.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static bool applicationIsQuitting
    {
        get => Shared.applicationIsQuitting;
        set => Shared.applicationIsQuitting = value;
    }

    public static T? Instance
    {
        get
        {
            var shared = Shared;
            if (shared.applicationIsQuitting)
            {
                return null;
            }

            lock (shared._lock)
            {
                if (shared._instance == null)
                {
                    shared._instance = Runtime.Current.Scenes.FindFirst<T>();
                }

                return shared._instance;
            }
        }
    }

    /// <summary>The instance, or an error naming the missing service and who needed it.</summary>
    public static T Require(string user) =>
        Instance ?? throw new NullReferenceException($"[{user}] {typeof(T).Name} is missing from the scene");

    private static ClassWide Shared => Runtime.Current.Statics<ClassWide>();

    private sealed class ClassWide
    {
        public readonly Lock _lock = new();
        public T? _instance;
        public bool applicationIsQuitting;
    }
}
