namespace Duovel.Model.Convos;

public enum ConvosState
{
    answering = 0,
    answered = 1,
}

public enum FilterState
{
    available = 0,
    waiting = 1,
    both_answered = 2,
}

/// <summary>How far a list has been loaded; the app's own bookkeeping, never sent.</summary>
public class Pagable
{
    /// <summary>The last page loaded; 0 before the first.</summary>
    [ClientOnly] public int page;

    /// <summary>The number of pages; -1 until known.</summary>
    [ClientOnly] public int pages = -1;

    [ClientOnly] public int totalItems = -1;

    public bool isLastPage => page == pages;

    public virtual void Reset() => page = 0;
}
