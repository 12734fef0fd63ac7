/*
 * Paging state for the starter and conversation lists, whose rows are filtered from the ModelLinks
 * caches instead of being held here.
 */
namespace Duovel.Model.Convos;

/// <summary>A conversation-starter category.</summary>
public class Category : Pagable
{
    public string? id;
    public string? title;

    /// <summary>The list's scroll position.</summary>
    [ClientOnly] public float? position;

    public bool isAll => id == ModelLinks.AllConvosCategory();

    public IEnumerable<Starter> starters => isAll
        ? ModelLinks.CachedStarters()
        : ModelLinks.CachedStarters().Where(s => s.conversation_category?.id == id);

    public override void Reset()
    {
        // The base sets only page back to 0; pages and totalItems keep their last values.
        base.Reset();
        position = null;
    }
}

/// <summary>One tab of the conversation list.</summary>
public class State : Pagable
{
    [ClientOnly] public FilterState filterState;

    public IEnumerable<Convo> convos => ModelLinks.CachedConvos().Where(c => c.state == filterState);
}
