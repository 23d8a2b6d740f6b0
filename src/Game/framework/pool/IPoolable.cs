namespace Tarnwick.Core.Pool;

/// <summary>A component of a pooled object that wants to know when it is handed out and taken back.</summary>
public interface IPoolable
{
    /// <summary>After the object has been taken back, deactivated and reset.</summary>
    void OnPooled();

    /// <summary>After the object has been handed out and activated.</summary>
    void OnSpawned();
}
