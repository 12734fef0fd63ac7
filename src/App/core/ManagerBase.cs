namespace Core;

/// <summary>
/// A long-lived service object owned by the engine's registry (not a scene component). The
/// registry creates it from its type alone, so every manager needs a public parameterless
/// constructor; it calls <see cref="Initialize"/> once and then ticks it every frame and every
/// fixed step for as long as the engine object lives.
/// </summary>
public abstract class ManagerBase
{
    protected ManagerBase()
    {
    }

    /// <summary>Called once by the registry right after construction, before the manager is registered.</summary>
    public abstract void Initialize();

    /// <summary>Called once per frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Called once per fixed step.</summary>
    public virtual void FixedUpdate()
    {
    }
}
