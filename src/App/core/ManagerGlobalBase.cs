namespace Core;

/// <summary>Marks a manager as global: the registry keeps one per type and hands it to every request.</summary>
public abstract class ManagerGlobalBase : ManagerBase
{
}
